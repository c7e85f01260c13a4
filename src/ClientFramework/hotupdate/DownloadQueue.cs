using System.ComponentModel;
using System.Globalization;
using Engine;
using Engine.Assets;

namespace ClientFramework;

/// <summary>
/// The parallel download of changed content files for the hot-update driver: the waiting jobs (a
/// stack, so a failed job is retried first), the running jobs by address, a pool of idle download
/// clients, the byte counter and the result queue the clients fill from their threads. A body is
/// received under a staging name and its MD5 is checked on the client's own thread as soon as it is
/// written; a verified download hands its client straight to the next waiting job, so the transfer
/// never waits for a frame. The driver's per-frame loop starts jobs after failures and at the start
/// (<see cref="StartJobs"/>) and records the results on the main thread (<see cref="HandleResults"/>):
/// only then is a verified body moved to its place and recorded in the file list; a bad one is deleted.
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
    // Guards the job stack, the running jobs, the pool and the flags below: the clients' threads
    // take the next job themselves.
    readonly object _jobLock = new();
    bool _paused;
    bool _released;
    readonly Queue<IQXWebClient> mWebClientQueue = new();
    readonly Stack<QXDownLoadFile> _downloadStack = new();
    readonly Dictionary<string, QXDownLoadFile> _curDownQueue = new(StringComparer.Ordinal);
    readonly Queue<QXDownloadResult> _downloadResultList = new();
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

    public int RunningCount
    {
        get
        {
            lock (_jobLock)
                return _curDownQueue.Count;
        }
    }

    public int WaitingCount
    {
        get
        {
            lock (_jobLock)
                return _downloadStack.Count;
        }
    }

    public IReadOnlyCollection<IQXWebClient> PooledClients
    {
        get
        {
            lock (_jobLock)
                return mWebClientQueue.ToArray();
        }
    }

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
    public string GetResFileWebUrl(string fileName, bool isForceBackSources) => ContentAddress.GetResFileWebUrl(fileName, isForceBackSources);

    /// <summary>The local time "yyyyMMddHHmmss" and the next random number.</summary>
    public string GetRandomString() => ContentAddress.GetRandomString();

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
                // A body half-received when the last run was killed is never used.
                QuietFile.DeleteOrLog(dataPath + name + STAGING_FILE_EX);
                QuietFile.DeleteOrLog(dataPath + name + STAGING_FILE_EX + DGWebClient.TEMP_FILE_EX);
                var local = filesInfo?.GetLocalData(name);
                if (local == null || !SameMd5(local.MD5, entry.MD5))
                {
                    if (local != null)
                        QuietFile.DeleteOrLog(dataPath + name);
                    Push(new QXDownLoadFile(GetResFileWebUrl(name, false), dataPath + name, name, entry.Length));
                    SumByte += entry.Length;
                }
            }
            entryDone?.Invoke(serverData.Count, number);
        }
        DownloadCount = 0;
        MaxDownloadCount = _downloadStack.Count;
    }

    public void Push(QXDownLoadFile job)
    {
        lock (_jobLock)
            _downloadStack.Push(job);
    }

    // ---- clients -----------------------------------------------------------------------------

    /// <summary>A pooled client set up for the file, or a new one of the configured kind (kind 2 when that kind is unknown).</summary>
    public IQXWebClient GetWebClient(string url, string file, long length)
    {
        lock (_jobLock)
            return GetWebClientLocked(url, file, length);
    }

    IQXWebClient GetWebClientLocked(string url, string file, long length)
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
        lock (_jobLock)
        {
            if (!_released)
                mWebClientQueue.Enqueue(client);
        }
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

    /// <summary>
    /// Completion handler of every client (any thread). The finished job leaves the running jobs, a
    /// written body is checked against the server list's MD5 here, on the client's thread, and a
    /// verified download takes the next waiting job on the same client at once; the result then waits
    /// for the main thread.
    /// </summary>
    public void ProgressDone(object? sender, AsyncCompletedEventArgs e)
    {
        if (sender is not IQXWebClient client)
            return;
        var result = new QXDownloadResult { url = client.Url, error = e.Error, webClient = client, downByte = client.BytesReceived };
        QXDownLoadFile? job = null;
        lock (_jobLock)
        {
            if (_released)
            {
                // Nobody records it any more; the body it wrote must not stay behind.
                QuietFile.DeleteOrLog(client.FileName);
                return;
            }
            if (_curDownQueue.TryGetValue(result.url, out var running) && ReferenceEquals(running.client, client))
            {
                job = running;
                _curDownQueue.Remove(result.url);
            }
        }
        result.job = job;
        QXDownLoadFile? next = null;
        if (job != null && result.error == null)
        {
            Check(job, ref result);
            if (result.verified)
            {
                lock (_jobLock)
                {
                    if (!_released && !_paused && _curDownQueue.Count < MaxDownloadThread && _downloadStack.Count > 0)
                    {
                        next = _downloadStack.Pop();
                        _curDownQueue[next.url] = next;
                        next.client = client;
                        job.client = null;
                        result.clientTaken = true;
                    }
                }
            }
        }
        lock (_downloadResultList)
            _downloadResultList.Enqueue(result);
        if (next != null)
            Start(next, client);
    }

    /// <summary>Runs on the client's thread just before a body's digest is taken (tests spoil the body here).</summary>
    internal static Action<string>? BeforeDigestForTests;

    // The MD5 of a written body, on the thread that wrote it.
    void Check(QXDownLoadFile job, ref QXDownloadResult result)
    {
        if (ServerData == null || !ServerData.TryGetValue(job.shortFile, out var entry))
            return;
        try
        {
            BeforeDigestForTests?.Invoke(job.StagingFile);
            result.md5 = Util.QXMD5File(job.StagingFile);
            result.verified = SameMd5(result.md5, entry.MD5);
        }
        catch (Exception ex)
        {
            result.md5Error = ex.Message;
        }
    }

    // ---- the per-frame work ------------------------------------------------------------------

    /// <summary>Starts waiting jobs while fewer than <see cref="MaxDownloadThread"/> run.</summary>
    public void StartJobs()
    {
        while (true)
        {
            QXDownLoadFile job;
            IQXWebClient client;
            lock (_jobLock)
            {
                if (_released || _curDownQueue.Count >= MaxDownloadThread || _downloadStack.Count == 0)
                    return;
                job = _downloadStack.Pop();
                _curDownQueue[job.url] = job;
                client = GetWebClientLocked(job.url, job.StagingFile, job.length);
                job.client = client;
            }
            Start(job, client);
        }
    }

    // Starts one job on its client; a start that fails is an attempt that failed at once.
    void Start(QXDownLoadFile job, IQXWebClient client)
    {
        string target = job.StagingFile;
        client.Url = job.url;
        client.FileName = target;
        client.Length = job.length;
        client.BytesReceived = 0;
        try
        {
            string? folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            client.DownloadFileAsync(new Uri(job.url), target);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            ProgressDone(client, new AsyncCompletedEventArgs(e, false, null));
        }
    }

    /// <summary>
    /// Records the reported results, oldest first. True when the queue was emptied; false when this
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
            var job = result.job;
            if (job == null)
            {
                // Nobody waits for it; its client still goes back to the pool unless a job holds it.
                bool held;
                lock (_jobLock)
                    held = mWebClientQueue.Contains(result.webClient) || _curDownQueue.Values.Any(j => ReferenceEquals(j.client, result.webClient));
                if (!held)
                    RecycleWebClient(result.webClient);
                return false;
            }
            if (!result.clientTaken)
            {
                job.client = null;
                RecycleWebClient(result.webClient);
            }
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
        if (result.md5Error != null)
        {
            Log.Error(result.md5Error + ",文件:" + job.shortFile);
            Fail(job, result, "1027", staged);
            return false;
        }
        string md5 = result.md5 ?? "";
        if (!result.verified)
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
        QuietFile.DeleteOrLog(staged);
        lock (mProgressLock)
            mProgress -= result.downByte;
        DownloadErrorCount++;
        lock (_jobLock)
        {
            job.OnError();
            _downloadStack.Push(job);
            if (DownloadErrorCount > MAX_DOWNLOAD_ERROR_COUNT)
                _paused = true;
        }
        if (DownloadErrorCount > MAX_DOWNLOAD_ERROR_COUNT)
        {
            Log.Error("Download error downloadErrorCount:" + DownloadErrorCount.ToString(CultureInfo.InvariantCulture));
            ErrorLimitReached?.Invoke(DownloadErrorCount);
        }
        Point(point, result.url);
    }

    /// <summary>The retry button after too many failures: the count starts again.</summary>
    public void ResetErrorCount()
    {
        DownloadErrorCount = 0;
        lock (_jobLock)
            _paused = false;
    }

    /// <summary>The client address reported with a corrupt file: the package configuration's, else empty.</summary>
    public static string GetAddressIP() => AppConst.mPackageConfig == null ? "" : AppConst.ClientIP;

    /// <summary>
    /// Ends the download state: every client is closed and the pool emptied, jobs and results are
    /// dropped and staged bodies deleted.
    /// </summary>
    public void Release()
    {
        IQXWebClient[] clients;
        QXDownLoadFile[] jobs;
        lock (_jobLock)
        {
            _released = true;
            clients = mAllClients.ToArray();
            jobs = _curDownQueue.Values.Concat(_downloadStack).ToArray();
            mAllClients.Clear();
            mWebClientQueue.Clear();
            _curDownQueue.Clear();
            _downloadStack.Clear();
        }
        // Closing never waits for a client's thread; one still finishing deletes what it wrote itself.
        foreach (var client in clients)
        {
            client.DownloadProgressChanged -= ProgressChanged;
            client.DownloadFileCompleted -= ProgressDone;
            client.Close();
        }
        foreach (var job in jobs)
        {
            QuietFile.DeleteOrLog(job.StagingFile);
            QuietFile.DeleteOrLog(job.StagingFile + DGWebClient.TEMP_FILE_EX);
        }
        lock (_downloadResultList)
        {
            foreach (var result in _downloadResultList)
            {
                if (result.job != null)
                    QuietFile.DeleteOrLog(result.job.StagingFile);
            }
            _downloadResultList.Clear();
        }
    }

    static bool SameMd5(string? a, string? b) => string.Equals(a?.Trim(), b?.Trim(), StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(a);

    static void Point(string code, string reason)
    {
        var records = ClientRunningRecordManager.GetInstance();
        if (records != null)
            records.SendPoint("5", code, reason);
    }
}
