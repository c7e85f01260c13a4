using ClientFramework;
using ContentBuilder;
using DevServer;
using Engine;
using Xunit;

namespace Client.Tests;

/// <summary>
/// A start of the client through the hot update: the sample content built onto the dev CDNs, a
/// package without it (version "7"), the first-run language chosen, and the run followed until the
/// scripts have built the game panel or a popup stops it. Folders and servers stay for a second run.
/// </summary>
public sealed class HotUpdateRun : IDisposable
{
    public const string TwoCdnConfig = """
        {
          "ID": 1, "Name": "two cdns", "PackageNames": ["DEFAULT"], "UpdateFlag": true,
          "UptURL": "{{cdn0}}", "AlternateUptURL": "", "CDNUptURL": ["{{cdn0}}", "{{cdn1}}"], "CDNErrorCount": 1,
          "FilesMD5": "{{filesMD5}}", "WebClientType": 2, "ThreadCountPerProcessor": 1, "ResVersion": "{{resVersion}}",
          "ForceUpdateFlag": 0, "ClientIP": "127.0.0.1", "IsWhiteIP": false, "Languange": 1,
          "ShowLanuageOnStart": true, "ShowLanguage": [1], "ChooseLanguage": true
        }
        """;

    readonly bool ownsServers;

    /// <param name="content">Folder whose "bundles" are built onto the CDN; the repository's content by default.</param>
    /// <param name="inPackage">The built content is in the package too (as a shipped package holds it).</param>
    public HotUpdateRun(string? content = null, DevServerOptions? options = null, string? root = null, DevServers? servers = null,
        bool inPackage = false, FakeSdkOptions? sdk = null)
    {
        // As the headless client does: textures decode without a window.
        Engine.RaylibHost.RaylibImages.InstallDecoder();
        Root = root ?? Directory.CreateTempSubdirectory("hotupdate-run").FullName;
        Cdn = Path.Combine(Root, "cdn");
        if (servers == null)
        {
            LauncherRun.InstallSecurity();
            Built = BundleBuilder.Build(content ?? Path.Combine(LauncherRun.RepositoryRoot(), "content"), Util.GetPlatform(), null, null);
            PackageLayout.WriteCdn(Built, Cdn);
            options ??= new DevServerOptions();
            options.ContentRoot = Cdn;
            options.AesKey = LauncherRun.AesKey;
            options.EnableSocket = false;
            servers = Task.Run(() => DevServers.StartAsync(options)).GetAwaiter().GetResult();
            ownsServers = true;
        }
        Launcher = new LauncherRun(Root, servers, useSdk: sdk != null, sdk: sdk, keepPackage: root != null);
        if (inPackage && Built != null)
            PackageLayout.WritePackage(Built, Launcher.StreamingAssets);
    }

    public string Root { get; }
    public string Cdn { get; }
    public BuildResult? Built { get; }
    public LauncherRun Launcher { get; }
    public DevServers Servers => Launcher.Servers;
    public string DataPath => Launcher.DataPath;

    public GameManager? Driver => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);

    public SceneObject? GamePanel => SceneObject.Find("GamePanel");

    /// <summary>Every content file the CDNs were asked for (lists and language files aside), over all CDNs.</summary>
    public List<string> ContentRequests(int cdn = -1) => Servers.Cdns
        .Where(c => cdn < 0 || c.Index == cdn)
        .SelectMany(c => c.Requests.Snapshot())
        .Select(r => r.Name)
        .Where(n => n != "files.txt" && !n.StartsWith("languages/", StringComparison.Ordinal))
        .ToList();

    public int FilesListRequests => Servers.Cdns.Sum(c => c.Requests.Named("files.txt").Count);

    /// <summary>Starts and answers the first-run language choice (English) when it comes.</summary>
    public void Start()
    {
        Launcher.Start();
        Assert.True(Launcher.RunUntil(() => MainUIManager.IsLanguagePanelOpen || Launcher.StartedUp), "the launcher reaches the language choice or the start-up");
        if (!Launcher.StartedUp && MainUIManager.IsLanguagePanelOpen)
        {
            var english = Launcher.Chooser.mLanguageAllBtn.Single(b => b.ActiveSelf && b.GetComponentInChildren<Engine.UI.Text>(true)!.Value == "English");
            english.GetComponent<MainButton>()!.Click();
            Launcher.Popup.mBtnCenter!.GetComponent<MainButton>()!.Click();
        }
        Assert.True(Launcher.RunUntil(() => Launcher.StartedUp), "StartUp is sent");
    }

    public bool RunUntil(Func<bool> condition, int seconds = 30) => Launcher.RunUntil(condition, seconds);

    public bool ScriptsRan() => RunUntil(() => GamePanel != null);

    /// <summary>A Lua expression read back through the host as text; null without a Lua state.</summary>
    public string? LuaValue(string expression)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Lua;
        var result = lua?.DoString("return tostring(" + expression + ")");
        return result is { Length: > 0 } ? result[0]?.ToString() : null;
    }

    public void Stop() => Launcher.Stop();

    public void Dispose()
    {
        Launcher.Stop();
        if (ownsServers)
        {
            Servers.Dispose();
            try
            {
                Directory.Delete(Root, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
