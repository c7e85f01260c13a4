/*
 * Drives the client's start-up headless against a scripted SDK and checks what the player and the
 * SDK would see. A test describes the SDK's answers through FakeSdkOptions, builds a LauncherRun
 * from them, calls Start, and then pumps frames until a condition holds. Saved preferences and old
 * log files have to be in place before Start, because start-up reads or replaces them. Results are
 * read from static state such as MainUIManager, AppConst and Prefs, so each run is held in a using
 * and ends with its test.
 */
using System.Text.Json;
using ClientFramework;
using Engine;
using Xunit;

namespace Client.Tests;

/// <summary>Start-up with the SDK stand-in: count events, the initialisation time-out, the login's language, and the error log.</summary>
public class LauncherSdkTests
{
    /// <summary>
    /// Keeps the messages whose operation type is the count event's enum name and joins type and
    /// content, so type 0 with content 3 becomes "0:3". GetProperty throws when a property is
    /// absent, so a message without an operation type fails the test.
    /// </summary>
    static List<string> CountEvents(FakeSdkActivity sdk) => sdk.Messages
        .Select(m => JsonDocument.Parse(m).RootElement)
        .Where(m => m.GetProperty("enSDKOperateType").GetString() == nameof(OperateType.enOperateType_AG_CountEvent))
        .Select(m => m.GetProperty("eventType").GetString() + ":" + m.GetProperty("eventContent").GetString())
        .ToList();

    [Fact]
    public void CountEventsFollowTheStepsOnceTheBridgeExists()
    {
        using var run = new LauncherRun(useSdk: true, sdk: new FakeSdkOptions { SdkType = "enSDKType_Orvel" });
        run.Start();
        Assert.True(run.RunUntil(() => run.Launcher!.StartedPath != null));
        // Events 11 to 14 come before the bridge is added, so they never reach the SDK.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "0:" + i), CountEvents(run.Sdk!).Take(10));
    }

    [Fact]
    public void ASilentSdkGetsTheTimeOutPopupAtTheEleventhCheckAndLoginStillFollows()
    {
        using var run = new LauncherRun(useSdk: true, sdk: new FakeSdkOptions { SdkType = "enSDKType_Orvel", InitResult = 0 });
        run.Start();
        // 10.5 s of frames: ten once-a-second checks, none past 10 s yet.
        run.Host.RunFrames(630);
        Assert.False(MainUIManager.IsPopupOpen);
        // The 630 frames above were 10.5 s at 60 a second; these 60 bring the total to 11.5 s,
        // just past the eleventh check.
        run.Host.RunFrames(60);
        Assert.True(MainUIManager.IsPopupOpen);
        Assert.Equal("\nThe SDK did not start in time.", run.PopupContent);
        Assert.Equal("Confirm", run.Popup.mBtnCenterText!.Value);

        // The initialisation arrives late: the popup goes and login follows.
        NativeMessages.Post("Main", "ReceiveMsgFromSDK", EngineJson.ToJson(new SDKMsg
        {
            enSDKType = "enSDKType_Orvel",
            enSDKOperateType = ((int)OperateType.enOperateType_AG_Init).ToString(),
            enSDKOperateResult = "1",
        }));
        Assert.True(run.RunUntil(() => SDKManager.LoginSuccess));
        // Only a popup that mentions the SDK fails here; login may already have led to a different
        // one.
        Assert.False(MainUIManager.IsPopupOpen && run.PopupContent.Contains("SDK", StringComparison.Ordinal));
        Assert.True(run.RunUntil(() => run.Launcher!.StartedPath != null));
    }

    /// <summary>
    /// "en" and "EN" both give 1, so letter case must not matter to the lookup.
    /// </summary>
    [Theory]
    [InlineData("zh-Hans", 0)]
    [InlineData("en", 1)]
    [InlineData("EN", 1)]
    [InlineData("german", 5)]
    public void TheLoginsLanguageIsTakenFromTheBuiltInTableWhenNoneWasSaved(string code, int language)
    {
        using var run = new LauncherRun(useSdk: true, sdk: new FakeSdkOptions { SdkType = "enSDKType_Orvel", Language = code });
        run.Start();
        Assert.True(run.RunUntil(() => run.Launcher!.StartedPath != null));
        Assert.Equal(language, AppConst.GetLanguage());
        // The login's language is used but not recorded as the player's choice, which stays at -1.
        Assert.Equal(-1, AppConst.GetChooseLanguage());
    }

    [Fact]
    public void ASavedLanguageWinsOverTheLogins()
    {
        using var run = new LauncherRun(useSdk: true, sdk: new FakeSdkOptions { SdkType = "enSDKType_Orvel", Language = "zh-Hans" });
        // The saved 1 contradicts the login's zh-Hans, which alone would give 0, so the result
        // shows which one won.
        Prefs.SetString("ChooseLanguage", "1");
        run.Start();
        Assert.True(run.RunUntil(() => run.Launcher!.StartedPath != null));
        Assert.Equal(1, AppConst.GetLanguage());
    }

    [Fact]
    public void AModeWordWithoutAPathStopsWithTheQuitPopup()
    {
        using var run = new LauncherRun(useSdk: true, sdk: new FakeSdkOptions { SdkType = "enSDKType_Orvel", Hash = "no-such-mode" });
        run.Start();
        Assert.True(run.RunUntil(() => MainUIManager.IsPopupOpen && run.Popup.mBtnCenter!.ActiveSelf));
        // Thirty more frames give start-up time to slip past the popup before the checks that
        // nothing was started or requested.
        run.Host.RunFrames(30);
        Assert.Null(run.Launcher!.StartedPath);
        Assert.False(run.StartedUp);
        Assert.Equal("Quit", run.Popup.mBtnCenterText!.Value);
        Assert.Empty(run.Servers.Cdn.Requests.Snapshot());
    }

    [Fact]
    public void TheErrorLogHoldsOnlyThisRunsErrors()
    {
        using var run = new LauncherRun();
        string file = Path.Combine(run.Root, "persistent", Main.ERROR_LOG_NAME);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "an earlier run");
        run.Start();
        Assert.True(run.RunUntil(() => MainUIManager.IsLanguagePanelOpen));
        Log.Warning("only a warning");
        Log.Error("something broke");
        string text = File.ReadAllText(file);
        Assert.DoesNotContain("an earlier run", text);
        Assert.DoesNotContain("only a warning", text);
        // The text must begin with the error, which shows both that the old content was dropped
        // and that the warning wrote nothing ahead of it.
        Assert.StartsWith("Error: \r\nTime:", text);
        Assert.Contains("\r\ncondition: something broke\r\nstackTrace: \r\n", text);
    }
}
