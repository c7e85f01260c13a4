using ClientFramework;
using ContentBuilder;
using DevServer;
using Engine;
using Xunit;

namespace Client.Tests;

/// <summary>
/// The set-up the game's window tests share: the sample content built onto a CDN folder, the dev servers over
/// it, a package one update behind, and the first-run choice of English once the window shows it.
/// </summary>
internal sealed class GameWindowRun : IDisposable
{
    public GameWindowRun(string name)
    {
        Root = Directory.CreateTempSubdirectory(name).FullName;
        Data = Path.Combine(Root, "app", "Data");
        string cdn = Path.Combine(Root, "cdn");
        LauncherRun.ResetStatics();
        LauncherRun.InstallSecurity();
        var built = BundleBuilder.Build(Path.Combine(LauncherRun.RepositoryRoot(), "content"), Util.GetPlatform(), null, null);
        PackageLayout.WriteCdn(built, cdn);
        Servers = LauncherRun.StartServers(cdn);
        LauncherRun.WritePackage(Data, Servers, useSdk: false);
        LauncherRun.WriteCdn(cdn);
    }

    public string Root { get; }

    public string Data { get; }

    public DevServers Servers { get; }

    /// <summary>Waits for the language chooser and confirms English.</summary>
    public static void ChooseEnglish(LauncherWindow window)
    {
        Assert.True(window.RunUntil(() => MainUIManager.IsLanguagePanelOpen), "the first run shows the language chooser");
        var chooser = MainUIManager.GetInstance()!.mLanguagePanel!;
        chooser.mLanguageAllBtn.First(b => b.ActiveSelf && b.GetComponentInChildren<Engine.UI.Text>(true)!.Value == "English").GetComponent<MainButton>()!.Click();
        MainUIManager.GetInstance()!.mPopupPanel!.mBtnCenter!.GetComponent<MainButton>()!.Click();
    }

    public void Dispose() => Servers.Dispose();
}
