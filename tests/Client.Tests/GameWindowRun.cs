using ClientFramework;
using ContentBuilder;
using DevServer;
using Engine;
using Engine.UI;

namespace Client.Tests;

/// <summary>
/// The client's first run in a real window against dev servers that serve the built sample content.
/// Faults can be set on the servers before the first frame; <see cref="ChooseEnglish"/> answers the
/// first-run language choice.
/// </summary>
internal sealed class GameWindowRun : IDisposable
{
    public GameWindowRun(string title, Action<DevServers>? beforeStart = null)
    {
        string root = Directory.CreateTempSubdirectory(title.ToLowerInvariant() + "-window").FullName;
        string data = Path.Combine(root, "app", "Data");
        string cdn = Path.Combine(root, "cdn");
        LauncherRun.ResetStatics();
        LauncherRun.InstallSecurity();
        var built = BundleBuilder.Build(Path.Combine(LauncherRun.RepositoryRoot(), "content"), Util.GetPlatform(), null, null);
        PackageLayout.WriteCdn(built, cdn);
        Servers = LauncherRun.StartServers(cdn);
        LauncherRun.WritePackage(data, Servers, useSdk: false);
        LauncherRun.WriteCdn(cdn);
        beforeStart?.Invoke(Servers);
        Window = new LauncherWindow(title, root, data);
    }

    public DevServers Servers { get; }

    public LauncherWindow Window { get; }

    /// <summary>Waits for the language chooser and picks English; false when it never showed.</summary>
    public bool ChooseEnglish()
    {
        if (!Window.RunUntil(() => MainUIManager.IsLanguagePanelOpen))
            return false;
        var chooser = MainUIManager.GetInstance()!.mLanguagePanel!;
        chooser.mLanguageAllBtn.First(b => b.ActiveSelf && b.GetComponentInChildren<Text>(true)!.Value == "English").GetComponent<MainButton>()!.Click();
        MainUIManager.GetInstance()!.mPopupPanel!.mBtnCenter!.GetComponent<MainButton>()!.Click();
        return true;
    }

    public void Dispose()
    {
        Window.Dispose();
        Servers.Dispose();
    }
}
