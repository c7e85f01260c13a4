/*
 * Drives SDKManager and its bridge component against a fake Android activity that records each
 * JSON message it is sent. Answers enter through Sdk.ReceiveMsgFromSDK and either change the login
 * state or go on to the Lua scripts, which LuaCalls records. With the Pemba edition, a token check
 * on the account server comes between the SDK's answer and the login result. The fake must be
 * installed before anything is sent, and frames must run before an answer can be expected.
 */
using ClientFramework;
using DevServer;
using Engine;
using Xunit;

namespace ClientFramework.Tests.Net;

public sealed class SdkBridgeTests : NetTest
{
    /// <summary>
    /// Evaluated afresh at each use, so one test can find it empty and later see a message that has
    /// arrived since.
    /// </summary>
    IEnumerable<(string name, object?[] args)> ScriptMessages => LuaCalls.Where(c => c.name == "LuaSDKManager.ReceiveMsgFromSDK");

    [Fact]
    public void Without_the_sdk_init_goes_out_as_the_null_edition_and_login_not_at_all()
    {
        // Installed directly instead of through UseFakeSdk, so the edition stays enSDKType_Null.
        // Init is then the one message that goes out, the ids fall back to the engine's own values
        // and the version code to 0.
        var sdk = new FakeSdkActivity();
        AndroidPlayer.Use(sdk);

        SDKManager.SendInit();
        SDKManager.SendLogin();
        SDKManager.SwitchAccount();

        Assert.Equal(["""{"enSDKType":"enSDKType_Null","enSDKOperateType":"enOperateType_AG_Init","callBackData":"temp"}"""], sdk.Messages);
        Assert.Equal(Application.Identifier, SDKManager.GetBundleID());
        Assert.Equal(Device.UniqueIdentifier, SDKManager.GetDeviceID());
        Assert.Equal(0, SDKManager.GetVersionCode());
    }

    [Fact]
    public void First_login_sets_the_state_and_a_second_one_reaches_the_scripts()
    {
        var sdk = UseFakeSdk();

        SDKManager.SendInit();
        Assert.True(RunUntil(() => SDKManager.InitSuccess));
        SDKManager.SendLogin();
        Assert.True(RunUntil(() => SDKManager.LoginSuccess));

        Assert.Equal("fake-account", SDKManager.Account);
        Assert.Equal("fake-session", SDKManager.LoginResult!.sessionid);
        // The first successful login is used up by SDKManager itself. Only a login that comes when
        // one already stands is forwarded, as the account switch below shows.
        Assert.Empty(ScriptMessages);

        SDKManager.SwitchAccount();
        Assert.True(RunUntil(() => SDKManager.Account == "fake-account-2"));
        var forwarded = Assert.Single(ScriptMessages);
        var message = EngineJson.FromJson<LoginResultMsg>((string)forwarded.args[0]!)!;
        Assert.Equal("1", message.enSDKOperateResult);
        Assert.Equal("fake-account-2", message.accountid);
        Assert.Equal(
            ["enOperateType_AG_Init", "enOperateType_AG_Login", "enOperateType_AG_SwitchAccount"],
            sdk.Messages.Select(m => EngineJson.FromJson<MSG2SDK>(m)!.enSDKOperateType));
    }

    [Fact]
    public void Failed_logins_are_asked_again_until_one_succeeds()
    {
        var sdk = UseFakeSdk(new FakeSdkOptions { FailedLoginsFirst = 2 });

        SDKManager.SendLogin();
        Assert.True(RunUntil(() => SDKManager.LoginSuccess));

        // Two refusals and one success make three login messages. The repeats need no call from
        // the test, and the scripts hear of none of them.
        Assert.Equal(3, sdk.Messages.Count(m => m.Contains("enOperateType_AG_Login", StringComparison.Ordinal)));
        Assert.Empty(ScriptMessages);
    }

    [Fact]
    public void A_silent_sdk_leaves_the_login_waiting()
    {
        UseFakeSdk(new FakeSdkOptions { InitResult = 0, LoginResult = 0 });
        SDKManager.SendInit();
        SDKManager.SendLogin();
        // Here 0 makes the fake give no answer at all. Running 600 frames shows that waiting alone
        // does not turn into success.
        Host.RunFrames(600);
        Assert.False(SDKManager.InitSuccess);
        Assert.False(SDKManager.LoginSuccess);
    }

    [Theory]
    [InlineData("""{"enSDKOperateType":"1","enSDKOperateResult":"2"}""", false)]
    [InlineData("""{"enSDKOperateType":"1","enSDKOperateResult":"1"}""", true)]
    public void Init_results_are_consumed_whatever_they_say(string json, bool success)
    {
        // Operation "1" is init. Result "1" sets InitSuccess and "2" leaves it false, and in both
        // cases the message stops here instead of reaching Lua.
        Sdk.ReceiveMsgFromSDK(json);
        Assert.Equal(success, SDKManager.InitSuccess);
        Assert.Empty(LuaCalls);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"enSDKOperateType":2""")]
    [InlineData("[1,2]")]
    public void Invalid_messages_are_logged_and_dropped(string json)
    {
        // The rows cover plain text, a record cut off before its closing brace, and valid JSON
        // that is an array and not a record. Each must end in a log entry, not in an exception
        // that reaches the caller.
        Sdk.ReceiveMsgFromSDK(json);
        Assert.Empty(LuaCalls);
        Assert.Contains(Logs.Errors, e => e.StartsWith("SDK message is not a valid record", StringComparison.Ordinal));
    }

    [Fact]
    public void Other_operations_go_to_the_scripts_or_the_small_paths_handler()
    {
        string recharge = """{"enSDKType":"enSDKType_Tavo","enSDKOperateType":"6","enSDKOperateResult":"1"}""";
        Sdk.ReceiveMsgFromSDK(recharge);
        // The scripts get the very text that came in, not a version written out again from the
        // parsed record.
        Assert.Equal(recharge, Assert.Single(ScriptMessages).args[0]);

        // With this hash the handler takes the place of the scripts, so the count of script
        // messages stays at the one from the first call.
        AppConst.Hash = AppConst.SmallHash;
        string? handled = null;
        SDKManager.OnReceiveMsgFormSDKHandle = t => handled = t;
        Sdk.ReceiveMsgFromSDK(recharge);
        Assert.Equal(recharge, handled);
        Assert.Single(ScriptMessages);
    }

    [Fact]
    public void Back_presses_within_a_second_count_once_even_when_the_game_is_paused()
    {
        // A time scale of 0 stops game time, so the gap between presses has to be measured on a
        // clock that ignores it. The presses fall at frames 0, 30 and 70; the second is swallowed
        // and the third counts, which makes two.
        Time.TimeScale = 0;
        Sdk.OnBackClick("");
        Host.RunFrames(30);
        Sdk.OnBackClick("");
        Host.RunFrames(40);
        Sdk.OnBackClick("");

        Assert.Equal(2, LuaCalls.Count(c => c.name == "Game.OnApplicationBack"));
    }

    [Fact]
    public void Messages_before_the_bridge_exists_are_dropped()
    {
        var sdk = UseFakeSdk();
        // Sending needs the bridge component, so init is dropped without reaching the activity.
        // Device queries do not need it and still answer.
        EngineObject.DestroyImmediate(Sdk);
        SDKManager.SendInit();
        Assert.Empty(sdk.Messages);
        Assert.Equal("fake-device", SDKManager.GetDeviceID());
    }

    [Fact]
    public void Pemba_login_is_checked_and_takes_the_account_servers_ids()
    {
        UseFakeSdk(new FakeSdkOptions { SdkType = SDKType.Pemba, SessionId = "tok en&1" });
        Servers.Center.AddAccount("tok en&1", "GUID-9", "player9");

        SDKManager.SendLogin();
        Assert.True(RunUntil(() => SDKManager.LoginSuccess));

        // Both ids come from the account server's answer and replace what the SDK reported; the
        // SDK supplies only the token.
        Assert.Equal("GUID-9", SDKManager.Account);
        Assert.Equal("player9", SDKManager.LoginResult!.userid);
        // The token travels escaped, so its '&' cannot start another parameter.
        Assert.Equal("/pembaAccount?tokenkey=tok%20en%261&isios=false", Assert.Single(Servers.Center.Requests.Snapshot()).Target);
        // The token must not show up in the log, either raw or escaped.
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains("tok en", StringComparison.Ordinal) || e.Text.Contains("tok%20en", StringComparison.Ordinal));
        Assert.Empty(ScriptMessages);
    }

    /// <summary>
    /// Each row makes the check fail in another way: a refusal by the server, an answer that cannot
    /// be parsed, an error status, a closed connection and no answer at all. The text also labels
    /// the row when a wait runs out.
    /// </summary>
    public static TheoryData<string, Action<DevServers>> RefusedChecks => new()
    {
        { "refused token", s => s.Center.RefuseToken("fake-session", 7, "expired") },
        { "not json", s => s.Center.RawAnswer = "<html>down</html>" },
        { "server error", s => s.Center.Faults.Set("pembaAccount", FaultKind.ServerError) },
        { "no answer", s => s.Center.Faults.Set("pembaAccount", FaultKind.Close) },
        { "time-out", s => s.Center.Faults.Set("pembaAccount", FaultKind.Hang) },
    };

    [Theory]
    [MemberData(nameof(RefusedChecks))]
    public void A_failed_account_check_is_a_failed_login(string why, Action<DevServers> refuse)
    {
        // Shortened so that the row with the hanging server ends within the wait below.
        SDKManager.AccountCheckTimeoutMs = 300;
        var sdk = UseFakeSdk(new FakeSdkOptions { SdkType = SDKType.Pemba });
        refuse(Servers);

        SDKManager.SendLogin();
        Assert.True(RunUntil(() => Popups.Open != null), why);

        // A failed check leaves no partial login behind. The scripts still get a login message,
        // with the result turned into "2" although the SDK itself had reported success.
        Assert.False(SDKManager.LoginSuccess);
        Assert.Null(SDKManager.LoginResult);
        Assert.Equal("", SDKManager.Account);
        var forwarded = EngineJson.FromJson<LoginResultMsg>((string)Assert.Single(ScriptMessages).args[0]!)!;
        Assert.Equal("2", forwarded.enSDKOperateResult);
        Assert.Contains(Logs.Errors, e => e.StartsWith("登录失败 response.ErrorNo:", StringComparison.Ordinal));

        // Retry asks the SDK for a login again.
        Servers.Center.Faults.ClearAll();
        // Undoes all the kinds of failure at once, so the same steps serve each row. Adding the
        // account also has to overrule the earlier refusal of that token.
        Servers.Center.RawAnswer = null;
        Servers.Center.AddAccount("fake-session", "G", "U");
        Popups.PressLeft();
        Assert.True(RunUntil(() => SDKManager.LoginSuccess), why);
        Assert.Equal("G", SDKManager.Account);
        Assert.Equal(2, sdk.Messages.Count(m => m.Contains("enOperateType_AG_Login", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_refused_second_login_keeps_the_first_one()
    {
        UseFakeSdk(new FakeSdkOptions { SdkType = SDKType.Pemba });
        Servers.Center.AddAccount("fake-session", "G1", "U1");
        SDKManager.SendLogin();
        Assert.True(RunUntil(() => SDKManager.LoginSuccess));
        var first = SDKManager.LoginResult;

        Servers.Center.RefuseToken("fake-session", 3, "banned");
        SDKManager.SwitchAccount();
        Assert.True(RunUntil(() => ScriptMessages.Any()));

        // The same object, not an equal one: the refused switch must not touch the standing login.
        // The scripts are told, but no retry popup opens, unlike after a failed first login.
        Assert.Same(first, SDKManager.LoginResult);
        Assert.Equal("G1", SDKManager.Account);
        Assert.Null(Popups.Open);
    }

    [Fact]
    public void Device_queries_come_from_the_activity()
    {
        UseFakeSdk(new FakeSdkOptions { VersionCode = 42, ExitBox = true, UseMemoryKiB = 777, PackageName = "com.a.b" });

        Assert.Equal(42, SDKManager.GetVersionCode());
        Assert.True(SDKManager.GetSDKExitBox());
        Assert.Equal(777, SDKManager.GetUseMemory());
        Assert.Equal("com.a.b", SDKManager.GetBundleID());
        // Both ways of asking for the bundle id must give the activity's package name, not the
        // application's own identifier.
        Assert.Equal("com.a.b", AppConst.CurrentBundleId());
        Assert.Equal(SDKType.Tavo, SDKManager.GetSDKType());
        Assert.True(SDKManager.GetMonoRuntimeMemory() > 0);
        Assert.Equal(0, SDKManager.GetLuaRuntimeMemory());
        Assert.Equal("", SDKManager.ReadFileText("x"));
    }

    [Fact]
    public void Tavo_first_login_language_becomes_the_chosen_one()
    {
        // The list runs in triples of number, code and name, so "en" stands beside 2. That is the
        // number expected below as both the current and the chosen language.
        QXTranslator.LoadLanguageAddre("0|zh|中文|2|en|English");
        UseFakeSdk(new FakeSdkOptions { Language = "en" });
        SDKManager.SendLogin();
        Assert.True(RunUntil(() => SDKManager.LoginSuccess));

        SDKManager.SetSDKLanguageOnFirstLogin();

        Assert.Equal(2, AppConst.GetLanguage());
        Assert.Equal(2, AppConst.GetChooseLanguage());
    }

    [Fact]
    public void Script_callbacks_by_name_reach_the_lua_sdk_module()
    {
        // The name is put behind "LuaSDKManager." to form the function to call. The exception text
        // makes no Lua call, so exactly one is recorded.
        Sdk.ReceiveCLF("OnPaid");
        Sdk.ReceiveExceptionFromSDK("boom");
        Assert.Equal("LuaSDKManager.OnPaid", Assert.Single(LuaCalls).name);
    }
}
