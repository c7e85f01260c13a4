using Engine;
using Engine.Animation;
using Engine.Lua;

// The 3D and animation components, reachable by their registered names; what scripts change on them goes through
// the tool classes (clips, outline, bloom), so only a few values are listed here,
// under the engine surface's lower-case names.
[assembly: LuaExposeType(typeof(Camera), "Depth=depth", "CullingMask=cullingMask")]
[assembly: LuaExposeType(typeof(Renderer), "SortingOrder=sortingOrder")]
[assembly: LuaExposeType(typeof(MeshRenderer))]
[assembly: LuaExposeType(typeof(SkinnedRenderer))]
[assembly: LuaExposeType(typeof(MeshFilter))]
[assembly: LuaExposeType(typeof(ClipPlayer), "IsPlayingClip")]
[assembly: LuaExposeType(typeof(StateAnimator), "SetBool", "GetBool", "Speed=speed")]
// Curves the components keep for scripts (the floating numbers' sets) are handed round and read.
[assembly: LuaExposeType(typeof(Curve), "Evaluate")]
[assembly: LuaExposeType(typeof(Light), "Intensity=intensity")]
[assembly: LuaExposeType(typeof(Bloom), "Threshold=threshold")]
