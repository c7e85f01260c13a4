/*
 * Prepares the shared ground for network tests. The constructor starts the dev servers, points the
 * client's static addresses at their ports, installs recording hooks and builds the launcher
 * object; Dispose undoes the static parts, since they would outlive the test. Derived tests start
 * client routines through RunTask or RunUntil, which advance engine frames while real sockets
 * answer, and then inspect the recorded requests, popups, logs and Lua calls.
 */
using System.Collections;
using ClientFramework;
using DevServer;
using Engine;

namespace ClientFramework.Tests.Net;

/// <summary>
/// A headless engine with the dev servers on free loopback ports, the client's addresses pointed at
/// them, the launcher object "Main" with the SDK bridge and the run-record manager, and the popups,
/// calls into Lua and HTTP requests recorded.
/// </summary>
public abstract class NetTest : HeadlessTest
{
    protected readonly DevServers Servers;
    protected readonly string Cdn;
    protected readonly RecordingPopups Popups = new();
    protected readonly List<(string name, object?[] args)> LuaCalls = new();
    protected readonly List<(string url, double startedAt, int startFrame)> Requests = new();
    /// <summary>
    /// Filled in order of completion, so an index matches Requests only while requests run one
    /// after another.
    /// </summary>
    protected readonly List<(string url, double doneAt, string? error)> Finished = new();
    protected readonly SceneObject Main;
    protected readonly SDKManager Sdk;
    protected readonly ClientRunningRecordManager Records;
    private protected readonly LogCapture Logs = new();

    protected NetTest(Action<DevServerOptions>? configure = null)
    {
        Cdn = Path.Combine(Root, "cdn");
        Directory.CreateDirectory(Path.Combine(Cdn, "languages"));
        var options = new DevServerOptions { ContentRoot = Cdn, AesKey = TestSecurity.RijndaelKey };
        // Runs after the defaults are set and before the servers start, so a derived class can
        // replace any option in time.
        configure?.Invoke(options);
        // Starting on a pool thread keeps this blocking wait from holding up a continuation that
        // wants to come back to the test's thread.
        Servers = Task.Run(() => DevServers.StartAsync(options)).GetAwaiter().GetResult();

        AppConst.CenterServerIP = DevServers.Host;
        AppConst.PointServerIP = DevServers.Host;
        AppConst.CenterServerPort = Servers.Center.Port.ToString();
        AppConst.PackageConfigPort = Servers.PackageConfig.Port.ToString();
        AppConst.PointServerPort = Servers.Point.Port.ToString();
        AppConst.MultiCenterUrl = Servers.MultiCenterUrl;

        SDKManager.ResetState();
        ClientRunningRecordManager.IsOpen = true;
        LauncherPopups.Current = Popups;
        Util.CallFunctionHook = (name, args) =>
        {
            LuaCalls.Add((name, args));
            return null;
        };
        HttpTextFetcher.Started = (url, op) =>
        {
            Requests.Add((url, Time.GameTimeAsDouble, Time.FrameCount));
            // Times are on the game clock, so gaps between requests can be compared exactly
            // whatever the real network delay was.
            op.Completed += done => Finished.Add((url, Time.GameTimeAsDouble, done.Error));
        };

        Main = new SceneObject("Main");
        Sdk = Main.AddComponent<SDKManager>();
        Records = Main.AddComponent<ClientRunningRecordManager>();
    }

    /// <summary>Installs the desktop SDK stand-in and turns the SDK on.</summary>
    protected FakeSdkActivity UseFakeSdk(FakeSdkOptions? options = null)
    {
        var activity = new FakeSdkActivity(options);
        AndroidPlayer.Use(activity);
        AppConst.UseSDK = true;
        return activity;
    }

    /// <summary>Runs a stepwise task on the launcher object to its end, frames and real time passing.</summary>
    protected void RunTask(IEnumerator routine, float dt = 1f / 60f, int seconds = 60)
    {
        // The limit in seconds is real time while dt is engine time per frame: with dt 0.25 a
        // one-second wait in the routine passes in about four frames. A routine that never ends
        // becomes a TimeoutException.
        var task = Sdk.StartTask(routine);
        if (!Host.RunUntilReal(() => !task.IsRunning, TimeSpan.FromSeconds(seconds), dt))
            throw new TimeoutException("the task did not end");
    }

    /// <summary>
    /// Gives false when the time runs out instead of throwing, so callers have to assert the
    /// result.
    /// </summary>
    protected bool RunUntil(Func<bool> condition, int seconds = 30, float dt = 1f / 60f) =>
        Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds), dt);

    public override void Dispose()
    {
        HttpTextFetcher.Started = null;
        // Tests may shorten these static timeouts; they are put back to 10 s for the next one.
        HttpTextFetcher.AnswerTimeoutMs = 10000;
        HttpTextFetcher.ReadTimeoutMs = 10000;
        SDKManager.AccountCheckTimeoutMs = 10000;
        Util.CallFunctionHook = null;
        LauncherPopups.Current = null!;
        AndroidPlayer.Use(null);
        SDKManager.ResetState();
        ClientRunningRecordManager.IsOpen = false;
        NotificationManager.Plugin = null!;
        Logs.Dispose();
        Servers.Dispose();
        base.Dispose();
    }
}
