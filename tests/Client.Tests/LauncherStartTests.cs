/*
 * Runs the client's start-up without a window against local dev servers, from the first scene to
 * the StartUp message or to the popup that stops it. Each test builds a LauncherRun, prepares
 * files, preferences, faults or reachability, and only then calls Start, since start-up acts on
 * what it finds. Frames are pumped until a screen or state appears, buttons are clicked, and the
 * outcome is read from Prefs, the data folder and the servers' request records. The first class
 * covers the start paths and local failures; the second rewrites the language configuration on the
 * CDN and checks how it is read.
 */
using ClientFramework;
using DevServer;
using Engine;
using Xunit;

namespace Client.Tests;

/// <summary>The client's start from the first scene to "StartUp", headless, against the dev servers.</summary>
public class LauncherStartTests
{
    /// <summary>
    /// Calls the button's handler directly instead of going through the mouse. The
    /// ActiveInHierarchy check comes first so that a test cannot press a button the player could
    /// not see, for instance one under a hidden parent.
    /// </summary>
    static void Click(SceneObject? button)
    {
        Assert.NotNull(button);
        Assert.True(button!.ActiveInHierarchy, button.Name + " is not on screen");
        button.GetComponent<MainButton>()!.Click();
    }

    /// <summary>
    /// Inactive buttons are passed over before labels are compared. Single then throws when no
    /// button or more than one carries the label, so a lookup before the chooser is filled fails at
    /// once.
    /// </summary>
    static SceneObject LanguageButton(LauncherRun run, string label) =>
        run.Chooser.mLanguageAllBtn.Single(b => b.ActiveSelf && b.GetComponentInChildren<Engine.UI.Text>(true)!.Value == label);

    [Fact]
    public void NormalStartChoosesTheLanguageOnTheFirstRunOnlyAndReachesStartUp()
    {
        using var first = new LauncherRun();
        first.Start();
        Assert.True(first.RunUntil(() => MainUIManager.IsLanguagePanelOpen), "the first run shows the language chooser");
        Assert.Equal("Starting the game (CDN texts)...", MainUIManager.TitleText);
        Assert.Equal(2, first.Chooser.mLanguageAllBtn.Count(b => b.ActiveSelf));
        // On the first run the chooser offers no close button, so a language has to be picked.
        Assert.False(first.Chooser.mLanguageClose!.ActiveSelf);

        Click(LanguageButton(first, "English"));
        Assert.True(MainUIManager.IsPopupOpen);
        Assert.Equal("\nYou chose English.", first.PopupContent);
        Click(first.Popup.mBtnCenter);

        Assert.True(first.RunUntil(() => first.StartedUp), "StartUp is sent");
        Assert.Equal("1", Prefs.GetString("ChooseLanguage"));
        Assert.Equal("1", Prefs.GetString("ChooseRegion"));
        Assert.Equal("true", Prefs.GetString("HAS_CHOOSE_LANGUAGE"));
        // Points reach the server as separate requests and may trail StartUp, so the test waits
        // for all five before it copies the list.
        Assert.True(first.RunUntil(() => first.Points.Count >= 5));
        // Each point is its own request: the two sent in the same frame may arrive in either order.
        var points = first.Points;
        Assert.Equal(5, points.Count);
        Assert.Equal("2/6", points[0]);
        // Ordinal sorting gives the pair a fixed order: "2/14-East One" comes before "2/7-1"
        // because the character 1 sorts before 7.
        Assert.Equal(new[] { "2/14-East One", "2/7-1" }, points.Skip(1).Take(2).Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "2/8", "2/9" }, points.Skip(3));
        Assert.NotEmpty(first.Servers.PackageConfig.Requests.Named("afterversion"));
        Assert.Equal(nameof(Main.NormalPath), first.Launcher!.StartedPath);
        Assert.True(File.Exists(Path.Combine(first.Root, "persistent", Main.ERROR_LOG_NAME)));

        // The first run is stopped and the request records are cleared before the second begins,
        // so the points counted below belong to the second run alone.
        first.Stop();
        first.Servers.Reset();
        // Sharing the root folder and keeping the package lets the second run find what the first
        // one saved, which is why no chooser appears.
        using var second = new LauncherRun(first.Root, first.Servers, keepPackage: true);
        second.Start();
        Assert.True(second.RunUntil(() => second.StartedUp), "the second run starts up too");
        Assert.False(MainUIManager.IsLanguagePanelOpen);
        Assert.True(second.RunUntil(() => second.Points.Count >= 1));
        // With the language already chosen, the points about choosing are not sent again and only
        // the last of the five remains.
        Assert.Equal(new[] { "2/9" }, second.Points);
    }

    [Fact]
    public void AMouseClickOnTheChooserPicksTheLanguage()
    {
        using var run = new LauncherRun();
        run.Start();
        Assert.True(run.RunUntil(() => MainUIManager.IsLanguagePanelOpen));
        run.Host.RunFrame();
        // The canvas draws in screen pixels, so a button's world position is where the mouse goes.
        var english = LanguageButton(run, "English").Transform.Position;
        var at = new Engine.Vector2(english.X, english.Y);
        // Press and release each get a frame of their own at the same spot, so the input code sees
        // the button go down and then come up as one click.
        run.Host.Input.Press(at);
        run.Host.RunFrame();
        run.Host.Input.Release(at);
        run.Host.RunFrame();
        Assert.Equal("\nYou chose English.", run.PopupContent);
        var ok = run.Popup.mBtnCenter!.Transform.Position;
        run.Host.Input.Press(new Engine.Vector2(ok.X, ok.Y));
        run.Host.RunFrame();
        // No RunFrame follows this release; the frames run by the wait below pick it up.
        run.Host.Input.Release(new Engine.Vector2(ok.X, ok.Y));
        Assert.True(run.RunUntil(() => run.StartedUp));
        Assert.Equal("1", Prefs.GetString("ChooseLanguage"));
    }

    [Fact]
    public void ARegionIsChosenWhenTheLanguageHasSeveral()
    {
        using var run = new LauncherRun();
        run.Start();
        Assert.True(run.RunUntil(() => MainUIManager.IsLanguagePanelOpen));
        Click(LanguageButton(run, "简体中文"));
        // Simplified Chinese has two regions, so the region group opens first and the confirming
        // popup waits for a region. English has a single one, and picking it leads straight to the
        // popup.
        Assert.True(run.Chooser.mRegionGroup!.ActiveSelf);
        var regions = run.Chooser.mRegionAllBtn.Where(b => b.ActiveSelf).ToList();
        Assert.Equal(new[] { "华东一区", "华南二区" }, regions.Select(b => b.GetComponentInChildren<Engine.UI.Text>(true)!.Value));
        Click(regions[1]);
        Assert.Equal("\n您选择的语言是简体中文", run.PopupContent);
        Click(run.Popup.mBtnCenter);
        Assert.True(run.RunUntil(() => run.StartedUp));
        Assert.Equal("0", Prefs.GetString("ChooseLanguage"));
        // The second button was clicked, and the saved value is 2, while the language is saved as
        // 0.
        Assert.Equal("2", Prefs.GetString("ChooseRegion"));
    }

    [Fact]
    public void SingleCentreStartsUpWithoutThePackageConfiguration()
    {
        using var run = new LauncherRun(useSdk: true, sdk: new FakeSdkOptions { SdkType = SDKType.Tavo, Hash = LauncherRun.SingleCenterWord });
        run.Start();
        Assert.True(run.RunUntil(() => run.StartedUp));
        Assert.Equal(nameof(Main.SingleCenterPath), run.Launcher!.StartedPath);
        Assert.True(AppConst.IsS());
        Assert.False(MainUIManager.IsLanguagePanelOpen);
        // Neither the package configuration nor the audit server's version check is asked on this
        // path, unlike the normal start, which requests "afterversion".
        Assert.Empty(run.Servers.PackageConfig.Requests.Snapshot());
        Assert.Empty(run.Servers.Audit.Requests.Named("afterversion"));
        // Run-record reporting is off for any mode word but the built-in one.
        Assert.False(ClientRunningRecordManager.IsOpen);
    }

    [Fact]
    public void SmallStartLoadsTheGameSceneAndNeverStartsUp()
    {
        using var run = new LauncherRun(useSdk: true, sdk: new FakeSdkOptions { SdkType = "enSDKType_Orvel", Hash = LauncherRun.SmallWord });
        run.Start();
        Assert.True(run.RunUntil(() => SceneManager.ActiveSceneName == Main.GAME_SCENE));
        // The game scene is already active; the extra frames would reveal a StartUp sent late.
        run.Host.RunFrames(30);
        Assert.False(run.StartedUp);
        Assert.Equal(nameof(Main.SmallPath), run.Launcher!.StartedPath);
        Assert.NotNull(SceneObject.Find("Main"));
        Assert.Empty(run.Servers.PackageConfig.Requests.Snapshot());
    }

    [Fact]
    public void ADownServerGivesTheRetryPopupAndARetrySucceeds()
    {
        using var run = new LauncherRun();
        // The fault must be set before Start, or the first request could succeed and no popup
        // would come.
        run.Servers.Cdn.Faults.Set(DevServers.MultiCenterPath, FaultKind.ServerError);
        run.Start();
        Assert.True(run.RunUntil(() => MainUIManager.IsPopupOpen, 60), "the retry popup is shown");
        Assert.Equal("Network error\nResources or configuration could not be downloaded.", run.PopupContent);
        Assert.Equal("Retry", run.Popup.mBtnLeftText!.Value);
        Assert.Equal("Quit", run.Popup.mBtnRightText!.Value);
        // One round is five requests to the same path; the popup appears only after the fifth has
        // failed.
        Assert.Equal(5, run.Servers.Cdn.Requests.Named(DevServers.MultiCenterPath).Count);

        run.Servers.Cdn.Faults.Clear(DevServers.MultiCenterPath);
        Click(run.Popup.mBtnLeft);
        // The click itself closes the popup, before another frame runs. The chooser then needs a
        // new round of requests, hence the longer wait.
        Assert.False(MainUIManager.IsPopupOpen);
        Assert.True(run.RunUntil(() => MainUIManager.IsLanguagePanelOpen, 60));
    }

    [Fact]
    public void ADownNetworkWaitsBehindItsPopupUntilReachable()
    {
        using var run = new LauncherRun();
        // Set after the run is built and before Start, so that start-up's first look at the
        // network finds it down.
        Device.Reachability = NetworkReachability.NotReachable;
        run.Start();
        run.Host.RunFrames(10);
        Assert.True(MainUIManager.IsPopupOpen);
        Assert.Equal("\nNetwork error", run.PopupContent);
        Click(run.Popup.mBtnLeft);
        // No frame runs between the click and this check, so the retry looks at the network at
        // once and reopens the popup itself.
        Assert.True(MainUIManager.IsPopupOpen, "retrying while still down shows the popup again");
        Assert.Empty(run.Servers.Cdn.Requests.Snapshot());

        Device.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Nobody clicks retry this time: start-up notices by itself that the network is back.
        Assert.True(run.RunUntil(() => MainUIManager.IsLanguagePanelOpen), "start-up goes on once reachable");
    }

    /// <summary>
    /// Each case removes one file from the package. Any one of them missing has to stop start-up
    /// before a path is chosen, with quitting as the only way out.
    /// </summary>
    [Theory]
    [InlineData("files.txt")]
    [InlineData("Res.txt")]
    [InlineData("language/lang_1.txt")]
    [InlineData("language/langcount.txt")]
    public void AStartFileMissingFromThePackageStopsWithTheQuitPopup(string file)
    {
        using var run = new LauncherRun();
        File.Delete(Path.Combine(run.StreamingAssets, file));
        run.Start();
        run.Host.RunFrames(20);
        Assert.True(MainUIManager.IsPopupOpen);
        Assert.True(run.Popup.mBtnCenter!.ActiveSelf);
        Assert.False(run.Popup.mBtnLeft!.ActiveSelf);
        // Worded in a language that is loaded: English, or Chinese when the English file is the one missing.
        Assert.Contains(run.Popup.mBtnCenterText!.Value, new[] { "Quit", "退出" });
        Assert.Null(run.Launcher!.StartedPath);
        // A failed copy must leave neither the file nor a temporary one, since a file found in the
        // data folder on a later start is kept as it is.
        Assert.False(File.Exists(Path.Combine(run.DataPath, file)));
        // GetFiles throws on a missing folder, and the data folder may not have been created when
        // the very first copy fails.
        if (Directory.Exists(run.DataPath))
            Assert.Empty(Directory.GetFiles(run.DataPath, "*.tmp", SearchOption.AllDirectories));
        Click(run.Popup.mBtnCenter);
        run.Host.RunFrame();
        Assert.True(run.Host.Runtime.HasQuit);
    }

    [Fact]
    public void StartFilesAlreadyInTheDataFolderAreKept()
    {
        using var run = new LauncherRun();
        Directory.CreateDirectory(run.DataPath);
        // The text 42 stands for a file from an earlier start. It has to survive, while files.txt,
        // which is absent here, is still copied from the package.
        File.WriteAllText(Path.Combine(run.DataPath, "Res.txt"), "42");
        run.Start();
        Assert.True(run.RunUntil(() => MainUIManager.IsLanguagePanelOpen));
        Assert.Equal("42", File.ReadAllText(Path.Combine(run.DataPath, "Res.txt")));
        Assert.Equal("package files list", File.ReadAllText(Path.Combine(run.DataPath, "files.txt")));
    }

    [Fact]
    public void AnUnwritableDataFolderStopsWithTheQuitPopup()
    {
        using var run = new LauncherRun();
        // A file where the data folder should be: nothing can be written under it.
        Directory.CreateDirectory(Path.GetDirectoryName(run.DataPath)!);
        File.WriteAllText(run.DataPath, "");
        run.Start();
        run.Host.RunFrames(10);
        Assert.True(MainUIManager.IsPopupOpen);
        // The disk is at fault, not the network; the only button still quits.
        Assert.Contains("Cannot save game data", run.PopupContent);
        Assert.Contains("data folder cannot be written", run.PopupContent);
        Assert.DoesNotContain("network", run.PopupContent, StringComparison.OrdinalIgnoreCase);
        Assert.Null(run.Launcher!.StartedPath);
        Click(run.Popup.mBtnCenter!);
        run.Host.RunFrame();
        Assert.True(run.Host.Runtime.HasQuit);
    }
}

/// <summary>
/// Covers the language configuration the CDN serves: several files for one language, no languages,
/// and content that is not JSON. Each test overwrites config.txt before Start.
/// </summary>
public class LauncherConfigurationTests
{
    /// <summary>
    /// Writes a configuration with one centre and one package, into which the caller's language
    /// entries are pasted as raw JSON; an empty string gives an empty list. The strings are not
    /// interpolated, so the double braces reach the file as they stand.
    /// </summary>
    static void WriteConfig(LauncherRun run, string languages) =>
        File.WriteAllText(Path.Combine(run.Cdn, "languages", "config.txt"),
            "{\"Centers\": [{\"Key\": 1, \"IP\": \"{{host}}\", \"Port\": \"{{packageConfigPort}}\", \"Show\": [\"一区\", \"East One\"]}],"
            + "\"Languages\": [" + languages + "], \"Packages\": [{\"Languages\": [0, 1], \"Names\": [\"DEFAULT\"]}]}");

    [Fact]
    public void EveryLanguageFileOfTheCurrentLanguageIsLoadedInOrder()
    {
        using var run = new LauncherRun();
        File.WriteAllText(Path.Combine(run.Cdn, "languages", "lang_1b.txt"), "0|Second file|0\n");
        // Key 1 appears twice with key 0 between, so the test can tell that entries of other
        // languages are skipped and that the rest keep their listed order.
        WriteConfig(run,
            "{\"Key\": 1, \"Language\": \"en\", \"Centers\": [1], \"Show\": \"English\", \"DownloadUrl\": \"{{cdn}}languages/lang_1.txt\"},"
            + "{\"Key\": 0, \"Language\": \"zh-Hans\", \"Centers\": [1], \"Show\": \"简体中文\", \"DownloadUrl\": \"{{cdn}}languages/lang_0.txt\"},"
            + "{\"Key\": 1, \"Language\": \"en\", \"Centers\": [1], \"Show\": \"English\", \"DownloadUrl\": \"{{cdn}}languages/lang_1b.txt\"}");
        run.Start();
        Assert.True(run.RunUntil(() => MainUIManager.IsLanguagePanelOpen));
        var fetched = run.Servers.Cdn.Requests.Snapshot().Select(r => r.Name).Where(n => n.StartsWith("languages/lang_", StringComparison.Ordinal));
        Assert.Equal(new[] { "languages/lang_1.txt", "languages/lang_1b.txt" }, fetched);
        // Both English files are loaded, and the text with key 0 comes from the second, so a later
        // file overrides an earlier one.
        Assert.Equal("Second file", MainUIManager.TitleText);
    }

    [Fact]
    public void AConfigurationWithoutLanguagesShowsTheQuitPopupThenGoesOn()
    {
        using var run = new LauncherRun();
        WriteConfig(run, "");
        // Marks the language as already chosen, so start-up does not stop at a chooser and can run
        // on to StartUp.
        Prefs.SetString("HAS_CHOOSE_LANGUAGE", "true");
        run.Start();
        Assert.True(run.RunUntil(() => MainUIManager.IsPopupOpen));
        Assert.Equal("Network error\nResources or configuration could not be downloaded.", run.PopupContent);
        Assert.Equal("Quit", run.Popup.mBtnCenterText!.Value);
        Assert.True(run.RunUntil(() => run.StartedUp));
        // The quit-only popup does not stay over the steps that follow.
        Assert.False(MainUIManager.IsPopupOpen);
    }

    [Fact]
    public void AConfigurationThatDoesNotParseIsAFailedTryBehindTheRetryOrQuitPopup()
    {
        using var run = new LauncherRun();
        File.WriteAllText(Path.Combine(run.Cdn, "languages", "config.txt"), "<html>not json</html>");
        run.Start();
        Assert.True(run.RunUntil(() => MainUIManager.IsPopupOpen));
        // Three seconds of frames show that the popup stays and, with the count below, that no
        // further tries run behind it.
        run.Host.RunFrames(180);
        Assert.True(MainUIManager.IsPopupOpen);
        Assert.True(run.Popup.mBtnLeft!.ActiveSelf, "the player may retry");
        // Content that downloads but does not parse uses up a try just as a failed download would,
        // so the file is requested TRY_COUNT times.
        Assert.Equal(RemoteConfig.TRY_COUNT, run.Servers.Cdn.Requests.Named("languages/config.txt").Count);
        Assert.False(run.StartedUp);
        Click(run.Popup.mBtnRight);
        // Quitting shows on the runtime after the next frame, so one is run before the check.
        run.Host.RunFrame();
        Assert.True(run.Host.Runtime.HasQuit);
    }

    /// <summary>
    /// Unlike the Click of the class above, this one does not check that the button is on screen.
    /// </summary>
    static void Click(SceneObject? button) => button!.GetComponent<MainButton>()!.Click();
}
