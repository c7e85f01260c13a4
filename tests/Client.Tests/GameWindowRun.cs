using ClientFramework;
using ContentBuilder;
using DevServer;
using Engine;
using Engine.UI;
using Xunit;

namespace Client.Tests;

/// <summary>
/// The set-up the game's window tests share: the sample content built onto a CDN folder, the dev servers over
/// it, a package one update behind, and the first-run choice of English once the window shows it. Faults can be
/// set on the servers before the first frame through <c>beforeStart</c>; with <c>sdk</c> the package asks the
/// SDK stand-in to log in.
/// </summary>
internal sealed class GameWindowRun : IDisposable
{
    private readonly string _title;
    private LauncherWindow? _window;

    public GameWindowRun(string title, Action<DevServers>? beforeStart = null, FakeSdkOptions? sdk = null)
    {
        _title = title;
        Root = Directory.CreateTempSubdirectory(title.ToLowerInvariant() + "-window").FullName;
        Data = Path.Combine(Root, "app", "Data");
        string cdn = Path.Combine(Root, "cdn");
        LauncherRun.ResetStatics();
        LauncherRun.InstallSecurity();
        var built = BundleBuilder.Build(Path.Combine(LauncherRun.RepositoryRoot(), "content"), Util.GetPlatform(), null, null);
        PackageLayout.WriteCdn(built, cdn);
        Servers = LauncherRun.StartServers(cdn);
        LauncherRun.WritePackage(Data, Servers, useSdk: sdk != null);
        if (sdk != null)
            AndroidPlayer.Use(new FakeSdkActivity(sdk));
        LauncherRun.WriteCdn(cdn);
        beforeStart?.Invoke(Servers);
    }

    public string Root { get; }

    public string Data { get; }

    public DevServers Servers { get; }

    /// <summary>The client's window over this run's package, opened on first use.</summary>
    public LauncherWindow Window => _window ??= new LauncherWindow(_title, Root, Data);

    /// <summary>Waits for the language chooser and confirms English.</summary>
    public static void ChooseEnglish(LauncherWindow window)
    {
        Assert.True(window.RunUntil(() => MainUIManager.IsLanguagePanelOpen), "the first run shows the language chooser");
        Confirm();
    }

    /// <summary>Waits for the language chooser in <see cref="Window"/> and picks English; false when it never showed.</summary>
    public bool ChooseEnglish()
    {
        if (!Window.RunUntil(() => MainUIManager.IsLanguagePanelOpen))
            return false;
        Confirm();
        return true;
    }

    /// <summary>Opens <see cref="Window"/>, picks English and waits for the downloaded scripts' game panel.</summary>
    public LauncherWindow OpenToGamePanel()
    {
        ChooseEnglish(Window);
        Assert.True(Window.RunUntil(() => SceneObject.Find("GamePanel") != null), "the downloaded scripts build the game panel");
        return Window;
    }

    private static void Confirm()
    {
        var chooser = MainUIManager.GetInstance()!.mLanguagePanel!;
        chooser.mLanguageAllBtn.First(b => b.ActiveSelf && b.GetComponentInChildren<Text>(true)!.Value == "English").GetComponent<MainButton>()!.Click();
        MainUIManager.GetInstance()!.mPopupPanel!.mBtnCenter!.GetComponent<MainButton>()!.Click();
    }

    public void Dispose()
    {
        _window?.Dispose();
        Servers.Dispose();
        AndroidPlayer.Use(null);
    }
}
