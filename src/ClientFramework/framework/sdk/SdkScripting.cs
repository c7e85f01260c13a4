using ClientFramework;
using Engine.Lua;

// The bridge's static operations and flags scripts use; the calls the native side makes by name stay native.
[assembly: LuaExposeType(typeof(SDKManager), "SendInit", "SendLogin", "SwitchAccount", "SendInitFailed", "SendCountEvent", "SendMsg2SDK",
    "GetSDKType", "GetVersionCode", "GetBundleID", "GetDeviceID", "GetSDKExitBox", "GetUseMemory", "GetMonoRuntimeMemory",
    "GetLuaRuntimeMemory", "OpenURL", "ReadFileText", "ShowNotify", "ClearNotify", "SetSDKLanguageOnFirstLogin", "InitSuccess",
    "LoginSuccess", "LoginResult", "Account", "OnReceiveMsgFormSDKHandle")]

// The records scripts build and read, with their fields; the recharge and count-event messages stay native.
[assembly: LuaExposeType(typeof(MSG2SDK), ".ctor", "enSDKType", "enSDKOperateType", "callBackData")]
[assembly: LuaExposeType(typeof(TavoRechargeMsg2SDK), ".ctor", "enSDKType", "enSDKOperateType", "serverId", "playerId", "productID",
    "extra1", "extra2")]
[assembly: LuaExposeType(typeof(OrvelRechargeMsg2SDK), ".ctor", "enSDKType", "enSDKOperateType", "customorderid", "productId",
    "callBackData", "playerId", "playerName", "vipLevel", "playerLevel", "serverId")]
[assembly: LuaExposeType(typeof(SDKMsg), ".ctor", "enSDKType", "enSDKOperateType", "enSDKOperateResult")]
[assembly: LuaExposeType(typeof(LoginResultMsg), ".ctor", "userid", "accountid", "deviceId", "packageName", "sessionid", "hash", "language",
    "qdType", "timestamp", "guid", "cpext", "distinctid")]
[assembly: LuaExposeType(typeof(PembaClentResponse), ".ctor", "ErrorNo", "ErrorMsg", "GUID", "UserName", "IsRealUser", "IsEighteen")]
