/*
 * Brings the local content up to the server's version and then starts the scripts.
 * CheckExtractResource resets the download state, waits for the extraction and passes on to
 * OnCheckResource, which either goes straight to OnResourceInited or fetches the server's list,
 * plans a queue and waits while OnUpdate drives the downloads. Both sides share _queue and
 * _downloadStatus: the status Downloading lets jobs start, and a queue set to null ends the check.
 * OnResourceInited initialises the bundle loader, whose callback OnInitialized runs the scripts.
 * Failures that stop the start show a popup whose button is Quit.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Lua;

namespace ClientFramework;

// The resource check: version, file list, the plan of downloads, and the finish step that starts the scripts.
public partial class GameManager
{
    /// <summary>The resource check as a task (not started): extraction, then the content check.</summary>
    public IEnumerator CheckExtractResource()
    {
        ResetDownloadState();
        yield return ExtractResource();
        if (mExtractFailed)
            yield break;
        SendPoint("2", "10");
        yield return OnCheckResource();
    }

    // A check that follows a released one starts from the state construction gives.
    void ResetDownloadState()
    {
        _queue?.Release();
        _queue = null;
        _titleStringBuilder = new StringBuilder();
        _tempBuilder = new StringBuilder();
        _downloadStatus = DownStatus.DownloadBegin;
        reByteTimer = lastReTime = 0f;
        lastReByte = downLoadSpeed = 0;
        _lastSaveFilesTimer = 0f;
        // OnResourceInited returns at once while this is true, so a restart that left it set would
        // never reach the bundle loader.
        mFinishing = false;
    }

    IEnumerator OnCheckResource()
    {
        Point(1005);
        ReadFiles();
        SetOutsideFiles();
        MainUIManager.SetTitleByTranslateID(1);

        if (!AppConst.UpdateMode || AppConst.IsS())
        {
            if (!AppConst.UpdateMode)
                Point(1011);
            if (AppConst.IsS())
                Point(1012);
            OnResourceInited();
            yield break;
        }

        Point(1015);
        string localVersion;
        try
        {
            localVersion = ReadFileData(mDataPath + AppConst.ResVersionFileName);
        }
        catch (IOException e)
        {
            // An unreadable version counts as none: the list is fetched and the files checked.
            Log.Error(e.Message);
            localVersion = "";
        }
        bool badFiles = _filesInfo != null && _filesInfo.HandleBadFiles();
        // A missing version file reads as an empty string, and the length test keeps that from
        // matching an empty AppConst.ResVersion. When HandleBadFiles reports true the list is
        // fetched even if both versions are equal.
        if (!badFiles && localVersion.Length > 0 && localVersion == AppConst.ResVersion)
        {
            Point(1016);
            OnResourceInited();
            yield break;
        }

        Point(1019);
        string? serverText = null;
        // The text can stay null for two reasons. Quit in the popup sets the status to
        // DownloadFinished, which the next test catches; otherwise no list was accepted, and the
        // player gets the one-button popup below.
        yield return FilesListFetcher.DownloadFilesText(text => serverText = text, GetRandomString, Quit);
        // The player chose to quit in the fetch's popup.
        if (_downloadStatus == DownStatus.DownloadFinished || Application.IsQuitting)
            yield break;
        if (string.IsNullOrEmpty(serverText))
        {
            Point(1023);
            LauncherPopups.Current.ShowPopupOneBtn(QXTranslator.GetTranslateContent(3), "", Quit, QXTranslator.GetTranslateContent(6), true);
            yield break;
        }

        Point(1024);
        try
        {
            Directory.CreateDirectory(mDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fatal("the data folder could not be created: " + mDataPath + ": " + e.Message);
            yield break;
        }
        var serverData = ResourceData.GetResourceDataByFile(serverText) ?? new Dictionary<string, ResourceData>(StringComparer.Ordinal);
        _queue = new DownloadQueue();
        _queue.Configure(AppConst.mPackageConfig);
        _queue.WebClientKind = _webClientType;
        _maxDownloadThread = _queue.MaxDownloadThread;
        _queue.ErrorLimitReached += OnErrorLimit;
        bool limited = AppConst.IsS();
        _queue.Plan(serverData, _filesInfo, mDataPath, (count, number) =>
        {
            if (!limited)
                MainUIManager.SetProgress(count, number);
        });

        Point(1025);
        if (_queue.MaxDownloadCount > 0)
        {
            Point(1026);
            // From here OnUpdate does the work: it starts jobs and handles results each frame
            // while this task only waits. The status has to change before the wait, since in
            // DownloadBegin OnUpdate returns without starting a job.
            _downloadStatus = DownStatus.Downloading;
            // Quit releases the download state: the check ends there.
            yield return Wait.Until(() => _queue == null || _queue.IsFinished);
            if (_queue == null || Application.IsQuitting)
                yield break;
            Point(1030);
        }
        else
        {
            Point(1031);
        }

        Point(1032);
        // The list is saved before the version. With the order reversed, a run that ended between
        // the two would leave a matching version beside an outdated list, and the next start could
        // skip the check.
        SaveFiles();
        WriteResVersion();
        Point(1033);
        MainUIManager.SetTitleByTranslateID(11);
        DisposeOnDownloadResFinished();
        Point(1036);
        OnResourceInited();
    }

    void WriteResVersion()
    {
        string path = mDataPath + AppConst.ResVersionFileName;
        string temp = path + ".tmp";
        try
        {
            // The text goes to a temporary file that is then moved over the target, so an
            // interrupted write leaves the previous version file in place. A failure is only
            // logged; as long as the stored version differs, the next start checks again.
            File.WriteAllText(temp, AppConst.ResVersion, new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Res.txt could not be written: " + e.Message);
        }
    }

    /// <summary>Ends the download state: clients closed, jobs and results dropped.</summary>
    public void DisposeOnDownloadResFinished()
    {
        if (_queue != null)
        {
            // Setting the field to null also wakes the wait in OnCheckResource, which then ends.
            // Quit, the application's end and OnDestroy can come here one after another, so a
            // second call finds no queue and does nothing more to it.
            _queue.ErrorLimitReached -= OnErrorLimit;
            _queue.Release();
            _queue = null;
        }
        _titleStringBuilder = null;
        _tempBuilder = null;
    }

    /// <summary>The finish step: the bundle loader, then the scripts.</summary>
    [LuaMember]
    public void OnResourceInited()
    {
        if (mFinishing)
            return;
        // Stays set until ResetDownloadState clears it at the start of the next check.
        mFinishing = true;
        var config = AppConst.mPackageConfig;
        if (config != null && !config.ShowLanuageOnStart && !AppConst.IsS() && config.ChooseLanguage)
            MainUIManager.SetBtnPanelLangBtnActive(true);
        SendPoint("2", "11");
        var res = ResManager;
        if (res == null)
        {
            Fatal("there is no bundle loader");
            return;
        }
        // Removing the handler before adding it keeps a single subscription when a restart meets
        // the same loader again; otherwise one failed bundle would raise several popups.
        res.InitFailed -= OnLoaderFailed;
        res.InitFailed += OnLoaderFailed;
        res.Initialize("StreamingAssets", OnInitialized);
    }

    void OnLoaderFailed(string bundle) => Fatal("the platform bundle " + bundle + " could not be loaded");

    void OnInitialized()
    {
        Log.Info("Initialize OK!!!");
        Util.ClearMemory();
        var lua = LuaManager;
        if (lua == null || !lua.InitStart())
        {
            Fatal("the scripts could not be started (Main.lua)");
            return;
        }
        // The order matters: both modules must have run before the network starts and before
        // Game.OnInitOK is called. An error in either one is fatal and leaves ScriptsStarted
        // false.
        foreach (string script in new[] { "Logic/Game", "Logic/Network" })
        {
            try
            {
                lua.DoFile(script);
            }
            catch (LuaScriptException e)
            {
                Fatal(script + " failed: " + e.Message);
                return;
            }
        }
        StartNetwork();
        ScriptsStarted = true;
        try
        {
            // Unlike a failing module, an error in this call is only logged, and InitOK is still
            // raised.
            Util.CallMethod("Game", "OnInitOK", AppConst.UseSDK, false, false);
        }
        catch (LuaScriptException e)
        {
            Log.Error("Game.OnInitOK failed: " + e.Message);
        }
        InitOK?.Invoke();
    }

    /// <summary>A start failure the player can only answer by quitting: logged, then the one-button popup (title 3, content 4, button 6).</summary>
    void Fatal(string reason)
    {
        Log.Error(reason);
        LauncherPopups.Current.ShowPopupOneBtn(QXTranslator.GetTranslateContent(3), QXTranslator.GetTranslateContent(4),
            Quit, QXTranslator.GetTranslateContent(6), true);
    }
}
