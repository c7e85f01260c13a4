using Engine;
using Engine.Animation;
using Engine.Lua;

// The 3D and animation components, reachable by their registered names; what scripts change on them goes through
// the tool classes (clips, outline, bloom), so only a few values are listed here.
[assembly: LuaExposeType(typeof(Camera), "Depth", "CullingMask")]
[assembly: LuaExposeType(typeof(Renderer), "SortingOrder")]
[assembly: LuaExposeType(typeof(MeshRenderer))]
[assembly: LuaExposeType(typeof(SkinnedRenderer))]
[assembly: LuaExposeType(typeof(MeshFilter))]
[assembly: LuaExposeType(typeof(ClipPlayer), "IsPlayingClip")]
[assembly: LuaExposeType(typeof(StateAnimator), "SetBool", "GetBool", "Speed")]
[assembly: LuaExposeType(typeof(Light), "Intensity")]
[assembly: LuaExposeType(typeof(Bloom), "Threshold")]
