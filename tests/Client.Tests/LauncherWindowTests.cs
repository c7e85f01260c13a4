using ClientFramework;
using DevServer;
using Engine;
using Engine.RaylibHost;
using Xunit;

namespace Client.Tests;

/// <summary>
/// The launcher in a real window (under a virtual display): the retry popup of a down CDN, the first-run
/// language chooser, and the title with the progress bar. Each picture is saved beside the test output
/// in "screenshots/".
/// </summary>
public class LauncherWindowTests
{
    static string ShotPath(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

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

        var host = new RaylibHost(new RaylibHostOptions { Title = "Launcher", MaxFrames = 3, Resizable = false });
        var runtime = (Runtime?)null;
        try
        {
            host.Open();
            runtime = new Runtime(new RuntimeOptions
            {
                Clock = new SystemClock(),
                DataFolder = data,
                PersistentDataFolder = Path.Combine(root, "persistent"),
                WritableFolder = Path.Combine(root, "app"),
            });
            Screen.Resize(1280, 720);
            RaylibUi.Install(host, runtime);
            var shots = new ScreenshotRenderer();
            host.AddRenderer(shots);
            LauncherRun.LoadFirstScene();

            bool RunUntil(Func<bool> condition, int seconds = 60)
            {
                var end = DateTime.UtcNow.AddSeconds(seconds);
                while (DateTime.UtcNow < end && !runtime.HasQuit)
                {
                    if (condition())
                        return true;
                    host.Run(runtime);
                }
                return condition();
            }

            void Shot(string name)
            {
                string path = ShotPath(name);
                File.Delete(path);
                shots.Take(path);
                host.Run(runtime);
                Assert.True(File.Exists(path) && new FileInfo(path).Length > 1000, "screenshot written: " + name);
            }

            Assert.True(RunUntil(() => MainUIManager.IsPopupOpen), "a down CDN shows the retry popup");
            Shot("launcher-retry-popup.png");

            servers.Cdn.Faults.Clear(DevServers.MultiCenterPath);
            MainUIManager.GetInstance()!.mPopupPanel!.mBtnLeft!.GetComponent<MainButton>()!.Click();
            Assert.True(RunUntil(() => MainUIManager.IsLanguagePanelOpen), "the first run shows the language chooser");
            Shot("launcher-language-chooser.png");

            var chooser = MainUIManager.GetInstance()!.mLanguagePanel!;
            chooser.mLanguageAllBtn.First(b => b.ActiveSelf && b.GetComponentInChildren<Engine.UI.Text>(true)!.Value == "English").GetComponent<MainButton>()!.Click();
            MainUIManager.GetInstance()!.mPopupPanel!.mBtnCenter!.GetComponent<MainButton>()!.Click();
            Assert.True(RunUntil(() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) != null), "StartUp is sent");
            // What the download step shows next: its title over a partly filled bar.
            MainUIManager.SetProgress(100f, 45f);
            Shot("launcher-title-progress.png");
        }
        finally
        {
            if (runtime != null)
            {
                foreach (var scene in SceneManager.LoadedScenes.ToArray())
                    foreach (var obj in scene.GetRootObjects())
                        EngineObject.DestroyImmediate(obj);
                runtime.Dispose();
            }
            host.Dispose();
            LauncherRun.ResetStatics();
            SecuritySettings.Reset();
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
