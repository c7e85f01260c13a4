/*
 * Drives the whole client through its hot update and checks what ends up on disk, in the servers'
 * request logs, in the Lua state and on screen. Each test builds a HotUpdateRun, calls Start to
 * get past the first-run language choice, then pumps frames with ScriptsRan or RunUntil until the
 * game panel or a popup appears. Later starts reuse the first run's root and servers, so Stop and
 * Servers.Reset come between them. The client keeps its state in statics, so the order of these
 * calls matters, and hooks set on static members are removed in finally blocks.
 */
using ClientFramework;
using DevServer;
using Engine;
using Engine.UI;
using Xunit;

namespace Client.Tests;

/// <summary>The client's start from "StartUp" through the content download to the game's scripts, headless, against the dev servers.</summary>
public class HotUpdateTests
{
    /// <summary>
    /// Reads the text of the panel's direct "Version" child; a panel without that child or without
    /// a Text on it ends in a null reference, which fails the test.
    /// </summary>
    static string VersionText(SceneObject panel) => panel.Transform.Find("Version")!.SceneObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// Three starts over one root: an empty data folder, a complete one, and a complete one that
    /// has lost its Res.txt. Using declarations dispose in reverse order, so the first run, which
    /// owns the servers and the folder, goes last.
    /// </summary>
    [Fact]
    public void FirstRunDownloadsTheContentAndStartsTheScriptsSecondRunDownloadsNothing()
    {
        using var first = new HotUpdateRun();
        first.Start();
        Assert.True(first.ScriptsRan(), "Game.OnInitOK builds the game panel");

        var built = first.Built!;
        // Both sides are sorted because downloads may finish in any order. Duplicates are kept, so
        // the later comparison also proves that no file was asked for twice.
        var expected = built.Files.Select(f => f.Name).Order(StringComparer.Ordinal).ToList();
        Assert.Contains("lua/lua.assetpk", expected);
        Assert.Contains("lua/lua_logic.assetpk", expected);
        Assert.Equal(expected, first.ContentRequests().Order(StringComparer.Ordinal).ToList());
        Assert.Equal(1, first.FilesListRequests);
        foreach (var file in built.Files)
            Assert.Equal(file.Bytes, File.ReadAllBytes(Path.Combine(first.DataPath, file.Name)));
        Assert.Equal(built.ResVersion, File.ReadAllText(Path.Combine(first.DataPath, "Res.txt")));
        foreach (var file in built.Files)
            Assert.True(GameManager.IsOutside(file.Name), file.Name + " is read from the data folder");

        Assert.Equal("true", first.LuaValue("Game.initOK"));
        Assert.Equal("false", first.LuaValue("Game.useSdk"));
        Assert.Equal("true", first.LuaValue("Network.started"));
        Assert.Equal("资源版本 Resource version " + built.ResVersion, VersionText(first.GamePanel!));
        Assert.Equal("Canvas", first.GamePanel!.Transform.Parent!.SceneObject.Name);
        Assert.False(MainProgressPanel.GetInstance()!.SceneObject.ActiveSelf);
        Assert.Equal(DownStatus.DownloadFinished, first.Driver!.GetDownStatus());
        Assert.Null(first.Driver.Downloads);
        // The points the server hears: the check's start and the hand-over to the loader (type 5 goes to the SDK only).
        Assert.True(first.RunUntil(() => first.Launcher.Points.Contains("2/11")));
        // The filter keeps order and repeats, so a check started twice would show as "2/10",
        // "2/10", "2/11" and fail. The wait above is needed because points reach the server
        // through a request of their own.
        Assert.Equal(new[] { "2/10", "2/11" }, first.Launcher.Points.Where(p => p is "2/10" or "2/11"));

        // The first client must be gone before the next is built, since both use the same statics.
        // Stop leaves the folder and servers in place, and the Reset after it lets the next run's
        // requests be counted from zero.
        first.Stop();
        first.Servers.Reset();
        // A given root keeps the existing package, and given servers skip the content build. Built
        // is therefore null on this run, and the expectations go on using the first run's result.
        using var second = new HotUpdateRun(root: first.Root, servers: first.Servers);
        second.Start();
        Assert.True(second.ScriptsRan(), "the second run starts the scripts too");
        Assert.Empty(second.ContentRequests());
        Assert.Equal(0, second.FilesListRequests);
        Assert.Equal("资源版本 Resource version " + built.ResVersion, VersionText(second.GamePanel!));
        // The first run ended in DownloadFinished; a start with nothing to download leaves the
        // status at DownloadBegin.
        Assert.Equal(DownStatus.DownloadBegin, second.Driver!.GetDownStatus());

        // Without a local version the list is fetched again; every file is current, so only the version is rewritten.
        second.Stop();
        second.Servers.Reset();
        File.Delete(Path.Combine(first.DataPath, "Res.txt"));
        var points = new List<string>();
        // The hook sees the type 5 points too, which the point server does not receive. It is set
        // before the run is constructed so that the first point is not missed.
        GameManager.PointSent = (type, param, _) => points.Add(type + "/" + param);
        try
        {
            using var third = new HotUpdateRun(root: first.Root, servers: first.Servers);
            third.Start();
            Assert.True(third.ScriptsRan());
            Assert.Empty(third.ContentRequests());
            Assert.Equal(1, third.FilesListRequests);
            Assert.Equal(built.ResVersion, File.ReadAllText(Path.Combine(first.DataPath, "Res.txt")));
            Assert.Equal(DownStatus.DownloadBegin, third.Driver!.GetDownStatus());
            // The exact sequence is compared, so a step that is added, dropped or reordered in the
            // client's check shows up here.
            Assert.Equal(new[] { "2/10", "5/1005", "5/1015", "5/1019", "5/1024", "5/1025", "5/1031", "5/1032", "5/1033", "5/1036", "2/11" }, points);
        }
        finally
        {
            // The hook is static and would otherwise go on filling this list during later tests.
            GameManager.PointSent = null;
        }
    }

    /// <summary>
    /// A version file that exists but cannot be opened must lead to the same path as a missing one:
    /// one fetch of the list, no content downloads, and a normal start of the scripts.
    /// </summary>
    [Fact]
    public void AnUnreadableLocalVersionCountsAsNoneAndTheListIsCheckedAgain()
    {
        using var first = new HotUpdateRun();
        first.Start();
        Assert.True(first.ScriptsRan());
        first.Stop();
        first.Servers.Reset();

        // The log event can be raised from any thread, so each access to this list takes the lock.
        var errors = new List<string>();
        void Sink(LogEntry e)
        {
            if (e.Type == LogType.Error)
                lock (errors)
                    errors.Add(e.Text);
        }
        Log.AnyThreadMessage += Sink;
        try
        {
            // Held open without sharing: every read of the version fails.
            using (new FileStream(Path.Combine(first.DataPath, "Res.txt"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                using var second = new HotUpdateRun(root: first.Root, servers: first.Servers);
                second.Start();
                Assert.True(second.ScriptsRan(), "the scripts start after the list check");
                Assert.Equal(1, second.FilesListRequests);
                Assert.Empty(second.ContentRequests());
                second.Stop();
            }
        }
        finally
        {
            Log.AnyThreadMessage -= Sink;
        }
        lock (errors)
            Assert.Contains(errors, e => e.StartsWith("md5file() fail", StringComparison.Ordinal));
        // Read only after the exclusive handle is closed, as this read would fail too while it was
        // held.
        Assert.Equal(first.Built!.ResVersion, File.ReadAllText(Path.Combine(first.DataPath, "Res.txt")));
    }

    /// <summary>
    /// Covers RestartApp within one process, first with the downloaded content in place and then
    /// after ClearCache has removed it.
    /// </summary>
    [Fact]
    public void ARestartTakesThePanelsDownAndRunsTheCheckAndTheScriptsAgain()
    {
        using var run = new HotUpdateRun();
        run.Start();
        Assert.True(run.ScriptsRan());
        var panel = run.GamePanel!;
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // Kept to compare by reference: the LuaManager object is the same after the restart, but
        // its Lua state has to be a new one.
        var firstState = lua.Lua;
        int downloads = run.ContentRequests().Count;

        run.Driver!.RestartApp();
        // The panel variable still holds a reference after destruction, so its conversion to bool
        // is what tells that the object is gone. Waiting for GamePanel alone would succeed at once
        // on the old panel.
        Assert.True(run.RunUntil(() => !panel && run.GamePanel != null), "the old panel goes and the restarted scripts build a new one");
        Assert.NotSame(firstState, lua.Lua);
        Assert.Equal("true", run.LuaValue("Game.initOK"));
        // The request log is not reset in this test, so an unchanged total means that the restart
        // fetched no content.
        Assert.Equal(downloads, run.ContentRequests().Count);
        Assert.Single(SceneObject.FindAll<Engine.UI.Text>(false), t => t.SceneObject.Name == "Version");

        // Clearing the cache closes the list before the folder goes; the next restart downloads everything again.
        run.Driver.ClearCache();
        Assert.False(Directory.Exists(run.DataPath));
        Assert.Null(GameManager.FilesInfo);
        panel = run.GamePanel!;
        run.Driver.RestartApp();
        Assert.True(run.RunUntil(() => !panel && run.GamePanel != null), "the restart after clearing the cache starts the scripts again");
        // Totals add up over both downloads: if the first start asked for 5 files, 10 are expected
        // here.
        Assert.Equal(2 * downloads, run.ContentRequests().Count);
        Assert.True(File.Exists(Path.Combine(run.DataPath, "lua", "lua.assetpk")));
        Assert.NotNull(GameManager.FilesInfo!.GetLocalData("lua/lua.assetpk"));
    }

    [Fact]
    public void AFileThatFailsOnTheFirstCdnIsFetchedFromTheNext()
    {
        var options = new DevServerOptions { CdnCount = 2, PackageConfigJson = HotUpdateRun.TwoCdnConfig };
        using var run = new HotUpdateRun(options: options);
        // Set between construction, which starts the servers, and Start, which begins the
        // requests.
        run.Servers.Cdns[0].Faults.Set("lua/lua_logic.assetpk", FaultKind.NotFound);
        run.Start();
        Assert.True(run.ScriptsRan(), "the scripts come from the second CDN");

        Assert.Contains("lua/lua_logic.assetpk", run.ContentRequests(0));
        // The second CDN gets exactly one request, for the failed file; the fallback applies to
        // that file and does not move the other downloads over.
        Assert.Equal(new[] { "lua/lua_logic.assetpk" }, run.ContentRequests(1));
        var logic = run.Built!.Files.Single(f => f.Name == "lua/lua_logic.assetpk");
        Assert.Equal(logic.Bytes, File.ReadAllBytes(Path.Combine(run.DataPath, logic.Name)));
        Assert.Equal("true", run.LuaValue("Game.initOK"));
    }

    /// <summary>
    /// Both cases share the failure up to the popup and then part: true presses the left button to
    /// retry, false the right one to quit.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFileWithTheWrongDigestIsReportedAndNotUsedUntilThePlayerRetriesOrQuits(bool retry)
    {
        using var run = new HotUpdateRun();
        const string bad = "ui/game.assetpk";
        string served = Path.Combine(run.Cdn, bad);
        byte[] good = File.ReadAllBytes(served);
        // Flipping bits keeps the length and changes every byte, for example 0x00 becomes 0x5a, so
        // only the digest can reveal the damage. The files list was built earlier and still holds
        // the digest of the good bytes.
        File.WriteAllBytes(served, good.Select(b => (byte)(b ^ 0x5a)).ToArray());
        run.Start();

        // Eleven failures in a row stop the download and ask the player.
        Assert.True(run.RunUntil(() => run.Driver?.GetDownStatus() == DownStatus.WaitForContinue), "the retry-or-quit popup comes up");
        Assert.True(MainUIManager.IsPopupOpen);
        Assert.Equal("Network error\nResources or configuration could not be downloaded.", run.Launcher.PopupContent);
        Assert.True(run.Launcher.Popup.mBtnLeft!.ActiveSelf);
        // The limit itself is still tolerated; the failure that goes beyond it stops the download.
        Assert.True(run.ContentRequests().Count(n => n == bad) > GameManager.MAX_DOWNLOAD_ERROR_COUNT);
        var reports = run.Servers.PackageConfig.Requests.Named("md5error");
        Assert.NotEmpty(reports);
        Assert.All(reports, r => Assert.Equal(run.Servers.CdnUrl + bad, r.Query("md5url")));
        Assert.False(File.Exists(Path.Combine(run.DataPath, bad)), "a corrupt body never takes the file's place");
        // The trailing wildcard also catches partial files whose names extend the real one.
        Assert.Empty(Directory.GetFiles(Path.Combine(run.DataPath, "ui"), "game.assetpk*"));
        // The local list must have no record of the file either, or it could pass for already
        // downloaded.
        Assert.Null(GameManager.FilesInfo!.GetLocalData(bad));
        Assert.Null(run.GamePanel);

        // The good bytes are put back before the button is pressed, so that a retry can succeed.
        File.WriteAllBytes(served, good);
        if (retry)
        {
            run.Launcher.Popup.mBtnLeft.GetComponent<MainButton>()!.Click();
            Assert.True(run.ScriptsRan(), "after the retry the right file is downloaded and the scripts run");
            Assert.Equal(good, File.ReadAllBytes(Path.Combine(run.DataPath, bad)));
        }
        else
        {
            int asked = run.ContentRequests().Count;
            run.Launcher.Popup.mBtnRight!.GetComponent<MainButton>()!.Click();
            Assert.True(Application.IsQuitting);
            // Quitting ends in DownloadFinished as well, so this status alone does not prove that
            // the content is complete; the missing panel does.
            Assert.Equal(DownStatus.DownloadFinished, run.Driver!.GetDownStatus());
            Assert.Null(run.Driver.Downloads);
            Assert.Equal(asked, run.ContentRequests().Count);
            Assert.Null(run.GamePanel);
        }
    }

    /// <summary>
    /// The download itself succeeds here; the start fails afterwards, when the scripts have no
    /// Main.lua to begin with.
    /// </summary>
    [Fact]
    public void ContentWithoutMainLuaEndsInTheFatalPopup()
    {
        string content = Directory.CreateTempSubdirectory("content-no-main").FullName;
        try
        {
            // Works on a copy, because the rename below would otherwise change the repository's
            // own content.
            CopyFolder(Path.Combine(LauncherRun.RepositoryRoot(), "content", "bundles"), Path.Combine(content, "bundles"));
            File.Move(Path.Combine(content, "bundles", "lua", "lua", "Main.lua"), Path.Combine(content, "bundles", "lua", "lua", "Start.lua"));
            using var run = new HotUpdateRun(content);
            run.Start();
            Assert.True(run.RunUntil(() => MainUIManager.IsPopupOpen && run.Launcher.Popup.mBtnCenter!.ActiveSelf), "the fatal popup comes up");
            // The text is the same as in the retry popup. The buttons tell the two apart: here a
            // single "Quit" in the centre and no left button.
            Assert.Equal("Network error\nResources or configuration could not be downloaded.", run.Launcher.PopupContent);
            Assert.Equal("Quit", run.Launcher.Popup.mBtnCenterText!.Value);
            Assert.False(run.Launcher.Popup.mBtnLeft!.ActiveSelf);
            Assert.False(run.Driver!.ScriptsStarted);
            Assert.Null(run.GamePanel);

            run.Launcher.Popup.mBtnCenter!.GetComponent<MainButton>()!.Click();
            Assert.True(Application.IsQuitting);
        }
        finally
        {
            // The run is declared inside the try block, so it is disposed before this folder is
            // deleted.
            Directory.Delete(content, true);
        }
    }

    /// <summary>
    /// The counterpart of the download tests: the content lies in the package, and the start must
    /// use it without asking a CDN for a list or a file.
    /// </summary>
    [Fact]
    public void TheLimitedStartRunsTheScriptsFromThePackageWithoutAnyCheck()
    {
        var points = new List<string>();
        GameManager.PointSent = (type, param, _) => points.Add(type + "/" + param);
        try
        {
            // The hash is the plain word whose digest InstallSecurity stores as
            // SingleCenterDigest, and AppConst.IsS confirms the resulting mode below. Passing SDK
            // options also switches UseSDK on in the package record.
            using var run = new HotUpdateRun(inPackage: true, sdk: new FakeSdkOptions { SdkType = SDKType.Tavo, Hash = LauncherRun.SingleCenterWord });
            run.Start();
            Assert.True(AppConst.IsS());
            Assert.True(run.ScriptsRan(), "the scripts start from the package");
            Assert.Empty(run.ContentRequests());
            Assert.Equal(0, run.FilesListRequests);
            Assert.Equal("true", run.LuaValue("Game.useSdk"));
            Assert.False(GameManager.IsOutside("lua/lua.assetpk"));
            Assert.False(File.Exists(Path.Combine(run.DataPath, "lua", "lua.assetpk")));
            // Compared with a start that checks the list, the points between "5/1012" and "2/11"
            // are absent.
            Assert.Equal(new[] { "2/10", "5/1005", "5/1011", "5/1012", "2/11" }, points);
        }
        finally
        {
            GameManager.PointSent = null;
        }
    }

    /// <summary>
    /// Copies files under their relative paths, so "lua/lua/Main.lua" keeps its two folders. Empty
    /// folders are not carried over, and an existing target file makes the copy throw.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
