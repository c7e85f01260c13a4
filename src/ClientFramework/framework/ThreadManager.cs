using System.Diagnostics;
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// One background worker for long jobs the scripts ask for: downloading a file over HTTP with
/// progress notices, and an extraction request that only reports completion. Notices are handed to
/// the requester's function and sent as notifications, always on the main thread.
/// </summary>
[LuaExposed]
public class ThreadManager : Manager
{
    private static readonly object m_lockObj = new();
    private static readonly Queue<ThreadEvent> events = new();

    // Downloads have no overall limit; only the connect gives up.
    private static readonly HttpClient Http = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private Thread? thread;
    private volatile bool stopping;
    private bool started;
    private Runtime? runtime;
    private readonly CancellationTokenSource cancel = new();
    private Action<NotiData>? func;
    private readonly Stopwatch sw = new();
    private string currDownFile = "";
    private long mDownloadByte;
    private Action<NotiData>? m_SyncEvent;

    protected override void OnCreate()
    {
        runtime = Runtime.CurrentOrNull;
        m_SyncEvent = OnSyncEvent;
        thread = new Thread(OnUpdateThread) { IsBackground = true, Name = "script worker" };
    }

    protected override void OnStart()
    {
        if (thread != null && !started)
        {
            started = true;
            thread.Start();
        }
    }

    protected override void OnDestroy()
    {
        stopping = true;
        cancel.Cancel();
        lock (m_lockObj)
        {
            Monitor.PulseAll(m_lockObj);
        }
        if (thread != null && started)
        {
            thread.Join();
        }
        thread = null;
    }

    /// <summary>Queues a request; the function (replacing the previous one) receives every later notice. Any thread.</summary>
    [LuaMember]
    public void AddEvent(ThreadEvent? ev, Action<NotiData>? func)
    {
        if (ev == null)
        {
            Log.Error("ThreadManager.AddEvent: no request");
            return;
        }
        // A script names the download's target file; it must lie in the folders scripts may write.
        if (ev.Key == NotiConst.UPDATE_DOWNLOAD && ev.evParams.Count >= 2 &&
            !ScriptFilePaths.Allows(Convert.ToString(ev.evParams[1], System.Globalization.CultureInfo.InvariantCulture), "ThreadManager.AddEvent"))
        {
            return;
        }
        lock (m_lockObj)
        {
            this.func = func;
            events.Enqueue(ev);
            Monitor.PulseAll(m_lockObj);
        }
    }

    /// <summary>Drops waiting requests (a fresh run in tests).</summary>
    internal static void ClearRequests()
    {
        lock (m_lockObj)
        {
            events.Clear();
        }
    }

    // Waits on the lock rather than polling: requests are taken in the same order, and an idle
    // worker costs nothing.
    private void OnUpdateThread()
    {
        while (!stopping)
        {
            lock (m_lockObj)
            {
                if (events.Count == 0)
                {
                    Monitor.Wait(m_lockObj, 1000);
                }
                // A worker whose engine run has ended leaves the requests to the next run's.
                if (runtime != null && !ReferenceEquals(Runtime.CurrentOrNull, runtime))
                {
                    return;
                }
                if (stopping || events.Count == 0)
                {
                    continue;
                }
                var e = events.Dequeue();
                try
                {
                    switch (e.Key)
                    {
                        case NotiConst.UPDATE_EXTRACT:
                            OnExtractFile(e.evParams);
                            break;
                        case NotiConst.UPDATE_DOWNLOAD:
                            OnDownloadFile(e.evParams);
                            break;
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, "worker request " + e.Key);
                }
            }
        }
    }

    private void OnExtractFile(List<object?> evParams) => m_SyncEvent!(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));

    private void OnDownloadFile(List<object?> evParams)
    {
        if (evParams.Count < 2)
        {
            Log.Error("ThreadManager: a download needs a URL and a target path");
            return;
        }
        string url = Convert.ToString(evParams[0], System.Globalization.CultureInfo.InvariantCulture) ?? "";
        string target = Convert.ToString(evParams[1], System.Globalization.CultureInfo.InvariantCulture) ?? "";
        currDownFile = target;
        Interlocked.Exchange(ref mDownloadByte, 0);
        sw.Restart();
        _ = Task.Run(() => DownloadAsync(url, target, cancel.Token));
    }

    private async Task DownloadAsync(string url, string target, CancellationToken token)
    {
        // Written beside the target and moved into place when whole, so a failed download leaves no torn file.
        string temp = target + ".download";
        try
        {
            using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token);
            response.EnsureSuccessStatusCode();
            long total = response.Content.Headers.ContentLength ?? -1;
            var folder = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            long received = 0;
            await using (var input = await response.Content.ReadAsStreamAsync(token))
            await using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var chunk = new byte[64 * 1024];
                int n;
                while ((n = await input.ReadAsync(chunk, token)) > 0)
                {
                    await output.WriteAsync(chunk.AsMemory(0, n), token);
                    received += n;
                    if (total > 0 && received < total)
                    {
                        ProgressChanged(received, total, target);
                    }
                }
            }
            File.Move(temp, target, overwrite: true);
            // The last report says all is there; a server that sent no length gets it too.
            ProgressChanged(received, total > 0 ? total : received, target);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            QuietFile.Delete(temp);
        }
        catch (Exception e)
        {
            QuietFile.Delete(temp);
            Log.Error("ThreadManager: download of " + url + " failed: " + e.Message);
        }
    }

    /// <summary>A progress report on the download's own thread.</summary>
    private void ProgressChanged(long bytesReceived, long totalBytesToReceive, string target)
    {
        long value = bytesReceived - Interlocked.Exchange(ref mDownloadByte, bytesReceived);
        m_SyncEvent!(new NotiData(NotiConst.UPDATE_PROGRESS, value));
        int percent = totalBytesToReceive > 0 ? (int)(bytesReceived * 100 / totalBytesToReceive) : 0;
        if (percent == 100 && bytesReceived == totalBytesToReceive)
        {
            sw.Reset();
            m_SyncEvent!(new NotiData(NotiConst.UPDATE_DOWNLOAD, target));
        }
    }

    /// <summary>Hands a notice to the requester's function and sends it as a notification, on the main thread.</summary>
    private void OnSyncEvent(NotiData data)
    {
        if (!MainThread.IsMainThread)
        {
            if (Runtime.CurrentOrNull == null)
            {
                return;
            }
            MainThread.Post(() => OnSyncEvent(data));
            return;
        }
        Action<NotiData>? handler;
        lock (m_lockObj)
        {
            handler = func;
        }
        try
        {
            handler?.Invoke(data);
        }
        catch (Exception e)
        {
            Log.Exception(e, "worker notice " + data.evName);
        }
        facade.SendMessageCommand(data.evName, data.evParam);
    }
}
