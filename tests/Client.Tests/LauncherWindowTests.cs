using ClientFramework;
using DevServer;
using Xunit;

namespace Client.Tests;

/// <summary>
/// The launcher in a real window (under a virtual display): the retry popup of a down CDN, the first-run
/// language chooser, and the title with the progress bar. Each picture is saved beside the test output
/// in "screenshots/".
/// </summary>
public class LauncherWindowTests
{
    [SkippableFact]
    public void TheLauncherScreensAreDrawnInTheWindow()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        string root = Directory.CreateTempSubdirectory("launcher-window").FullName;
        string data = Path.Combine(root, "app", "Data");
        string cdn = Path.Combine(root, "cdn");
        LauncherRun.ResetStatics();
        LauncherRun.InstallSecurity();
        using var servers = LauncherRun.StartServers(cdn);
        LauncherRun.WritePackage(data, servers, useSdk: false);
        LauncherRun.WriteCdn(cdn);
        servers.Cdn.Faults.Set(DevServers.MultiCenterPath, FaultKind.ServerError);

        using var window = new LauncherWindow("Launcher", root, data);

        Assert.True(window.RunUntil(() => MainUIManager.IsPopupOpen), "a down CDN shows the retry popup");
        window.Shot("launcher-retry-popup.png");

        servers.Cdn.Faults.Clear(DevServers.MultiCenterPath);
        MainUIManager.GetInstance()!.mPopupPanel!.mBtnLeft!.GetComponent<MainButton>()!.Click();
        Assert.True(window.RunUntil(() => MainUIManager.IsLanguagePanelOpen), "the first run shows the language chooser");
        window.Shot("launcher-language-chooser.png");

        var chooser = MainUIManager.GetInstance()!.mLanguagePanel!;
        chooser.mLanguageAllBtn.First(b => b.ActiveSelf && b.GetComponentInChildren<Engine.UI.Text>(true)!.Value == "English").GetComponent<MainButton>()!.Click();
        MainUIManager.GetInstance()!.mPopupPanel!.mBtnCenter!.GetComponent<MainButton>()!.Click();
        Assert.True(window.RunUntil(() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) != null), "StartUp is sent");
        // What the download step shows next: its title over a partly filled bar.
        MainUIManager.SetProgress(100f, 45f);
        window.Shot("launcher-title-progress.png");
    }
}
