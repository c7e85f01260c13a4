using System.Globalization;
using System.Text;
using Engine;
using ClientFramework;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// The hot-update driver. Added at "StartUp", it brings the downloadable content up to date (the
/// version check, the server's file list from the CDNs, the parallel download of every changed file
/// with its MD5 check) and then hands over to the scripts: the bundle loader, "Main.lua", the game
/// and network modules, the socket link and Game.OnInitOK. It also restarts the framework and quits.
/// Everything here runs on the main thread; the download clients report through the queue's locks.
/// </summary>
[LuaExposed]
public partial class GameManager : Manager
{
    [LuaMember]
    public const string MAIN_FILE_NAME = "files.txt";
    [LuaMember]
    public const string OUT_SIDE_FILE_NAME = "OutSideFile.txt";
    /// <summary>Tries per CDN for the file list.</summary>
    public const int MAX_TRY_COUNT = FilesListFetcher.MAX_TRY_COUNT;
    /// <summary>Consecutive failures allowed before <see cref="DownStatus.DownloadError"/>.</summary>
    public const int MAX_DOWNLOAD_ERROR_COUNT = DownloadQueue.MAX_DOWNLOAD_ERROR_COUNT;
    /// <summary>Connect and read/write time-out of every new download client, milliseconds.</summary>
    public const int DOWNLOAD_TIMEOUT = DownloadQueue.DOWNLOAD_TIMEOUT;

    static QXFilesInfo? _filesInfo;
    static string mDataPath = "";
    static readonly List<string> mFileOutSide = new();

    /// <summary>Whether the device is strong enough for outline effects; scripts read it.</summary>
    [LuaMember]
    public static bool sOutLine;

    /// <summary>A flag the scripts keep for themselves.</summary>
    [LuaMember]
    public static bool mNeedCopyMulRes;

    DownloadQueue? _queue;
    DownStatus _downloadStatus = DownStatus.DownloadBegin;
    int _maxDownloadThread = 1;
    int _webClientType = (int)WebClientType.DGWebClient;
    float reByteTimer, lastReTime;
    long lastReByte, downLoadSpeed;
    readonly float sampeRate = 1f;
    float _lastSaveFilesTimer;
    readonly float _saveFilesRate = 1f;
    StringBuilder? _titleStringBuilder, _tempBuilder;
    // The bundle loader and the scripts are started once per check, whatever path reaches the finish step.
    bool mFinishing;

    /// <summary>The open file list (tests and tools); none before <see cref="ReadFiles"/>.</summary>
    public static QXFilesInfo? FilesInfo => _filesInfo;

    /// <summary>The download of the current check; none once its state is released.</summary>
    public DownloadQueue? Downloads => _queue;

    /// <summary>The running resource check, if any (tests wait on it).</summary>
    public TaskHandle? CheckTask { get; private set; }

    /// <summary>Told once Game.OnInitOK has been called (tests and tools).</summary>
    public static event Action? InitOK;

    /// <summary>True once the scripts were started by this driver.</summary>
    public bool ScriptsStarted { get; private set; }

    protected override void OnCreate()
    {
        sOutLine = false;
        // The engine has no quality levels; only the capability flag for the scripts is kept.
        if (Device.GraphicsMemoryMB >= 900 && Device.SystemMemoryMB >= 2000)
            sOutLine = true;
        ResourceManager.OutsideTest = IsOutside;
        Init();
    }

    void Init()
    {
        ApplyPackageConfig();
        SceneManager.KeepAcrossLoads(SceneObject);
        mDataPath = Util.DataPath;
        Application.TargetFrameRate = 60;
        InitStart();
    }

    void ApplyPackageConfig()
    {
        var config = AppConst.mPackageConfig;
        if (config == null)
        {
            _maxDownloadThread = Math.Clamp(Device.ProcessorCount, 1, DownloadQueue.MAX_PARALLEL_DOWNLOADS);
            return;
        }
        if (config.WebClientType > 0)
            _webClientType = config.WebClientType;
        if (!string.IsNullOrEmpty(config.ResVersion))
            AppConst.ResVersion = config.ResVersion;
    }

    /// <summary>Starts the resource check (once per start, and again for a restart).</summary>
    [LuaMember]
    public void InitStart()
    {
        // A check still waiting on its downloads (a restart during the download) must not finish later.
        CheckTask?.Stop();
        CheckTask = StartTask(CheckExtractResource());
    }

    [LuaMember]
    public DownStatus GetDownStatus() => _downloadStatus;

    /// <summary>The loaded package configuration, or none.</summary>
    [LuaMember]
    public PackageConfig? GetPackageConfig() => AppConst.mPackageConfig;

    /// <summary>Releases the download state, stops the download and ends the application.</summary>
    [LuaMember]
    public void Quit()
    {
        DisposeOnDownloadResFinished();
        _downloadStatus = DownStatus.DownloadFinished;
        // The engine ends the run (and with it the process) at the close of this frame.
        Application.Quit();
    }

    // ---- the file list and where files lie -------------------------------------------------

    /// <summary>Opens the local file list "files.txt" of the data folder, closing one opened before.</summary>
    [LuaMember]
    public static void ReadFiles()
    {
        mDataPath = Util.DataPath;
        _filesInfo?.Close();
        _filesInfo = new QXFilesInfo(mDataPath + MAIN_FILE_NAME);
    }

    /// <summary>Closes and forgets the file list (tests).</summary>
    internal static void CloseFilesForTests()
    {
        _filesInfo?.Close();
        _filesInfo = null;
        mFileOutSide.Clear();
    }

    /// <summary>Marks every name added with <see cref="AddOutSideFile"/> as lying in the data folder.</summary>
    [LuaMember]
    public static void SetOutsideFiles()
    {
        if (_filesInfo == null)
            return;
        foreach (string name in mFileOutSide)
            _filesInfo.SetOutside(name, true);
    }

    [LuaMember]
    public static void SaveFiles() => _filesInfo?.Save();

    [LuaMember]
    public void AddOutSideFile(string fileName)
    {
        if (!string.IsNullOrEmpty(fileName))
            mFileOutSide.Add(fileName);
    }

    /// <summary>A video copied out of the package: read from the data folder from now on.</summary>
    [LuaMember]
    public void AddVideoFile(string fileName) => MarkOutside(fileName);

    internal static void MarkOutside(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return;
        mFileOutSide.Add(fileName);
        _filesInfo?.SetOutside(fileName, true);
    }

    /// <summary>True when the file is read from the writable data folder; false in the limited start and before the list is open.</summary>
    [LuaMember]
    public static bool IsOutside(string fileName)
    {
        if (AppConst.IsS() || _filesInfo == null)
            return false;
        return _filesInfo.IsOutside(fileName);
    }

    /// <summary>The whole file as UTF-8; empty when it does not exist. A read failure raises "md5file() fail, error:…".</summary>
    [LuaMember]
    public static string ReadFileData(string path)
    {
        if (!ScriptFilePaths.Allows(path, "GameManager.ReadFileData") || !File.Exists(path))
            return "";
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>Deletes the writable data folder; the open file list is closed first and reopened by the next <see cref="ReadFiles"/>.</summary>
    [LuaMember]
    public void ClearCache()
    {
        _filesInfo?.Close();
        _filesInfo = null;
        string folder = Util.DataPath;
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("ClearCache: " + folder + ": " + e.Message);
        }
    }

    /// <summary>The address of a content file on the first CDN; with <paramref name="isForceBackSources"/> a cache-busting query follows. Empty without a CDN.</summary>
    [LuaMember]
    public string GetResFileWebUrl(string fileName, bool isForceBackSources) => ContentAddress.GetResFileWebUrl(fileName, isForceBackSources);

    /// <summary>The local time "yyyyMMddHHmmss" and the next random number.</summary>
    public string GetRandomString() => ContentAddress.GetRandomString();

    // ---- telemetry -----------------------------------------------------------------------------

    /// <summary>Told of every run-record point the driver sends, as (type, param, reason) (tests).</summary>
    internal static Action<string, string, string>? PointSent;

    static void SendPoint(string recordPoint, string pointParam, string reason = "")
    {
        PointSent?.Invoke(recordPoint, pointParam, reason);
        var record = ClientRunningRecordManager.GetInstance();
        if (record != null)
            record.SendPoint(recordPoint, pointParam, reason);
    }

    static void Point(int code, string reason = "") => SendPoint("5", code.ToString(CultureInfo.InvariantCulture), reason);
}
