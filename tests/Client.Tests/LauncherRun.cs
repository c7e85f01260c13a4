/*
 * Sets up and tears down one client start inside the test process. The constructor clears the
 * client's statics, installs known keys, starts or takes over the dev servers, writes the package
 * and CDN files and creates the headless host; Start then loads the first scene, and RunUntil
 * pumps frames until a condition holds. Stop ends the client but leaves folders and servers for
 * another start, while Dispose also shuts the servers down. Because the client's state is static,
 * one run has to be stopped before the next is constructed.
 */
using System.Text;
using ClientFramework;
using DevServer;
using Engine;

namespace Client.Tests;

/// <summary>
/// One start of the client in this process: a headless engine, a package written into a temporary
/// application root (plain form), the dev servers on free loopback ports serving a multi-centre
/// configuration, and the first scene loaded. A second run over the same folders is a second start
/// on the same machine.
/// </summary>
public sealed class LauncherRun : IDisposable
{
    /// <summary>
    /// The three mode words are plain text; InstallSecurity stores only their digests, and a test
    /// selects a mode by handing the word itself to the client.
    /// </summary>
    public const string ModeWord = "mode-normal";
    public const string SingleCenterWord = "mode-single";
    public const string SmallWord = "mode-small";
    /// <summary>
    /// Sixteen characters, the size of an AES-128 key. The client's settings and the dev servers
    /// must share it, or neither could read what the other encrypts.
    /// </summary>
    public const string AesKey = "TESTKEYTESTKEYAB";

    /// <summary>
    /// True only when the constructor made the root folder itself; a root handed in belongs to the
    /// caller and survives Dispose.
    /// </summary>
    readonly bool ownsFolders;

    /// <summary>
    /// The order matters: the statics are cleared before anything new is installed, and the servers
    /// must be running before the package is written, because their ports go into its configuration
    /// record. With keepPackage the existing package stays as an earlier start left it. The sdk
    /// options count only together with useSdk.
    /// </summary>
    public LauncherRun(string? root = null, DevServers? servers = null, bool useSdk = false, FakeSdkOptions? sdk = null, bool keepPackage = false)
    {
        ownsFolders = root == null;
        Root = root ?? Directory.CreateTempSubdirectory("launcher-run").FullName;
        ResetStatics();
        Log.EchoToConsole = Environment.GetEnvironmentVariable("LAUNCHER_TEST_LOG") == "1";
        InstallSecurity();
        Servers = servers ?? StartServers(Cdn);
        if (!keepPackage)
            WritePackage(DataFolder, Servers, useSdk);
        // Written on every start, even with keepPackage, so changes to these language files do not
        // carry over to a second run.
        WriteCdn(Cdn);
        // All folders lie under Root and are not deleted with the host, which lets a second start
        // find what the first one downloaded.
        Host = EngineHost.CreateHeadless(new HeadlessOptions
        {
            DataFolder = DataFolder,
            PersistentDataFolder = Path.Combine(Root, "persistent"),
            WritableFolder = Path.Combine(Root, "app"),
            DeleteTemporaryFolders = false,
        });
        if (useSdk)
        {
            Sdk = new FakeSdkActivity(sdk ?? new FakeSdkOptions { SdkType = "enSDKType_Null" });
            AndroidPlayer.Use(Sdk);
        }
    }

    /// <summary>Known keys and start-mode words, independent of the file a deployment ships.</summary>
    public static void InstallSecurity()
    {
        // The digests are computed from the mode words with the client's own hash, so changing a
        // word above needs no second edit. These settings outlast Stop and are reset only in
        // Dispose.
        SecuritySettings.Current = new SecuritySettings
        {
            RijndaelKey = AesKey,
            DesIV = "1122334455667788",
            RecordKey = "abcdefghz",
            XorKey = "qwertyuio",
            XorPrefix = "AbCdEfGhIjKl-",
            ModeWord = ModeWord,
            NormalDigest = HashHelper.Hash_MD5_16(ModeWord, true),
            SingleCenterDigest = HashHelper.Hash_MD5_16(SingleCenterWord, true),
            SmallDigest = HashHelper.Hash_MD5_16(SmallWord, true),
            ObfuscatorRandomSeed = "seedseedseed",
            YhKey = "aaaaa#bbbbb#ccccc",
        };
    }

    /// <summary>
    /// Task.Run moves the start-up off the caller's synchronization context; blocking on it
    /// directly could deadlock if a continuation had to return to the waiting thread. GetResult
    /// rethrows the original exception, not an AggregateException.
    /// </summary>
    public static DevServers StartServers(string cdn) => Task.Run(() => DevServers.StartAsync(new DevServerOptions
    {
        ContentRoot = cdn,
        AesKey = AesKey,
        EnableSocket = false,
    })).GetAwaiter().GetResult();

    public string Root { get; }
    public string DataFolder => Path.Combine(Root, "app", "Data");
    public string StreamingAssets => Path.Combine(DataFolder, "StreamingAssets");
    /// <summary>
    /// The folder the client downloads into, apart from the package's StreamingAssets, so tests can
    /// tell downloaded files from shipped ones.
    /// </summary>
    public string DataPath => Path.Combine(Root, "app", "RunningResource", "clientframework");
    public string Cdn => Path.Combine(Root, "cdn");
    public DevServers Servers { get; }
    public HeadlessHost Host { get; }
    public FakeSdkActivity? Sdk { get; }

    public Main? Launcher => SceneObject.Find("Main") is { } main ? main.GetComponent<Main>() : null;

    /// <summary>"StartUp" was sent: the hot-update driver is registered.</summary>
    public bool StartedUp => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) != null;

    /// <summary>The points the point server received, as "type/param", in order.</summary>
    public List<string> Points => Servers.Points.Named("clientRunningRecord")
        .Select(r => r.Query("recordPoint") + "/" + r.Query("pointParam")).ToList();

    /// <summary>
    /// Runs a single frame only; the caller has to go on with RunUntil for the start to make
    /// progress.
    /// </summary>
    public void Start()
    {
        LoadFirstScene();
        Host.RunFrame();
    }

    /// <summary>
    /// Both builders are registered before the load, because scenes are looked up by name and the
    /// launcher later moves on to the game scene.
    /// </summary>
    public static void LoadFirstScene()
    {
        SceneManager.Register(FirstScene.Name, FirstScene.Build);
        SceneManager.Register(Main.GAME_SCENE, FirstScene.BuildGameScene);
        SceneManager.Load(FirstScene.Name);
    }

    /// <summary>
    /// Pumps frames for at most the given number of real seconds and returns false when they run
    /// out, so callers have to assert the result.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int seconds = 30) =>
        Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Usable only while the launcher's UI exists; the null-forgiving marks silence the compiler
    /// but check nothing.
    /// </summary>
    public MainPopupPanel Popup => MainUIManager.GetInstance()!.mPopupPanel!;

    public MainLanguagePanel Chooser => MainUIManager.GetInstance()!.mLanguagePanel!;

    public string PopupContent => Popup.mContent!.Value;

    /// <summary>A plain package: the configuration record pointing at the servers, the start files and the launcher texts.</summary>
    public static void WritePackage(string dataFolder, DevServers servers, bool useSdk)
    {
        var Servers = servers;
        string StreamingAssets = Path.Combine(dataFolder, "StreamingAssets");
        // Ports are known only at run time, as the servers take free ones. The audit entries for
        // package configuration and points lead to the Audit server, while the audit centre shares
        // the normal Center port.
        var record = new AppConstAsset
        {
            CenterServerIP = DevServers.Host,
            CenterServerPort = Servers.Center.Port.ToString(),
            PackageConfigPort = Servers.PackageConfig.Port.ToString(),
            PointServerIP = DevServers.Host,
            PointServerPort = Servers.Point.Port.ToString(),
            AuditCenterServerIP = DevServers.Host,
            AuditCenterServerPort = Servers.Center.Port.ToString(),
            AuditPackageConfigPort = Servers.Audit.Port.ToString(),
            AuditPointServerIP = DevServers.Host,
            AuditPointServerPort = Servers.Audit.Port.ToString(),
            UseSDK = useSdk,
            IsPassword = false,
            MultiCenterUrl = Servers.MultiCenterUrl,
        };
        Write(Path.Combine(dataFolder, "Resources", "AppConst.json"), EngineJson.ToJson(record));
        // The launcher screens come from the repository, so the tests run against the real
        // layouts; existing copies are overwritten.
        string screens = Path.Combine(RepositoryRoot(), "content", "package", "ui");
        foreach (string file in Directory.GetFiles(screens, "*.json"))
        {
            string target = Path.Combine(dataFolder, "BuiltIns", "launcher", Path.GetFileName(file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        // The package's version is "7", which differs from the version of the built content and so
        // gives the client a reason to update.
        Write(Path.Combine(StreamingAssets, "Res.txt"), "7");
        Write(Path.Combine(StreamingAssets, "files.txt"), "package files list");
        // Each row holds an index, a language code and a caption. The index picks the text file,
        // so row 1 belongs to lang_1.txt, and "English" is the caption HotUpdateRun looks for on
        // the language buttons.
        Write(Path.Combine(StreamingAssets, "language", "langcount.txt"), "0|zh-Hans|简体中文|\n1|en|English|\n");
        Write(Path.Combine(StreamingAssets, "language", "lang_0.txt"), Texts0);
        Write(Path.Combine(StreamingAssets, "language", "lang_1.txt"), Texts1);
    }

    /// <summary>The multi-centre configuration and the language files the CDN serves.</summary>
    public static void WriteCdn(string Cdn)
    {
        // The double braces are not C# interpolation and reach the file as written. Both centres
        // use the same address and port and differ only in key and caption; language 0 offers
        // centres 1 and 2, language 1 only centre 1.
        Write(Path.Combine(Cdn, "languages", "config.txt"), """
            {
              "Centers": [
                { "Key": 1, "IP": "{{host}}", "Port": "{{packageConfigPort}}", "Show": ["华东一区", "East One"] },
                { "Key": 2, "IP": "{{host}}", "Port": "{{packageConfigPort}}", "Show": ["华南二区", "South Two"] }
              ],
              "Languages": [
                { "Key": 0, "Language": "zh-Hans", "Centers": [1, 2], "Show": "简体中文", "DownloadUrl": "{{cdn}}languages/lang_0.txt" },
                { "Key": 1, "Language": "en", "Centers": [1], "Show": "English", "DownloadUrl": "{{cdn}}languages/lang_1.txt" }
              ],
              "Packages": [ { "Languages": [0, 1], "Names": ["DEFAULT"] } ]
            }
            """);
        Write(Path.Combine(Cdn, "languages", "lang_0.txt"), Texts0);
        // One English line differs from the package's copy, which shows whether the texts on
        // screen came from the CDN or from the package.
        Write(Path.Combine(Cdn, "languages", "lang_1.txt"), Texts1.Replace("Starting the game...", "Starting the game (CDN texts)...", StringComparison.Ordinal));
    }

    /// <summary>The checkout this test was built from (it holds the content sources).</summary>
    public static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds ClientCore.slnx; past the
        // drive's root Parent is null, the loop ends and the exception names the starting point.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ClientCore.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no ClientCore.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Creates missing parent folders and replaces an existing file. No byte-order mark is written,
    /// so the "7" of Res.txt is exactly one byte.
    /// </summary>
    static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    /// <summary>
    /// One row per text, as id, text and a trailing field, with gaps in the ids. Tests compare the
    /// English rows literally: rows 3 and 4 joined by a line break form the expected popup content,
    /// and row 6 is its "Quit" button.
    /// </summary>
    public const string Texts0 = "0|正在启动游戏…|0\n1|正在检查资源…|0\n2|正在下载：{0}|0\n3|网络连接异常|0\n4|资源下载或配置获取失败。|0\n5|重试|0\n6|退出|0\n11|资源更新完成|0\n12|选择语言|0\n13|您选择的语言是【x】|0\n16|语言|0\n17|切换账号|0\n18|切换为【x】后游戏将重新启动，是否继续？|0\n19|确定|0\n20|好的|0\n25|SDK初始化超时|0\n26|选择大区|0\n27|提示|0\n28|注意|0\n29|无法保存游戏数据|0\n30|游戏数据文件夹无法写入。|0\n";
    /// <summary>
    /// Keeps the same ids as Texts0. WriteCdn searches for the exact words "Starting the game...";
    /// if they change here, its replacement silently does nothing.
    /// </summary>
    public const string Texts1 = "0|Starting the game...|0\n1|Checking resources...|0\n2|Downloading: {0}|0\n3|Network error|0\n4|Resources or configuration could not be downloaded.|0\n5|Retry|0\n6|Quit|0\n11|Resource update complete|0\n12|Choose a language|0\n13|You chose 【x】.|0\n16|Language|0\n17|Switch account|0\n18|The game restarts to switch to 【x】. Continue?|0\n19|Confirm|0\n20|OK|0\n25|The SDK did not start in time.|0\n26|Choose a region|0\n27|Tip|0\n28|Note|0\n29|Cannot save game data|0\n30|The game's data folder cannot be written.|0\n";

    /// <summary>
    /// Puts back what a fresh process would start with. It runs before each start and again in
    /// Stop, so any new static state in the client that must not leak between runs belongs here.
    /// </summary>
    public static void ResetStatics()
    {
        Facade.ResetForTests();
        AppConst.ResetToDefaults();
        QXTranslator.Clear();
        MultiCenterConfig.Instance = null;
        SDKManager.ResetState();
        AndroidPlayer.Use(null);
        ClientRunningRecordManager.IsOpen = false;
        MainUIManager.isChoosingLanguage = false;
        MainUIManager.isForceUpdContinue = false;
        LauncherPopups.Current = null!;
        MainUIManager.mInstance = null;
        MainProgressPanel.mInstance = null;
    }

    /// <summary>Ends this start; the folders and servers stay for a second run.</summary>
    public void Stop()
    {
        // Tests often call Stop themselves and again through Dispose, so a second call has to do
        // nothing.
        if (stopped)
            return;
        stopped = true;
        // The end of the process: every object goes, so instance registrations are cleared.
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
            foreach (var root in scene.GetRootObjects())
                EngineObject.DestroyImmediate(root);
        // The host goes after the scene objects and the statics go last, so that code run by the
        // destruction still finds both.
        Host.Dispose();
        ResetStatics();
    }

    bool stopped;

    /// <summary>
    /// Disposes the servers even when they were handed in. HotUpdateRun therefore calls only Stop
    /// on its launcher and decides about shared servers itself.
    /// </summary>
    public void Dispose()
    {
        Stop();
        Servers.Dispose();
        SecuritySettings.Reset();
        if (ownsFolders)
        {
            try
            {
                // A file that is still held open must not fail a test that has already passed, so
                // the temporary folder may be left behind.
                Directory.Delete(Root, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
