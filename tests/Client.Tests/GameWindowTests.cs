using ClientFramework;
using ContentBuilder;
using DevServer;
using Engine;
using Xunit;

namespace Client.Tests;

/// <summary>The whole start in a real window (under a virtual display), down to the panel the game's scripts build; saved in "screenshots/".</summary>
public class GameWindowTests
{
    [SkippableFact]
    public void TheGamePanelOfTheDownloadedScriptsIsDrawnInTheWindow()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        string root = Directory.CreateTempSubdirectory("game-window").FullName;
        string data = Path.Combine(root, "app", "Data");
        string cdn = Path.Combine(root, "cdn");
        LauncherRun.ResetStatics();
        LauncherRun.InstallSecurity();
        var built = BundleBuilder.Build(Path.Combine(LauncherRun.RepositoryRoot(), "content"), Util.GetPlatform(), null, null);
        PackageLayout.WriteCdn(built, cdn);
        using var servers = LauncherRun.StartServers(cdn);
        LauncherRun.WritePackage(data, servers, useSdk: false);
        LauncherRun.WriteCdn(cdn);
        // One file answers only after the client's time-out, so the download screen can be pictured mid-way.
        servers.Cdn.Faults.Set("ui/game.assetpk", FaultKind.Hang, 1);

        using var window = new LauncherWindow("Game", root, data);

        Assert.True(window.RunUntil(() => MainUIManager.IsLanguagePanelOpen), "the first run shows the language chooser");
        var chooser = MainUIManager.GetInstance()!.mLanguagePanel!;
        chooser.mLanguageAllBtn.First(b => b.ActiveSelf && b.GetComponentInChildren<Engine.UI.Text>(true)!.Value == "English").GetComponent<MainButton>()!.Click();
        MainUIManager.GetInstance()!.mPopupPanel!.mBtnCenter!.GetComponent<MainButton>()!.Click();

        GameManager? Driver() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);
        Assert.True(window.RunUntil(() => Driver()?.Downloads is { RunningCount: 1, WaitingCount: 0, DownloadCount: > 0 }), "every file but the held one is in");
        Assert.Equal(DownStatus.Downloading, Driver()!.GetDownStatus());
        Assert.StartsWith("Downloading: ", MainUIManager.TitleText);
        window.Shot("game-downloading.png");

        Assert.True(window.RunUntil(() => SceneObject.Find("GamePanel") != null), "the downloaded scripts build the game panel");
        // A few frames for the layout, then the picture.
        for (int i = 0; i < 3; i++)
            window.RunFrames();
        window.Shot("game-panel.png");
        Assert.Contains("lua/lua_logic.assetpk", servers.Cdn.Requests.Snapshot().Select(r => r.Name));
    }
}
