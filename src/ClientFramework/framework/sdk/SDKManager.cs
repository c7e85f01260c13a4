using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;

namespace ClientFramework;

/// <summary>
/// The one point where the game talks to the publisher's SDK: requests go out as JSON texts through
/// the native interface, the SDK's messages come back by name through the native message router,
/// and the login state the launcher waits on is kept here. Messages it does not consume go to the
/// scripts (<c>LuaSDKManager.ReceiveMsgFromSDK</c>).
/// </summary>
public class SDKManager : View
{
    public const float CLICK_GAP = 1.0f;
    const string LuaModule = "LuaSDKManager";

    public static SDKManager? m_Instance;
    public static bool InitSuccess;
    public static bool LoginSuccess;
    public static LoginResultMsg? LoginResult;
    public static string Account = "";
    public static string DeviceId = "";
    public static Action<string>? OnReceiveMsgFormSDKHandle;

    /// <summary>Time-out of the account check, in milliseconds.</summary>
    public static int AccountCheckTimeoutMs = 10000;

    float mLastClickTime = float.NegativeInfinity;

    static INativeInterface Native => NativeClass<NativeAndroid>.Instance;

    protected override void OnCreate()
    {
        m_Instance = this;
        AppConst.BundleIdSource = GetBundleID;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this))
            m_Instance = null;
    }

    // Outgoing

    public static void SendInit() => Send(OperateType.enOperateType_AG_Init, always: true);

    public static void SendLogin() => Send(OperateType.enOperateType_AG_Login, always: false);

    public static void SwitchAccount() => Send(OperateType.enOperateType_AG_SwitchAccount, always: false);

    public static void SendInitFailed() => Send(OperateType.enOperateType_AG_InitFailed, always: false);

    public static void SendCountEvent(string eventType, string eventContent) =>
        SendMsg2SDK(EngineJson.ToJson(new MSGCountEvent2SDK
        {
            enSDKType = GetSDKType(),
            enSDKOperateType = nameof(OperateType.enOperateType_AG_CountEvent),
            callBackData = "temp",
            eventType = eventType ?? "",
            eventContent = eventContent ?? "",
        }));

    /// <summary>Hands a JSON text to the SDK; dropped while no bridge component exists.</summary>
    public static void SendMsg2SDK(string json)
    {
        if (m_Instance == null)
        {
            Log.Warning("SDK message dropped: the SDK bridge is not created yet");
            return;
        }
        Native.SendMsg2SDK(json ?? "");
    }

    static void Send(OperateType operation, bool always)
    {
        string edition = GetSDKType();
        if (!always && edition == SDKType.Null)
            return;
        SendMsg2SDK(EngineJson.ToJson(new MSG2SDK { enSDKType = edition, enSDKOperateType = operation.ToString(), callBackData = "temp" }));
    }

    // Incoming (called by the native side by name, on the main thread)

    [Message]
    public void ReceiveMsgFromSDK(string json)
    {
        if (!EngineJson.TryFromJson<SDKMsg>(json, out var header, out string error))
        {
            Log.Error("SDK message is not a valid record, dropped: " + error);
            return;
        }
        if (!int.TryParse(header.enSDKOperateType, NumberStyles.Integer, CultureInfo.InvariantCulture, out int operation))
        {
            ToScripts(json);
            return;
        }
        bool ok = header.enSDKOperateResult?.Trim() == "1";
        switch ((OperateType)operation)
        {
            case OperateType.enOperateType_AG_Init:
                if (ok)
                    InitSuccess = true;
                return;
            case OperateType.enOperateType_AG_Login when !ok:
                SendLogin();
                return;
            case OperateType.enOperateType_AG_Login:
                OnLoginOk(json);
                return;
            default:
                ToScripts(json);
                return;
        }
    }

    [Message]
    public void ReceiveCLF(string funcName) => Util.CallMethod(LuaModule, funcName ?? "");

    [Message]
    public void OnBackClick(string msg)
    {
        // Unscaled, so a paused game (time scale 0) still takes the back key.
        float now = Time.UnscaledTime;
        if (now - mLastClickTime < CLICK_GAP)
            return;
        mLastClickTime = now;
        Util.CallMethod("Game", "OnApplicationBack");
    }

    [Message]
    public void ReceiveExceptionFromSDK(string text)
    {
    }

    void OnLoginOk(string json)
    {
        var previous = LoginResult;
        if (!EngineJson.TryFromJson<LoginResultMsg>(json, out var login, out string error))
        {
            Log.Error("SDK login result is not a valid record, dropped: " + error);
            return;
        }
        LoginResult = login;
        if (GetSDKType() == SDKType.Pemba)
            StartTask(CheckAccountThenFinish(login, previous, json));
        else
            FinishLogin(login, previous, json);
    }

    static void FinishLogin(LoginResultMsg login, LoginResultMsg? previous, string json)
    {
        Account = login.accountid;
        LoginSuccess = true;
        // A second login (after a switch of account) is the scripts' business too.
        if (previous != null)
            ToScripts(json);
    }

    IEnumerator CheckAccountThenFinish(LoginResultMsg login, LoginResultMsg? previous, string json)
    {
        var check = HttpTextFetcher.Get(
            AppConst.CenterUrl + "pembaAccount?tokenkey=" + UrlQuery.Escape(login.sessionid) + "&isios=false",
            AccountCheckTimeoutMs, AccountCheckTimeoutMs);
        yield return check;

        PembaClentResponse? reply = null;
        if (check.Error != null)
            Log.Error("Pemba account check request failed: " + check.Error);
        else if (!EngineJson.TryFromJson<PembaClentResponse>(check.Result, out reply, out string error))
            Log.Error("Pemba account check reply is not a valid record: " + error);

        if (reply == null || reply.ErrorNo != 0)
        {
            Log.Error("登录失败 response.ErrorNo:" + (reply == null ? "" : reply.ErrorNo.ToString(CultureInfo.InvariantCulture))
                + "|response.ErrorMsg:" + (reply == null ? "" : reply.ErrorMsg));
            FailCheckedLogin(previous, json);
            yield break;
        }
        login.accountid = reply.GUID;
        login.userid = reply.UserName;
        FinishLogin(login, previous, json);
    }

    /// <summary>
    /// A login the account server refused is a failed login: the unchecked result is dropped, the
    /// scripts get the message marked failed, and while start-up waits for the login the player can
    /// retry it or quit.
    /// </summary>
    static void FailCheckedLogin(LoginResultMsg? previous, string json)
    {
        LoginResult = previous;
        ToScripts(MarkFailed(json));
        if (!LoginSuccess)
            LauncherPopups.ShowRetryOrQuit(SendLogin, Application.Quit);
    }

    static string MarkFailed(string json)
    {
        try
        {
            if (JsonNode.Parse(json) is JsonObject message)
            {
                message["enSDKOperateResult"] = ((int)enSDKOperateResult.enOperateResult_Fail).ToString(CultureInfo.InvariantCulture);
                return message.ToJsonString();
            }
        }
        catch (System.Text.Json.JsonException)
        {
        }
        return json;
    }

    static void ToScripts(string json)
    {
        if (AppConst.IsSmall())
        {
            var handle = OnReceiveMsgFormSDKHandle;
            if (handle != null)
                handle(json);
            return;
        }
        Util.CallMethod(LuaModule, "ReceiveMsgFromSDK", json);
    }

    // Queries

    public static string GetSDKType() => AppConst.UseSDK ? Native.GetSDKType() : SDKType.Null;

    public static int GetVersionCode() => AppConst.UseSDK ? Native.GetVersionCode() : 0;

    public static string GetBundleID() => AppConst.UseSDK ? Native.GetBundleID() : Application.Identifier ?? "";

    public static string GetDeviceID() => AppConst.UseSDK ? Native.GetDeviceID() : Device.UniqueIdentifier;

    public static bool GetSDKExitBox() => AppConst.UseSDK && Native.GetExitBox();

    public static int GetUseMemory() => Native.GetUseMemory();

    /// <summary>Bytes held by the managed heap, saturated to the 32-bit range.</summary>
    public static int GetMonoRuntimeMemory() => (int)Math.Min(int.MaxValue, GC.GetTotalMemory(false));

    /// <summary>The Lua state's memory in bytes (saturated at int.MaxValue); 0 without a Lua manager or state.</summary>
    public static int GetLuaRuntimeMemory()
    {
        var hook = LuaMemoryHook;
        if (hook != null)
        {
            return hook();
        }
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        return lua == null ? 0 : lua.GetLuaMemoryUsage();
    }

    /// <summary>Installed by the Lua host when it registers.</summary>
    public static Func<int>? LuaMemoryHook;

    public static void OpenURL(string url)
    {
        if (AppConst.UseSDK)
            Application.OpenUrl(url);
    }

    public static string ReadFileText(string fileName) => "";

    public static void ShowNotify(int flag, int seconds, int id, int soundOrVibrator, string title, string tips) =>
        Native.ShowNotify(flag, seconds, id, soundOrVibrator, title, tips);

    public static void ClearNotify(int id) => Native.ClearNotify(id);

    public static void SetSDKLanguageOnFirstLogin()
    {
        var login = LoginResult;
        if (GetSDKType() != SDKType.Tavo || login == null)
            return;
        int language = QXTranslator.GetLanguageByAddre(login.language);
        AppConst.SaveChooseLanguage(language);
        AppConst.SetLang(language);
    }

    /// <summary>Back to the state of a new process (tests).</summary>
    internal static void ResetState()
    {
        m_Instance = null;
        InitSuccess = false;
        LoginSuccess = false;
        LoginResult = null;
        Account = "";
        DeviceId = "";
        OnReceiveMsgFormSDKHandle = null;
        LuaMemoryHook = null;
    }
}
