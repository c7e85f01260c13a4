using ClientFramework;
using Engine.Lua;

// The cut-scene components have no script members; their names are registered so the scripts can find
// (GetComponent "XUMU_AniEvent") or add them on a staged scene.
[assembly: LuaExposeType(typeof(XuMuUI))]
[assembly: LuaExposeType(typeof(XUMU_AniEvent))]
