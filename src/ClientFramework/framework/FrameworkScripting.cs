using ClientFramework;
using Engine.Lua;

// The helpers scripts call under their own names; the generic lookups and the test hooks stay native.
[assembly: LuaExposeType(typeof(Util), "CallMethod", "DataPath", "GetRelativePath", "AppContentPath", "GetPlatform", "NetAvailable", "IsWifi",
    "GetWinMacAddress", "GetFileText", "CheckEnvironment", "CheckRuntimeFile", "md5", "QXMD5File", "GetBundleNameMD5",
    "XOREncryption", "GetTime", "GetTimeEx", "Int", "Long", "Float", "Uid", "Child", "Peer", "SetObjLayer", "ClearChild", "ClearMemory",
    "AddDragEvent", "SaveStrInLocal", "LoadStrInLocal", "HasKeyInLocal", "Log", "LogWarning", "LogError", "LogFail", "LogDate", "LogSpanStart",
    "LogSpanEnd")]
[assembly: LuaExposeType(typeof(SystemInfoBehaviour), "GetDeviceModel", "GetDeviceName", "GetSystemInfo", "GetSystemType")]
[assembly: LuaExposeType(typeof(NotificationManager), "SendNotification", "CancelNotification", "NotificationMessage")]

// The bases show only their type, so scripts can compare components; a view also takes messages.
[assembly: LuaExposeType(typeof(Base))]
[assembly: LuaExposeType(typeof(Manager))]
[assembly: LuaExposeType(typeof(View), "OnMessage")]
[assembly: LuaExposeType(typeof(PanelManager))]

// Named pools of scene objects; the typed pools are generic and stay native.
[assembly: LuaExposeType(typeof(ObjectPoolManager), "CreatePool", "GetPool", "Get", "Release", "Close")]
[assembly: LuaExposeType(typeof(GameObjectPool), "NextAvailableObject", "ReturnObjectToPool")]

// The socket's static queues cross as copies: a script reads their items and may put new queues in place.
[assembly: LuaExposeType(typeof(NetworkManager), "AddEvent", "sEvents", "toSendBuffers")]

// The worker's request and notice records, which its exposed AddEvent takes and hands back.
[assembly: LuaExposeType(typeof(ThreadEvent), ".ctor", "Key", "evParams")]
[assembly: LuaExposeType(typeof(NotiData), "evName", "evParam")]
