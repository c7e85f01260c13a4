using ClientFramework;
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
        // One file answers only after the client's time-out, so the download screen can be pictured mid-way.
        using var run = new GameWindowRun("Game", servers => servers.Cdn.Faults.Set("ui/game.assetpk", FaultKind.Hang, 1));
        var window = run.Window;
        Assert.True(run.ChooseEnglish(), "the first run shows the language chooser");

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
        Assert.Contains("lua/lua_logic.assetpk", run.Servers.Cdn.Requests.Snapshot().Select(r => r.Name));
    }
}
