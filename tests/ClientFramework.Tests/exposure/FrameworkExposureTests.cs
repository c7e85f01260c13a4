/*
 * Checks which classes and members of the framework core Lua scripts can reach, in two
 * complementary ways. The Classes table pairs each Lua class name with its expected members, and a
 * theory hands the rows one by one to CheckTable. A second test then registers managers in
 * AppFacade, sets a few Lua globals and runs one script whose results come back as an array
 * checked by position. The managers, the plugin and the globals must be in place before the script
 * runs, because the script fetches them by name.
 */
using Engine;
using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>What scripts reach of the framework core: helpers, managers, the SDK bridge, notifications, pools, sound and texts.</summary>
public class FrameworkExposureTests : ExposureFixture
{
    /// <summary>
    /// Each row is a Lua class name and one string of member names split by spaces or, in the raw
    /// strings, also by line breaks. In the script below, each member it assigns on these classes
    /// carries a "!" here (Interval, sEvents, hash), and each class it calls like a function lists
    /// "new" (ByteBuffer, ThreadEvent). An empty string, as for PanelManager, means the class is
    /// present with no member listed.
    /// </summary>
    public static TheoryData<string, string> Classes => new()
    {
        { "ThreadEvent", "new Key! evParams!" },
        { "NotiData", "evName! evParam!" },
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

    /// <summary>
    /// Runs once per row, so a failure names the class concerned. The comparison is meant to work
    /// both ways: exposing a new member to scripts requires adding it to the row, and hiding one
    /// requires removing it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryListedMemberAndNothingElseIsReachable(string luaName, string members) => CheckTable(luaName, members);

    /// <summary>
    /// The table test looks at names only; this one proves that calls, property writes,
    /// constructors, enums and callbacks really cross between Lua and C#. Everything runs in one
    /// script, so an error raised midway stops it before any of the assertions below is reached.
    /// </summary>
    [Fact]
    public void OneRealCallPerClass()
    {
        // The recorder has to be the plugin before the script calls SendNotification(3, 60,
        // "title", "text"), since the last assertion looks up id 3 in it.
        var recorder = new LocalNotificationRecorder();
        NotificationManager.Plugin = recorder;
        // The script obtains the panel, timer, pool, thread and sound managers through LuaHelper
        // getters and calls NetworkManager by its class name, so they are registered under their
        // ManagerName keys first.
        AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        var view = GameManagerObject.AddComponent<View>();
        Lua.SetGlobal("view", view);
        // Passed by the script to CreatePool("cards", 2, 2, template) as the object to pool.
        Lua.SetGlobal("template", new SceneObject("PoolTemplate"));
        // put numbers the results itself and the script unpacks out from 1 to i, so a nil result
        // keeps its place instead of shifting or cutting off the later ones. The nth put is
        // therefore r[n - 1]; adding one in the middle moves the index of each assertion after it.
        // Calls without a put, such as SendNotification, take no index.
        var r = Run("""
            local out = {}
            local i = 0
            local function put(v) i = i + 1 out[i] = v end
            put(Util.md5("abc"))
            put(Util.Uid("a_b_c") .. tostring(Util.XOREncryptionData(Util.XOREncryptionData("ab\0", "k"), "k") == "ab\0"))
            local n = Util.Random(1, 2)
            put(math.type(n) == "integer" and n == 1)
            put(LuaHelper.GetType("Util"))
            local pm = LuaHelper.GetPanelManager()
            put(pm ~= nil and pm == LuaHelper.GetPanelManager())
            -- Scripts hold no message, so the view's handler reached from a script names the missing one.
            local ok, err = pcall(view.OnMessage, view, nil)
            assert(not ok and err:find("'message' to 'View.OnMessage'", 1, true), err)
            put(tostring(view))
            local tm = LuaHelper.GetTimerManager()
            tm.Interval = 0.5
            put(tm.Interval)
            local b = ByteBuffer()
            b:WriteInt(7)
            put(#b:ToBytes())
            NetworkManager.AddEvent(104, b)
            local events = NetworkManager.sEvents
            put(events.n == 1 and events[1].Key == 104 and events[1].Value == b)
            NetworkManager.sEvents = {}
            put(#NetworkManager.sEvents)
            local ev = ThreadEvent()
            ev.Key = "UpdateExtract"
            LuaHelper.GetThreadManager():AddEvent(ev, function(data) threadNotice = data.evName end)
            put(SDKManager.GetSDKType())
            local msg = MSG2SDK()
            msg.enSDKOperateType = "enOperateType_AG_Login"
            put(msg.enSDKOperateType)
            local login = LoginResultMsg()
            login.hash = "h"
            login.enSDKType = "enSDKType_Null"
            put(login.hash .. login.enSDKType)
            NotificationManager.SendNotification(3, 60, "title", "text")
            local pool = LuaHelper.GetObjectPoolManager():CreatePool("cards", 2, 2, template)
            put(pool:NextAvailableObject() ~= nil)
            put(SceneObject("Info"):AddComponent("SystemInfoBehaviour"):GetSystemType())
            put(QXLanguageSetting.GetText(1))
            put(LuaHelper.GetSoundManager().mCheckCount)
            ButtonSoundPlay.AddSoundName(SoundName.ButtonClose, "close")
            put(ButtonSoundPlay.soundNameDic[SoundName.ButtonClose])
            put(eAudioMixerGroup.Effect)
            return table.unpack(out, 1, i)
            """);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", r[0]);
        // Two results in one string: Uid("a_b_c") gives "c", the part after the last underscore,
        // and "true" says that applying the XOR twice with key "k" restores "ab\0". The zero byte
        // shows that binary strings pass between Lua and C# without being cut at a NUL.
        Assert.Equal("ctrue", r[1]);
        // Random(1, 2) has to return the integer 1, which pins the upper bound as exclusive. The
        // math.type check also rejects a float 1.0, which Lua would otherwise treat as equal to 1.
        Assert.Equal(true, r[2]);
        Assert.Equal("Util", r[3]);
        // Two calls of GetPanelManager must give values that compare equal in Lua, so scripts can
        // use a manager in identity checks.
        Assert.Equal(true, r[4]);
        // The text of tostring(view), where the view is the component added to GameManagerObject
        // above.
        Assert.Equal("GameManager", r[5]);
        Assert.Equal(0.5, r[6]);
        // WriteInt(7) yields four bytes, and the # operator works on what ToBytes returns.
        Assert.Equal(4L, r[7]);
        // The queued event is read back from sEvents with its count in n, its Key 104 and the very
        // buffer that was passed to AddEvent.
        Assert.Equal(true, r[8]);
        // Assigning an empty Lua table to sEvents replaces the queue, so the length falls from 1
        // to 0.
        Assert.Equal(0L, r[9]);
        Assert.Equal("enSDKType_Null", r[10]);
        Assert.Equal("enOperateType_AG_Login", r[11]);
        // hash and enSDKType joined, "h" followed by "enSDKType_Null"; an enum field of this
        // message is written and read by scripts as its name, not as a number.
        Assert.Equal("henSDKType_Null", r[12]);
        Assert.Equal(true, r[13]);
        Assert.Equal("Desktop", r[14]);
        Assert.Equal("", r[15]);
        // Only the type is pinned, not the count: Lua integers arrive in C# as long, which is why
        // the other whole numbers here are compared as long too.
        Assert.IsType<long>(r[16]);
        Assert.Equal("close", r[17]);
        // Unlike the SDK enum fields above, this enum member reaches the script as its integer
        // value.
        Assert.Equal((long)eAudioMixerGroup.Effect, r[18]);
        Assert.Equal("title", recorder.Find(3)?.Title);
        // Plugin is static and would otherwise keep this test's recorder for whatever runs next.
        NotificationManager.Plugin = null!;
    }
}
