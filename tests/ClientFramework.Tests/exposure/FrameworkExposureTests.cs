using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>What scripts reach of the framework core: helpers, managers, the SDK bridge, notifications, pools, sound and texts.</summary>
public class FrameworkExposureTests : ExposureFixture
{
    public static TheoryData<string, string> Classes => new()
    {
        { "Base", "" },
        { "ButtonSoundPlay", "AddSoundName OnPointerUp SetType SetTypeByIndex audioName! defaultSoundName! playSoundName! soundNameDic!" },
        { "ByteBuffer", """
            new Close Flush ReadBuffer ReadByte ReadBytes ReadDouble ReadFloat ReadInt ReadLong ReadShort ReadString
            ToBytes WriteBuffer WriteByte WriteBytes WriteDouble WriteFloat WriteInt WriteLong WriteShort WriteString
            """ },
        { "eAudioMixerGroup", "Master BG Effect Max" },
        { "LoginResultMsg", """
            new accountid! cpext! deviceId! distinctid! guid! hash! language! packageName! qdType! sessionid! timestamp!
            userid!
            """ },
        { "LuaHelper", """
            GetAssetManager GetAtlasManager GetConfigManager GetGameManager GetLogManager GetNetManager
            GetObjectPoolManager GetPanelManager GetResManager GetSoundManager GetThreadManager GetTimerManager GetType
            OnCallLuaFunc OnJsonCallFunc
            """ },
        { "LuaManager", "CallFunction Close DoFile GetLuaMemoryUsage Init InitStart LuaGC" },
        { "Manager", "" },
        { "MSG2SDK", "new callBackData! enSDKOperateType! enSDKType!" },
        { "NetworkManager", "AddEvent CallMethod CloseConnect IsDisconnect OnInit SendConnect SendMessage Unload sEvents! toSendBuffers!" },
        { "NotificationManager", "CancelNotification NotificationMessage SendNotification" },
        { "OrvelRechargeMsg2SDK", """
            new callBackData! customorderid! enSDKOperateType! enSDKType! playerId! playerLevel! playerName! productId!
            serverId! vipLevel!
            """ },
        { "PanelManager", "" },
        { "PembaClentResponse", "new ErrorMsg! ErrorNo! GUID! IsEighteen! IsRealUser! UserName!" },
        { "QXLanguageSetting", "ChangeLanguage ClearCaches GetLanguageSize GetText GetTextSize TextId!" },
        { "SDKManager", """
            Account! ClearNotify GetBundleID GetDeviceID GetLuaRuntimeMemory GetMonoRuntimeMemory GetSDKExitBox GetSDKType
            GetUseMemory GetVersionCode InitSuccess! LoginResult! LoginSuccess! OnReceiveMsgFormSDKHandle! OpenURL
            ReadFileText SendCountEvent SendInit SendInitFailed SendLogin SendMsg2SDK SetSDKLanguageOnFirstLogin
            ShowNotify SwitchAccount
            """ },
        { "SDKMsg", "new enSDKOperateResult! enSDKOperateType! enSDKType!" },
        { "SoundManager", """
            AddSoundResidents Check Close GetBacksoundName GetIsPlayerPlotDialog LoadEffect PlayBacksound
            PlayBacksoundQueue PlayEffect PlayRoleSound RemoveSoundResidents SetBGMVolume SetCheckCount SetEffectVolume
            SetIsPlayerPlotDialog SetPlay SetPlayBeiJing SetPlayEffect SetRoleVolume StopBacksound StopRoleSound
            mBGMVolume! mCheckCount! mEffectVolume! mRoleVolume!
            """ },
        { "SoundName", """
            None VIPLevelUp VirusInvasion Return Decompose DungeonChose CombineCard Reward LevelUp PropertyChange Death
            AddExp IconPress Evolution Recombine EquipEnhance Wear Sell ButtonNormal ButtonIcon ButtonClose ButtonToggle
            ButtonObject StartGame Max
            """ },
        { "SystemInfoBehaviour", "GetDeviceModel GetDeviceName GetSystemInfo GetSystemType" },
        { "TavoRechargeMsg2SDK", "new enSDKOperateType! enSDKType! extra1! extra2! playerId! productID! serverId!" },
        { "ThreadManager", "AddEvent" },
        { "TimerManager", """
            AddFixedTimerEvent AddLerpTimerEvent AddLuaFunc AddTimerEvent Close Interval! RemoveFixedTimerEvent
            RemoveLerpTimerEvent RemoveLuaFunc RemoveLuaFuncGroup RemoveTimerEvent StartTimer StopTimer
            """ },
        { "Util", """
            AddDragEvent AppContentPath CallMethod CheckEnvironment CheckRuntimeFile Child ClearChild ClearMemory DataPath
            Float GetBundleNameMD5 GetFileText GetPlatform GetRelativePath GetTime GetTimeEx GetWinMacAddress
            HasKeyInLocal Int IsWifi LoadStrInLocal Log LogDate LogError LogFail LogSpanEnd LogSpanStart LogWarning Long
            NetAvailable Peer QXMD5File Random SaveStrInLocal SetObjLayer StringArrayTrim Uid XOREncryption
            XOREncryptionData md5
            """ },
        { "View", "OnMessage" },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryListedMemberAndNothingElseIsReachable(string luaName, string members) => CheckTable(luaName, members);
}
