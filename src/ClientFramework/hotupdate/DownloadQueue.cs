using System.ComponentModel;
using System.Globalization;
using Engine;
using Engine.Assets;

namespace ClientFramework;

/// <summary>
/// The parallel download of changed content files for the hot-update driver: the waiting jobs (a
/// stack, so a failed job is retried first), the running jobs by address, a pool of idle download
/// clients, the byte counter and the result queue the clients fill from their threads. The driver
/// calls <see cref="StartJobs"/> and <see cref="HandleResults"/> from its per-frame loop on the main
/// thread. A body is received under a staging name, checked against the server list's MD5 and only
/// then moved to its place and recorded in the file list; a bad body is deleted.
/// </summary>
public class DownloadQueue
{
    /// <summary>Consecutive failures allowed before <see cref="ErrorLimitReached"/>.</summary>
    public const int MAX_DOWNLOAD_ERROR_COUNT = 10;
    /// <summary>Connect and read/write time-out of every new client, milliseconds.</summary>
    public const int DOWNLOAD_TIMEOUT = 10000;
    /// <summary>Upper bound of parallel downloads, whatever the configuration asks (threads, sockets, buffers).</summary>
    public const int MAX_PARALLEL_DOWNLOADS = 32;
    /// <summary>Suffix of a received body until its MD5 is checked.</summary>
    public const string STAGING_FILE_EX = ".part";

    readonly object mProgressLock = new();
    long mProgress;
    readonly Queue<IQXWebClient> mWebClientQueue = new();
    readonly Stack<QXDownLoadFile> _downloadStack = new();
    readonly Dictionary<string, QXDownLoadFile> _curDownQueue = new(StringComparer.Ordinal);
    readonly Queue<QXDownloadResult> _downloadResultList = new();
    readonly Random rd = new(unchecked((int)DateTime.Now.Ticks));
    readonly List<IQXWebClient> mAllClients = new();

    /// <summary>Client kind to create; 2 unless the package configuration says otherwise.</summary>
    public int WebClientKind { get; set; } = (int)WebClientType.DGWebClient;

    public int MaxDownloadThread { get; set; } = Math.Clamp(Device.ProcessorCount, 1, MAX_PARALLEL_DOWNLOADS);

    /// <summary>Time-outs given to new clients, milliseconds.</summary>
    public int TimeOut { get; set; } = DOWNLOAD_TIMEOUT;

    /// <summary>The server's file list by name (the MD5 and length each download is checked against).</summary>
    public IReadOnlyDictionary<string, ResourceData>? ServerData { get; set; }

    /// <summary>The local file list that verified downloads are recorded in.</summary>
    public QXFilesInfo? FilesInfo { get; set; }

    public int DownloadCount { get; private set; }
    public int MaxDownloadCount { get; private set; }
    public long SumByte { get; private set; }
    public int DownloadErrorCount { get; private set; }

    /// <summary>Told with the count when the failures in a row pass <see cref="MAX_DOWNLOAD_ERROR_COUNT"/>, and at each failure after that.</summary>
    public event Action<int>? ErrorLimitReached;

    /// <summary>Bytes received so far (failed attempts subtracted again).</summary>
    public long Progress
    {
        get
        {
            lock (mProgressLock)
                return mProgress;
        }
    }

    public bool IsFinished => DownloadCount >= MaxDownloadCount;
    public int RunningCount => _curDownQueue.Count;
    public int WaitingCount => _downloadStack.Count;
    public IReadOnlyCollection<IQXWebClient> PooledClients => mWebClientQueue;

    /// <summary>Client kind and number of parallel downloads from the package configuration (none: kind 2, one per processor).</summary>
    public void Configure(PackageConfig? config)
    {
        if (config != null && config.WebClientType > 0)
            WebClientKind = config.WebClientType;
        int factor = config != null && config.ThreadCountPerProcessor >= 2 ? config.ThreadCountPerProcessor : 1;
        long wanted = (long)factor * Math.Max(1, Device.ProcessorCount);
        MaxDownloadThread = (int)Math.Clamp(wanted, 1, MAX_PARALLEL_DOWNLOADS);
        if (wanted > MAX_PARALLEL_DOWNLOADS)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "download threads capped at {0} (configuration asks {1})", MAX_PARALLEL_DOWNLOADS, wanted));
    }

    // ---- addresses ---------------------------------------------------------------------------

    /// <summary>The address of a content file on the first CDN; with <paramref name="isForceBackSources"/> a cache-busting query follows. Empty without a CDN.</summary>
    public string GetResFileWebUrl(string fileName, bool isForceBackSources)
    {
        var cdns = AppConst.mPackageConfig?.CDNUptURL;
        if (cdns == null || cdns.Length == 0 || cdns[0] == null)
            return "";
        return isForceBackSources
            ? string.Format(CultureInfo.InvariantCulture, "{0}{1}?v={2}", cdns[0], fileName, GetRandomString())
            : string.Format(CultureInfo.InvariantCulture, "{0}{1}", cdns[0], fileName);
    }

    /// <summary>The local time "yyyyMMddHHmmss" and the next random number.</summary>
    public string GetRandomString()
    {
        int next;
        lock (rd)
            next = rd.Next();
        return DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + next.ToString(CultureInfo.InvariantCulture);
    }

    // ---- planning ----------------------------------------------------------------------------

    /// <summary>
    /// Plans a job for every server entry whose MD5 differs from the local record (or that has none),
    /// deleting the outdated data-folder file first. <paramref name="entryDone"/> gets (entries, entry
    /// number) after each entry. Names that would leave the data folder are refused.
    /// </summary>
    public void Plan(IReadOnlyDictionary<string, ResourceData> serverData, QXFilesInfo? filesInfo, string dataPath, Action<int, int>? entryDone = null)
    {
        ServerData = serverData;
        FilesInfo = filesInfo;
        SumByte = 0;
        int number = 0;
        foreach (var entry in serverData.Values)
        {
            number++;
            string name = entry.FileName;
            string? why = ContentNames.Why(name);
            if (why != null)
                Log.Error($"files list: name \"{name}\" refused ({why})");
            else
            {
                var local = filesInfo?.GetLocalData(name);
                if (local == null || !SameMd5(local.MD5, entry.MD5))
                {
                    if (local != null)
                        DeleteQuietly(dataPath + name);
                    Push(new QXDownLoadFile(GetResFileWebUrl(name, false), dataPath + name, name, entry.Length));
                    SumByte += entry.Length;
                }
            }
            entryDone?.Invoke(serverData.Count, number);
        }
        DownloadCount = 0;
        MaxDownloadCount = _downloadStack.Count;
    }

    public void Push(QXDownLoadFile job) => _downloadStack.Push(job);

    // ---- clients -----------------------------------------------------------------------------

    /// <summary>A pooled client set up for the file, or a new one of the configured kind (kind 2 when that kind is unknown).</summary>
    public IQXWebClient GetWebClient(string url, string file, long length)
    {
        if (mWebClientQueue.Count > 0)
        {
            var pooled = mWebClientQueue.Dequeue();
            pooled.Url = url;
            pooled.FileName = file;
            pooled.Length = length;
            pooled.BytesReceived = 0;
            return pooled;
        }
        var client = CreateWebClient(url, file, length) ?? new DGWebClient(url, file, length);
        client.TimeOut = TimeOut;
        client.ReadWriteTimeOut = TimeOut;
        client.DownloadProgressChanged += ProgressChanged;
        client.DownloadFileCompleted += ProgressDone;
        mAllClients.Add(client);
        return client;
    }

    public IQXWebClient? CreateWebClient(string url, string file, long length)
    {
        switch (WebClientKind)
        {
            case (int)WebClientType.DGWebClient:
                return new DGWebClient(url, file, length);
            case (int)WebClientType.DerivedWebClient:
                return new QXWebClient(url, file, length);
            default:
                Log.Error("创建WebClient失败");
                return null;
        }
    }

    public void RecycleWebClient(IQXWebClient? client)
    {
        if (client == null)
            return;
        client.CancelAsync();
        mWebClientQueue.Enqueue(client);
    }

    /// <summary>Progress handler of every client (any thread).</summary>
    public void ProgressChanged(object sender, QXDownloadProgressChangedEventArgs e)
    {
        if (sender is not IQXWebClient client)
            return;
        long delta = e.BytesReceived - client.BytesReceived;
        client.BytesReceived = e.BytesReceived;
        lock (mProgressLock)
            mProgress += delta;
    }

    /// <summary>Completion handler of every client (any thread).</summary>
    public void ProgressDone(object? sender, AsyncCompletedEventArgs e)
    {
        if (sender is not IQXWebClient client)
            return;
        var result = new QXDownloadResult { url = client.Url, error = e.Error, webClient = client, downByte = client.BytesReceived };
        lock (_downloadResultList)
            _downloadResultList.Enqueue(result);
    }

    // ---- the per-frame work ------------------------------------------------------------------

    /// <summary>Starts waiting jobs while fewer than <see cref="MaxDownloadThread"/> run.</summary>
    public void StartJobs()
    {
        while (_curDownQueue.Count < MaxDownloadThread && _downloadStack.Count > 0)
        {
            var job = _downloadStack.Pop();
            _curDownQueue[job.url] = job;
            string target = job.StagingFile;
            var client = GetWebClient(job.url, target, job.length);
            job.client = client;
            try
            {
                string? folder = Path.GetDirectoryName(target);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                client.DownloadFileAsync(new Uri(job.url), target);
            }
            catch (Exception e) when (e is UriFormatException or ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // A start that fails is an attempt that failed at once.
                ProgressDone(client, new AsyncCompletedEventArgs(e, false, null));
            }
        }
    }

    /// <summary>
    /// Handles the reported results, oldest first. True when the queue was emptied; false when this
    /// frame's work ended early (a result of no running job, a failure or a corrupt file), the rest
    /// waiting for the next frame.
    /// </summary>
    public bool HandleResults()
    {
        while (true)
        {
            QXDownloadResult result;
            lock (_downloadResultList)
            {
                if (_downloadResultList.Count == 0)
                    return true;
                result = _downloadResultList.Dequeue();
            }
            if (!_curDownQueue.TryGetValue(result.url, out var job) || !ReferenceEquals(job.client, result.webClient))
            {
                // Nobody waits for it; its client still goes back to the pool unless a job holds it.
                if (!mWebClientQueue.Contains(result.webClient) && !_curDownQueue.Values.Any(j => ReferenceEquals(j.client, result.webClient)))
                    RecycleWebClient(result.webClient);
                return false;
            }
            RecycleWebClient(result.webClient);
            _curDownQueue.Remove(result.url);
            job.client = null;
            if (!Verify(job, result))
                return false;
        }
    }

    bool Verify(QXDownLoadFile job, QXDownloadResult result)
    {
        string staged = job.StagingFile;
        if (result.error != null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "下载{0}出错:{1}", result.url, result.error.Message));
            Fail(job, result, "1027", staged);
            return false;
        }
        ResourceData? entry = null;
        if (ServerData == null || !ServerData.TryGetValue(job.shortFile, out entry))
        {
            Log.Error("下载的文件不在服务器列表中:" + job.shortFile);
            Fail(job, result, "1027", staged);
            return false;
        }
        string md5;
        try
        {
            md5 = Util.QXMD5File(staged);
        }
        catch (Exception e)
        {
            Log.Error(e.Message + ",文件:" + job.shortFile);
            Fail(job, result, "1027", staged);
            return false;
        }
        if (!SameMd5(md5, entry.MD5))
        {
            string ip = GetAddressIP();
            long localLength = 0;
            try
            {
                localLength = new FileInfo(staged).Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "获取本地文件异常：{0},文件:{1}", e.Message, job.shortFile));
            }
            var records = ClientRunningRecordManager.GetInstance();
            if (records != null)
                records.SendMD5ErrorURL(job.url, job.GetCDNIndex());
            Log.Error(string.Format(CultureInfo.InvariantCulture, "MD5不一样,文件：{0},本地文件MD5:{1} 大小{2},服务器MD5:{3},大小{4},ip:{5}",
                job.shortFile, md5, localLength, entry.MD5, entry.Length, ip));
            Fail(job, result, "1028", staged);
            return false;
        }
        try
        {
            File.Move(staged, job.file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "下载{0}出错:{1}", result.url, e.Message));
            Fail(job, result, "1027", staged);
            return false;
        }
        DownloadCount++;
        FilesInfo?.SetLocalData(entry);
        DownloadErrorCount = 0;
        Point("1029", result.url);
        return true;
    }

    // The failure step: the attempt's bytes come off the counter, the job goes back on top of the stack
    // and counts the failure against its CDN.
    void Fail(QXDownLoadFile job, QXDownloadResult result, string point, string staged)
    {
        DeleteQuietly(staged);
        lock (mProgressLock)
            mProgress -= result.downByte;
        DownloadErrorCount++;
        _downloadStack.Push(job);
        job.OnError();
        if (DownloadErrorCount > MAX_DOWNLOAD_ERROR_COUNT)
        {
            Log.Error("Download error downloadErrorCount:" + DownloadErrorCount.ToString(CultureInfo.InvariantCulture));
            ErrorLimitReached?.Invoke(DownloadErrorCount);
        }
        Point(point, result.url);
    }

    /// <summary>The retry button after too many failures: the count starts again.</summary>
    public void ResetErrorCount() => DownloadErrorCount = 0;

    /// <summary>The client address reported with a corrupt file: the package configuration's, else empty.</summary>
    public static string GetAddressIP() => AppConst.mPackageConfig == null ? "" : AppConst.ClientIP;

    /// <summary>
    /// Ends the download state: every client is closed and the pool emptied, jobs and results are
    /// dropped and staged bodies deleted.
    /// </summary>
    public void Release()
    {
        foreach (var client in mAllClients)
        {
            client.DownloadProgressChanged -= ProgressChanged;
            client.DownloadFileCompleted -= ProgressDone;
            client.Close();
        }
        foreach (var job in _curDownQueue.Values.Concat(_downloadStack))
            DeleteQuietly(job.StagingFile);
        mAllClients.Clear();
        mWebClientQueue.Clear();
        _curDownQueue.Clear();
        _downloadStack.Clear();
        lock (_downloadResultList)
            _downloadResultList.Clear();
    }

    static bool SameMd5(string? a, string? b) => string.Equals(a?.Trim(), b?.Trim(), StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(a);

    static void Point(string code, string reason)
    {
        var records = ClientRunningRecordManager.GetInstance();
        if (records != null)
            records.SendPoint("5", code, reason);
    }

    static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("file could not be deleted: " + path + ": " + e.Message);
        }
    }
}
