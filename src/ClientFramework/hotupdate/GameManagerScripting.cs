using ClientFramework;
using Engine.Lua;

// The driver's routines scripts run themselves, the run-record points and the two cipher classes.
[assembly: LuaExposeType(typeof(GameManager), "CheckExtractResource", "DestroyManager", "Restart")]
[assembly: LuaExposeType(typeof(ClientRunningRecordManager), "GetInstance", "IsOpen", "SendPoint", "SendMD5ErrorURL", "SEND_DEVICE_POINT")]
[assembly: LuaExposeType(typeof(AESHelper), ".ctor", "AESEncrypt", "AESDecrypt", "AESEncrypt1", "AesEncrypt2", "AesEncrypt3", "AesEncryptor_Hex",
    "AesEncryptor_Base64", "ToHexString", "StrToHexByte")]
[assembly: LuaExposeType(typeof(DecodeUrl), ".ctor", "GetDecodeUrlStr")]

namespace ClientFramework
{
    /// <summary>The driver's quit-time handler under the engine event's name.</summary>
    [LuaExposed(Extends = typeof(GameManager))]
    internal static class GameManagerScripting
    {
        [LuaMember]
        public static void OnApplicationQuit(GameManager self) => self.QuitFromScript();
    }
}
