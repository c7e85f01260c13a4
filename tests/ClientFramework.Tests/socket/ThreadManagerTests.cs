/*
 * Checks the background worker that extracts and downloads files on request. A request goes in
 * through AddEvent; its results come back on the main thread while frames run, once as a message
 * to the registered view and once through the request's own callback. The fixture records both
 * with their thread ids, and each test compares them with the log and the files on disk. The
 * request queue is static, so it is cleared before the manager is added and again after teardown.
 */
using ClientFramework;
using DevServer;
using Xunit;

namespace ClientFramework.Tests.Socket;

public class ThreadManagerTests : FrameworkFixture
{
    private sealed class RecordingView : IView
    {
        public readonly List<(string name, object? body, int thread)> Messages = new();

        public void OnMessage(IMessage message) => Messages.Add((message.Name, message.Body, Environment.CurrentManagedThreadId));
    }

    private readonly RecordingView _view = new();
    private readonly List<(NotiData data, int thread)> _handled = new();
    private readonly ThreadManager _worker;
    private readonly string _root = Directory.CreateTempSubdirectory("worker").FullName;
    private readonly int _main = Environment.CurrentManagedThreadId;
    private readonly LogCapture _log = new();

    public ThreadManagerTests()
    {
        ThreadManager.ClearRequests();
        // The view receives just these two names, so Messages holds finished requests and progress
        // but nothing else the framework sends.
        Controller.Instance.RegisterViewCommand(_view, new[] { NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_PROGRESS });
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        _worker = AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread)!;
        Host.RunFrame();
    }

    /// <summary>
    /// The folder goes last, after the base teardown, so that a manager still present does not lose
    /// it while working.
    /// </summary>
    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
        ThreadManager.ClearRequests();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Queues one request whose values are positional: for a download, the address and then the
    /// target path. The callback notes the thread it runs on.
    /// </summary>
    private void Request(string key, params object?[] values)
    {
        var ev = new ThreadEvent { Key = key };
        ev.evParams.AddRange(values);
        _worker.AddEvent(ev, d => _handled.Add((d, Environment.CurrentManagedThreadId)));
    }

    /// <summary>
    /// Serves the given folder over HTTP only; the game socket is not needed here.
    /// </summary>
    private static DevServers Serve(string root) =>
        Task.Run(() => DevServers.StartAsync(new DevServerOptions { ContentRoot = root, EnableSocket = false })).GetAwaiter().GetResult();

    private bool RunUntil(Func<bool> condition) => Host.RunUntilReal(condition, TimeSpan.FromSeconds(20));

    [Fact]
    public void AnExtractRequestReportsDoneOnTheMainThread()
    {
        Request(NotiConst.UPDATE_EXTRACT);
        Assert.True(RunUntil(() => _view.Messages.Count == 1));
        // The extract request is answered under the download name with a null body, and a download
        // is answered under that name with its path.
        Assert.Equal((NotiConst.UPDATE_DOWNLOAD, (object?)null, _main), _view.Messages[0]);
        var (data, thread) = Assert.Single(_handled);
        Assert.Equal(NotiConst.UPDATE_DOWNLOAD, data.evName);
        Assert.Null(data.evParam);
        Assert.Equal(_main, thread);
    }

    [Fact]
    public void AScriptCannotAimADownloadOutsideTheAllowedFolders()
    {
        // The request is built in a script because the path check concerns what scripts may ask
        // for; the target lies outside the permitted folders.
        var lua = new Engine.Lua.Hosting.LuaHost();
        lua.Open();
        try
        {
            lua.SetGlobal("worker", _worker);
            lua.DoString("""
                local ev = ThreadEvent()
                ev.Key = "UpdateDownload"
                ev.evParams = { "http://127.0.0.1:1/x", "/etc/cron.d/x" }
                worker:AddEvent(ev, nil)
                """, "aim");
        }
        finally
        {
            lua.Close();
        }
        Assert.Contains(_log.Errors, e => e.StartsWith("ThreadManager.AddEvent: path refused (", StringComparison.Ordinal));
        // The refusal is logged by AddEvent itself. The frames then give a wrongly queued download
        // the chance to report an error.
        Host.RunFrames(3);
        Assert.DoesNotContain(_log.Errors, e => e.Contains("download of"));
    }

    [Fact]
    public void ADownloadReportsItsProgressAndItsFile()
    {
        var cdn = Path.Combine(_root, "cdn");
        Directory.CreateDirectory(cdn);
        var content = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(Path.Combine(cdn, "big.bin"), content);
        using var servers = Serve(cdn);
        // The "out" folder does not exist yet, so the download has to create it.
        var target = Path.Combine(_root, "out", "big.bin");

        Request(NotiConst.UPDATE_DOWNLOAD, servers.CdnUrl + "big.bin", target);
        Assert.True(RunUntil(() => _view.Messages.Any(m => m.name == NotiConst.UPDATE_DOWNLOAD)));
        // Two more frames let any message that trails the completion arrive, which the check on
        // the last message would expose.
        Host.RunFrames(2);

        var progress = _view.Messages.Where(m => m.name == NotiConst.UPDATE_PROGRESS).ToList();
        Assert.NotEmpty(progress);
        // Each progress body is the number of new bytes, not a running total, so the bodies add up
        // to 300000.
        Assert.Equal((long)content.Length, progress.Sum(m => (long)m.body!));
        var done = _view.Messages.Single(m => m.name == NotiConst.UPDATE_DOWNLOAD);
        Assert.Equal(target, done.body);
        Assert.Equal(done, _view.Messages[^1]);
        Assert.All(_view.Messages, m => Assert.Equal(_main, m.thread));
        // View and callback get the same number of notifications, progress included.
        Assert.Equal(_view.Messages.Count, _handled.Count);
        Assert.Equal(content, File.ReadAllBytes(target));
    }

    [Fact]
    public void AFailedDownloadIsLoggedAndLeavesNoFile()
    {
        using var servers = Serve(_root);
        var target = Path.Combine(_root, "missing.bin");
        Request(NotiConst.UPDATE_DOWNLOAD, servers.CdnUrl + "missing.bin", target);
        // A download needs two values, so this one cannot be carried out; the unknown key after it
        // must not stop the worker either.
        Request(NotiConst.UPDATE_DOWNLOAD, "only-one-value");
        Request("Unknown");
        Assert.True(RunUntil(() => _log.Errors.Count() >= 2));
        // Runs after the failures to prove that the worker survived them. A count of exactly 1
        // also shows that the failed requests sent the view nothing.
        Request(NotiConst.UPDATE_EXTRACT);
        Assert.True(RunUntil(() => _view.Messages.Count == 1));
        Assert.Null(_view.Messages[0].body);
        Assert.False(File.Exists(target));
        // The wildcard also catches a partial file left under a longer name.
        Assert.Empty(Directory.GetFiles(_root, "missing.bin*"));
        Assert.Contains(_log.Errors, e => e.Contains("missing.bin failed", StringComparison.Ordinal));
    }

    [Fact]
    public void TheWorkerStopsWithTheManager()
    {
        AppFacade.Instance.RemoveManager(ManagerName.Thread);
        Host.RunFrame();
        // Adding a request to a removed manager must not throw, and nothing may answer it.
        Request(NotiConst.UPDATE_EXTRACT);
        Host.RunFrames(5);
        Assert.Empty(_view.Messages);
    }
}
