using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace ClientFramework;

/// <summary>
/// The launcher component of the first scene (on the object "Main"). On creation it loads the
/// configuration record, builds the table of start paths, restores the saved language, adds the
/// SDK bridge and registers the framework; its start-up task then extracts the start files, loads
/// the launcher texts, waits for the network, opens the error log, initialises and logs in through
/// the SDK and picks the start path by the start-mode digest. For the rest of the run it forwards
/// pause and resume to the scripts and takes the native notch message.
/// </summary>
public partial class Main : Component
{
    public const string LANGUAGE_DIR = "language/";
    public const string LANGUAGE_NAME = "lang_";
    public const string LANGUAGE_COUNT_NAME = "langcount.txt";
    public const string MAIN_FILE_NAME = GameManager.MAIN_FILE_NAME;
    public const string ERROR_LOG_NAME = "log_error.txt";

    /// <summary>Seconds the SDK may take to report its initialisation before the time-out popup.</summary>
    public const int SDK_INIT_TIMEOUT = 10;

    const int ReadChunk = 1048576;

    /// <summary>Where the screen adaptation takes the notch message (installed when the framework loads).</summary>
    public static Action<NotchFitMsg>? NotchFitHandler;

    readonly Dictionary<string, MainFunction> mFunc = new(StringComparer.Ordinal);
    DateTime mInitTime;
    readonly Encoding encoding = new UTF8Encoding(false);
    FileInfo? fileInfo_error;
    FileStream? writer_error;
    TaskHandle? mTimeOutTask;
    bool mLogRegistered;
    // Why the last single-file extraction wrote nothing (null when it succeeded or the file was there).
    string? mMoveError;
    // Whether that failure was the data folder refusing the write (not the package lacking the file).
    bool mMoveDiskFault;

    /// <summary>The start-up task, while it runs (tests wait on it).</summary>
    public TaskHandle? StartUpTask { get; private set; }

    /// <summary>The start path that was chosen, or null before the choice.</summary>
    public string? StartedPath { get; private set; }

    protected override void OnCreate()
    {
        SendSDKPoint(0, 11);
        var record = AppConstAsset.Load();
        if (record == null)
        {
            Log.Error("AppConst record missing: the application quits");
            Quit();
            return;
        }
        AppConst.ApplyRecord(record);
        var uwa = SceneObject.Find("UWA_Android");
        if (uwa != null)
            uwa.SetActive(Application.ProductName.Contains("UWA", StringComparison.Ordinal));
        SendSDKPoint(0, 12);

        mFunc[AppConst.SmallHash] = SmallPath;
        mFunc[AppConst.SingleCenterHash] = SingleCenterPath;
        mFunc[AppConst.NormalHash] = NormalPath;
        SendSDKPoint(0, 13);

        AppConst.InitLanguage();
        SendSDKPoint(0, 14);

        SceneObject.AddComponent<SDKManager>();
        SendSDKPoint(0, 1);

        AppFacade.Instance.Init();
        SendSDKPoint(0, 2);

        StartUpTask = StartTask(StartUp());
    }

    protected override void OnUpdate()
    {
        // Only the Android player forwards the back and Home keys; desktop keys never call the scripts.
        if (Application.Platform != RuntimePlatform.Android)
            return;
        if (Input.GetKeyDown(KeyCode.Escape))
            Util.CallMethod("Game", "OnApplicationBack");
        else if (Input.GetKeyDown(KeyCode.Home))
            Util.CallMethod("Game", "OnApplicationHome");
    }

    protected override void OnApplicationPause(bool paused) => Util.CallMethod("Game", "OnApplicationPause", paused);

    protected override void OnDestroy() => CloseLog();

    // ---- the start-up task ---------------------------------------------------------------

    IEnumerator StartUp()
    {
        SendSDKPoint(0, 3);
        bool moved = false;
        yield return MoveTxt(ok => moved = ok);
        if (!moved)
            yield break;

        SendSDKPoint(0, 4);
        bool loaded = false;
        yield return LoadTranslateConfig(ok => loaded = ok);
        if (!loaded)
            yield break;

        SendSDKPoint(0, 5);
        MainUIManager.SetTitleByTranslateID(0);
        SendSDKPoint(0, 6);

        if (!CheckNetWork())
            yield return Wait.Until(() => Util.NetAvailable);

        SendSDKPoint(0, 7);
        InitLog();
        SendSDKPoint(0, 8);

        if (AppConst.UseSDK)
        {
            mTimeOutTask = StartTask(InitTimeOut());
            SDKManager.SendInit();
            yield return Wait.Until(() => SDKManager.InitSuccess);
            StopTask(mTimeOutTask);
            mTimeOutTask = null;
            MainUIManager.ClosePopup();
            SendSDKPoint(0, 9);
            SDKManager.SendLogin();
            yield return Wait.Until(() => SDKManager.LoginSuccess);
            SendSDKPoint(0, 10);
        }

        SetLanguageFromLogin();

        string word = AppConst.Stat;
        var login = SDKManager.LoginResult;
        if (login != null && !string.IsNullOrEmpty(login.hash))
            word = login.hash;
        ClientRunningRecordManager.IsOpen = word == SecuritySettings.Current.ModeWord;
        AppConst.Hash = HashHelper.Hash_MD5_16(word, true);

        if (!mFunc.TryGetValue(AppConst.Hash, out var path))
        {
            ShowFatal("start mode selects no start path: the launcher stops here");
            yield break;
        }
        StartedPath = path.Method.Name;
        StartTask(path());
    }

    /// <summary>True when the network is reachable; else the retry-or-quit network popup is shown.</summary>
    public bool CheckNetWork()
    {
        if (Util.NetAvailable)
            return true;
        MainUIManager.ShowPopup("", QXTranslator.GetTranslateContent(3),
            () => CheckNetWork(), Quit,
            QXTranslator.GetTranslateContent(5), QXTranslator.GetTranslateContent(6),
            false, false);
        return false;
    }

    /// <summary>The action of every quit button of the launcher.</summary>
    public void Quit() => Application.Quit();

    /// <summary>Hands a count event to the SDK: both numbers as decimal text.</summary>
    public void SendSDKPoint(int recordPoint, int pointParam)
    {
        // The first events come before the bridge is added; they have nowhere to go.
        if (SDKManager.m_Instance == null)
            return;
        SDKManager.SendCountEvent(recordPoint.ToString(CultureInfo.InvariantCulture), pointParam.ToString(CultureInfo.InvariantCulture));
    }

    [Message]
    public void ReceiveNotchFitMsg(string strMsg)
    {
        if (!EngineJson.TryFromJson<NotchFitMsg>(strMsg, out var msg, out string error))
        {
            Log.Error("notch message is not a valid record: " + error);
            return;
        }
        NotchFitHandler?.Invoke(msg);
    }

    // ---- start files and launcher texts -------------------------------------------------

    public string GetInFilePath(string dirPath, string subFolder, string fileName) =>
        PackageFileNames.GetInFilePath(dirPath, subFolder, fileName);

    public string GetOutFilePath(string dirPath, string fileName) => dirPath + fileName;

    IEnumerator MoveTxt(Action<bool> done)
    {
        string dataPath = Util.DataPath;
        string appPath = Util.AppContentPath();
        string key = AppConst.GetXorKey();
        (string sub, string name)[] files =
        {
            ("", AppConst.ResVersionFileName),
            (LANGUAGE_DIR, LANGUAGE_COUNT_NAME),
            ("", MAIN_FILE_NAME),
        };
        foreach (var (sub, name) in files)
        {
            yield return MoveFile2(GetInFilePath(appPath, sub, name), GetOutFilePath(dataPath, sub + name), key);
            if (mMoveError != null)
            {
                ShowFatal(mMoveError, mMoveDiskFault);
                done(false);
                yield break;
            }
        }
        done(true);
    }

    /// <summary>
    /// Copies one start file out of the package unless the data folder has it already, decoding it
    /// with the key when one is given. The bytes go to a temporary name first and are then moved
    /// into place, so a cut write never leaves a half file that later starts would trust.
    /// </summary>
    public IEnumerator MoveFile2(string infile, string outfile, string k) => Move(infile, outfile, k, 0);

    /// <summary>The same copy without a key; the first <paramref name="offset"/> bytes are dropped.</summary>
    public IEnumerator MoveFile(string infile, string outfile, int offset) => Move(infile, outfile, "", offset);

    IEnumerator Move(string infile, string outfile, string k, int offset)
    {
        mMoveError = null;
        mMoveDiskFault = false;
        if (File.Exists(outfile))
            yield break;
        byte[]? bytes = ReadPackageFile(infile);
        if (bytes == null || bytes.Length == 0)
        {
            mMoveError = "start file missing from the package: " + infile;
            yield break;
        }
        if (!string.IsNullOrEmpty(k))
            bytes = XorStream.DecodeCopy(bytes, Encoding.Default.GetBytes(k));
        if (offset > 0)
            bytes = offset >= bytes.Length ? Array.Empty<byte>() : bytes[offset..];
        string temp = outfile + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outfile))!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, outfile, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QuietFile.Delete(temp);
            mMoveError = "start file could not be written to the data folder: " + outfile + ": " + e.Message;
            mMoveDiskFault = true;
            yield break;
        }
        yield return Wait.EndOfFrame;
    }

    static byte[]? ReadPackageFile(string infile)
    {
        try
        {
            if (!File.Exists(infile))
                return null;
            using var stream = new FileStream(infile, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[stream.Length];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = stream.Read(buffer, read, Math.Min(ReadChunk, buffer.Length - read));
                if (n <= 0)
                    break;
                read += n;
            }
            return read == buffer.Length ? buffer : buffer[..read];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("package file not readable: " + infile + ": " + e.Message);
            return null;
        }
    }

    IEnumerator LoadTranslateConfig(Action<bool> done)
    {
        string dataPath = Util.DataPath;
        string? countText = ReadDataText(dataPath + LANGUAGE_DIR + LANGUAGE_COUNT_NAME);
        var languages = countText == null ? null : QXTranslator.LoadLanguageAddre(countText);
        if (languages == null || languages.Count == 0)
        {
            ShowFatal("the language list " + LANGUAGE_DIR + LANGUAGE_COUNT_NAME + " is missing or lists no language");
            done(false);
            yield break;
        }
        string appPath = Util.AppContentPath();
        string key = AppConst.GetXorKey();
        foreach (var entry in languages.Values.ToArray())
        {
            string name = LANGUAGE_NAME + entry.ID.ToString(CultureInfo.InvariantCulture) + ".txt";
            yield return MoveFile2(GetInFilePath(appPath, LANGUAGE_DIR, name), GetOutFilePath(dataPath, LANGUAGE_DIR + name), key);
            if (mMoveError != null)
            {
                ShowFatal(mMoveError, mMoveDiskFault);
                done(false);
                yield break;
            }
            string? text = ReadDataText(dataPath + LANGUAGE_DIR + name);
            if (text == null)
            {
                ShowFatal("launcher text file not readable: " + LANGUAGE_DIR + name);
                done(false);
                yield break;
            }
            QXTranslator.LoadTranslates(entry.ID, text);
        }
        done(true);
    }

    static string? ReadDataText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("data file not readable: " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A start-up failure the player can only answer by quitting: logged, then the one-button popup
    /// (title 3, content 4, button 6). Texts not loaded yet are read straight from the package so the
    /// popup is legible even when the data folder is the problem.
    /// </summary>
    void ShowFatal(string reason, bool diskFault = false)
    {
        Log.Error(reason);
        int language = PopupLanguage();
        if (language < 0)
        {
            LoadTextsFromPackage();
            language = PopupLanguage();
        }
        if (language < 0)
            language = AppConst.Language;
        MainUIManager.ShowPopupOneBtn(QXTranslator.GetLanguageContent(language, diskFault ? DataFolderTexts.TITLE_ID : 3),
            QXTranslator.GetLanguageContent(language, diskFault ? DataFolderTexts.CONTENT_ID : 4),
            Quit, QXTranslator.GetLanguageContent(language, 6), true);
    }

    // The current language, else the fallback one, else any loaded one; -1 when no text is loaded.
    static int PopupLanguage()
    {
        if (QXTranslator.HasLanguage(AppConst.Language))
            return AppConst.Language;
        if (QXTranslator.HasLanguage(QXTranslator.FallbackLanguage))
            return QXTranslator.FallbackLanguage;
        foreach (var entry in QXTranslator.LanguageAddre.Values)
            if (QXTranslator.HasLanguage(entry.ID))
                return entry.ID;
        return -1;
    }

    static void LoadTextsFromPackage()
    {
        string appPath = Util.AppContentPath();
        string? count = PackageFileNames.ReadText(appPath, LANGUAGE_DIR, LANGUAGE_COUNT_NAME);
        int[] ids = count == null ? Array.Empty<int>() : QXTranslator.LoadLanguageAddre(count).Values.Select(e => e.ID).ToArray();
        // Without the language list the current and the fallback language's files still word the popup.
        if (ids.Length == 0)
            ids = new[] { AppConst.Language, QXTranslator.FallbackLanguage }.Distinct().ToArray();
        foreach (int id in ids)
        {
            string? text = PackageFileNames.ReadText(appPath, LANGUAGE_DIR, LANGUAGE_NAME + id.ToString(CultureInfo.InvariantCulture) + ".txt");
            if (text != null)
                QXTranslator.LoadTranslates(id, text);
        }
    }

    // ---- SDK time-out and the language of the login -------------------------------------

    IEnumerator InitTimeOut()
    {
        mInitTime = DateTime.Now;
        // Elapsed time on the engine's real clock: the local time may jump (clock changes).
        double start = Time.RealTimeAsDouble;
        while (true)
        {
            yield return Wait.RealSeconds(1f);
            // Whole seconds in total (not the seconds field of the span, which wraps at a minute).
            if (Math.Floor(Time.RealTimeAsDouble - start) > SDK_INIT_TIMEOUT)
            {
                if (SDKManager.GetSDKType() == SDKType.Tavo)
                    SDKManager.SendInitFailed();
                MainUIManager.ShowInitTimeout();
                yield break;
            }
        }
    }

    static readonly Dictionary<string, int> BuiltInLanguages = new(StringComparer.Ordinal)
    {
        ["zh-Hans"] = 0,
        ["en"] = 1,
        ["zh-Hant"] = 2,
        ["ko-KR"] = 3,
        ["fr-CA"] = 4,
        ["german"] = 5,
    };

    static void SetLanguageFromLogin()
    {
        var login = SDKManager.LoginResult;
        if (login == null || AppConst.GetChooseLanguage() >= 0 || string.IsNullOrEmpty(login.language))
            return;
        int language = AppConst.GetLanguage();
        var multi = MultiCenterConfig.Instance;
        if (multi != null)
        {
            var data = multi.GetLanguage(login.language);
            if (data != null)
                language = data.Key;
        }
        else if (BuiltInLanguages.TryGetValue(login.language, out int builtIn))
        {
            language = builtIn;
        }
        if (AppConst.IsS())
            language = 1;
        LanguageChange.Apply(language);
    }

    // ---- error log ------------------------------------------------------------------------

    void InitLog()
    {
        CloseLog();
        try
        {
            string folder = Application.PersistentDataFolder;
            Directory.CreateDirectory(folder);
            fileInfo_error = new FileInfo(Path.Combine(folder, ERROR_LOG_NAME));
            if (fileInfo_error.Exists)
                fileInfo_error.Delete();
            writer_error = new FileStream(fileInfo_error.FullName, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("error log could not be opened: " + e.Message);
            writer_error = null;
            return;
        }
        Log.MainThreadMessage += OnLogMessage;
        mLogRegistered = true;
    }

    void OnLogMessage(LogEntry entry)
    {
        if (writer_error == null || entry.Type is LogType.Warning or LogType.Log)
            return;
        string record = entry.Type + ": \r\nTime:" + DateTime.Now.ToString(CultureInfo.CurrentCulture)
            + "\r\ncondition: " + entry.Text + "\r\nstackTrace: \r\n" + entry.StackTrace + "\r\n";
        try
        {
            writer_error.Write(encoding.GetBytes(record));
            writer_error.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The log must never log about itself: that would come back here.
            writer_error = null;
        }
    }

    void CloseLog()
    {
        if (mLogRegistered)
        {
            Log.MainThreadMessage -= OnLogMessage;
            mLogRegistered = false;
        }
        writer_error?.Dispose();
        writer_error = null;
    }
}
