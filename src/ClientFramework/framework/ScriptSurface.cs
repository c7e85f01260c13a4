using ClientFramework;
using Engine.Lua;

// The managers scripts reach by name; a manager whose class is not exposed reads as nil.
[assembly: LuaExposeType(typeof(LuaHelper), "GetGameManager", "GetPanelManager", "GetResManager", "GetConfigManager", "GetNetManager",
    "GetSoundManager", "GetTimerManager", "GetThreadManager", "GetObjectPoolManager", "GetLogManager", "GetAssetManager", "GetAtlasManager", "OnCallLuaFunc", "OnJsonCallFunc")]
