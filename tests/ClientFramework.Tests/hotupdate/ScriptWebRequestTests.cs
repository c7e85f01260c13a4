/*
 * Drives QXWWW retries and time-outs, and WebTool's script callbacks, by stepping a headless host
 * while a real HTTP server answers from a temporary folder. RunFrames and RunUntil only advance
 * the test clock, whereas RunUntilReal also gives the sockets real time to finish. The constructor
 * installs a recording transport and a script hook, and faults set on servers.Cdn decide how a.txt
 * answers. Tests then compare the server's request log, transport.Sent and luaCalls with what was
 * asked.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.RegularExpressions;
using DevServer;
using Engine;
using Engine.Lua.Hosting;
using Engine.Web;
using Xunit;

namespace ClientFramework.Tests.hotupdate;

/// <summary>Script web requests against the dev CDN on a loopback port; every request also passes a recording transport.</summary>
public sealed class ScriptWebRequestTests : HeadlessTest
{
    sealed class RecordingTransport : IHttpTransport
    {
        public ConcurrentQueue<HttpTransportRequest> Sent { get; } = new();

        public Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, Action<float>? progress, CancellationToken cancel)
        {
            // Recorded before forwarding, so a request that later hangs, fails or is aborted still
            // counts as sent.
            Sent.Enqueue(request);
            return HttpClientTransport.Shared.SendAsync(request, progress, cancel);
        }
    }

    /// <summary>
    /// An empty component that serves as the owner of tasks and as the object whose destruction
    /// ends an attempt.
    /// </summary>
    sealed class Watcher : Component
    {
    }

    readonly DevServers servers;
    readonly RecordingTransport transport = new();
    readonly List<(string name, object?[] args)> luaCalls = new();
    readonly Watcher gm;

    public ScriptWebRequestTests()
    {
        string cdn = Path.Combine(Root, "cdn");
        Directory.CreateDirectory(cdn);
        File.WriteAllText(Path.Combine(cdn, "a.txt"), "answer 一");
        // Task.Run keeps the start-up's continuations off any synchronization context of this
        // thread, which is blocked until the server is up.
        servers = Task.Run(() => DevServers.StartAsync(new DevServerOptions { ContentRoot = cdn, EnableSocket = false })).GetAwaiter().GetResult();
        WebRequest.Transport = transport;
        // Script calls are recorded instead of run, so the tests need no Lua function behind the
        // names.
        Util.CallFunctionHook = (name, args) =>
        {
            luaCalls.Add((name, args));
            return null;
        };
        gm = new SceneObject("gm").AddComponent<Watcher>();
    }

    public override void Dispose()
    {
        // The hook and the transport are static and outlive this instance, so both are put back
        // before the server stops.
        Util.CallFunctionHook = null;
        WebRequest.Transport = HttpClientTransport.Shared;
        servers.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Blocks the test thread, and with it the test clock, until the server has seen this many
    /// requests.
    /// </summary>
    void WaitForServer(int requests) => Task.Run(() => servers.Cdn.Requests.WaitForCountAsync(requests)).GetAwaiter().GetResult();

    string Url(string path) => servers.CdnUrl + path;

    /// <summary>
    /// The timeout is in seconds of test clock: zero means no limit and a negative value expires at
    /// once. Failures are repeated tryCount + 1 times, so -1 gives one attempt, 0 gives two and 1
    /// gives three.
    /// </summary>
    TaskHandle Connect(QXWWW www, float timeout, int tryCount) => gm.StartTask(www.Connect(gm, timeout, tryCount));

    [Fact]
    public void ASuccessIsNotRepeated()
    {
        var www = new QXWWW(Url("a.txt"));
        var task = Connect(www, 0f, 3); // no time-out: the outcome cannot hang on the machine's speed
        Assert.True(Host.RunUntilReal(() => !task.IsRunning, TimeSpan.FromSeconds(20)));
        Assert.False(www.IsTimeout);
        Assert.Null(www.error);
        Assert.Equal("answer 一", www.mWWW.Text);
        Assert.Equal(1, servers.Cdn.Requests.Count);
        Assert.Equal(0, www.mCount);
    }

    [Fact]
    public void AFailedRequestIsRetriedUpToTheTries()
    {
        servers.Cdn.Faults.Set("a.txt", FaultKind.NotFound);
        var www = new QXWWW(Url("a.txt"));
        var task = Connect(www, 0f, 1);
        Assert.True(Host.RunUntilReal(() => !task.IsRunning, TimeSpan.FromSeconds(20)));
        Assert.Equal("HTTP/1.1 404 Not Found", www.error);
        Assert.False(www.IsTimeout);
        Assert.Equal(3, servers.Cdn.Requests.Count); // the first attempt and tryCount + 1 more
        // mCount counts the repeats, not the attempts, so three requests leave it at 2.
        Assert.Equal(2, www.mCount);
    }

    [Fact]
    public void ATimedOutPostIsRetriedWithItsMethodBodyAndHeaders()
    {
        // The fault is used up by the first request, so the repeat gets the real file.
        servers.Cdn.Faults.Set("a.txt", FaultKind.Hang, times: 1);
        var body = new byte[] { 1, 2, 0, 255 };
        // The constructor already sends the request, which is why the wait for the server can come
        // before Connect.
        var www = new QXWWW(Url("a.txt"), body, new Dictionary<string, string> { ["X-Sign"] = "abc" });
        // The first attempt must be held by the server before the test clock runs out its time.
        WaitForServer(1);
        var task = Connect(www, 5f, 2);
        // A hundred frames of 0.1 s allow ten seconds of test clock, twice the limit, and the loop
        // stops as soon as the first repeat is counted.
        Assert.True(Host.RunUntil(() => www.mCount == 1, 100, 0.1f));
        // The copy gets five seconds of test clock spread over at least five seconds of real time.
        Assert.True(Host.RunUntilReal(() => !task.IsRunning, TimeSpan.FromSeconds(20), 0.001f));
        Assert.Null(www.error);
        Assert.False(www.IsTimeout);
        Assert.Equal("answer 一", www.mWWW.Text);
        var sent = transport.Sent.ToArray();
        Assert.Equal(2, sent.Length);
        Assert.All(sent, s =>
        {
            Assert.Equal("POST", s.Method);
            Assert.Equal(body, s.Body);
            Assert.Equal("abc", s.Headers["X-Sign"]);
        });
        Assert.All(servers.Cdn.Requests.Snapshot(), r => Assert.Equal("POST", r.Method));
    }

    [Fact]
    public void AFormRetryKeepsTheUrlencodedForm()
    {
        servers.Cdn.Faults.Set("a.txt", FaultKind.ServerError, times: 1);
        var www = new QXWWW(Url("a.txt"), new Dictionary<string, string> { ["name"] = "一 二" });
        // Even with tryCount 0 one repeat is allowed, and that is the request whose form is
        // checked below.
        var task = Connect(www, 0f, 0);
        Assert.True(Host.RunUntilReal(() => !task.IsRunning, TimeSpan.FromSeconds(20)));
        Assert.Null(www.error);
        var sent = transport.Sent.ToArray();
        Assert.Equal(2, sent.Length);
        Assert.All(sent, s =>
        {
            // Characters are percent-encoded as UTF-8 bytes and the space becomes a plus sign;
            // both attempts must carry the same bytes.
            Assert.Equal("name=%E4%B8%80+%E4%BA%8C", Encoding.ASCII.GetString(s.Body!));
            Assert.Equal(WebRequest.FormContentType, s.Headers["Content-Type"]);
        });
    }

    [Fact]
    public void TheTimeoutRunsAtTimeScaleZeroAndAbortsTheRequest()
    {
        servers.Cdn.Faults.Set("a.txt", FaultKind.Hang);
        // Scaled time stands still from here on, so the time-out can only fire if it is measured
        // in unscaled time.
        Time.TimeScale = 0f;
        var www = new QXWWW(Url("a.txt"));
        // Kept apart so that the abort can be checked on the request itself as well as on its
        // wrapper.
        var first = www.mWWW;
        var task = Connect(www, 2f, -1); // no retry
        // 19 frames make 1.9 s, just under the limit of 2 s; three more make 2.2 s, a margin for
        // rounding and for the frame in which the task looks.
        Host.RunFrames(19, 0.1f);
        Assert.False(www.IsTimeout);
        Host.RunFrames(3, 0.1f);
        Assert.True(www.IsTimeout);
        Assert.Equal("timeout", www.error);
        Assert.True(Host.RunUntilReal(() => !task.IsRunning && first.IsDone, TimeSpan.FromSeconds(10), 0.1f));
        Assert.Equal("aborted", first.Error);
        // The abort ends the inner request with its own error, which must not replace the
        // wrapper's "timeout".
        Assert.Equal("timeout", www.error);
    }

    [Fact]
    public void ATimeoutOfZeroNeverFires()
    {
        servers.Cdn.Faults.Set("a.txt", FaultKind.Hang);
        var www = new QXWWW(Url("a.txt"));
        var task = Connect(www, 0f, 0);
        // 600 frames are a minute of test clock, with the server holding the request all the
        // while.
        Host.RunFrames(600, 0.1f);
        Assert.True(task.IsRunning);
        Assert.False(www.IsTimeout);
        Assert.Null(www.error);
    }

    [Fact]
    public void ANegativeTimeoutTimesOutAtOnce()
    {
        servers.Cdn.Faults.Set("a.txt", FaultKind.Hang);
        var www = new QXWWW(Url("a.txt"));
        var task = Connect(www, -1f, -1);
        Host.RunFrames(3, 0.1f);
        Assert.False(task.IsRunning);
        Assert.True(www.IsTimeout);
    }

    [Fact]
    public void TheAttemptEndsWhenItsComponentGoes()
    {
        servers.Cdn.Faults.Set("a.txt", FaultKind.Hang);
        var holder = new SceneObject("holder");
        var www = new QXWWW(Url("a.txt"));
        var watched = holder.AddComponent<Watcher>();
        // The task runs on gm but watches a component of holder, so it has to end through that
        // watch: gm itself stays alive.
        var task = gm.StartTask(www.Connect(watched, 0f, -1));
        Host.RunFrames(3, 0.1f);
        EngineObject.Destroy(holder);
        Host.RunFrames(5, 0.1f);
        Assert.False(task.IsRunning);
        Assert.NotNull(www.error);
    }

    [Fact]
    public void ScriptsBuildRequestsAndReadTheirState()
    {
        var lua = new LuaHost();
        lua.Open();
        try
        {
            // The {"{"} holes put literal braces into the interpolated text. The table passed as
            // second argument turns the request into a POST, and a Lua nil arrives as null.
            var r = lua.DoString($"""
                local w = QXWWW("{Url("a.txt")}")
                local p = QXWWW("{Url("a.txt")}", {"{"} k = "v" {"}"})
                return w.IsTimeout, w.error, w.mWWW.url, p.mWWW.method
                """, "www")!;
            Assert.Equal(new object?[] { false, null, Url("a.txt"), "POST" }, r);
        }
        finally
        {
            lua.Close();
        }
    }

    /// <summary>
    /// The optional group admits an address that already had a query; the stamp is then joined with
    /// &amp; instead of a question mark.
    /// </summary>
    static readonly Regex Stamp = new(@"^/a\.txt\?(x=1&)?v=\d{14}$");

    [Fact]
    public void WebToolStampsAddressesAndDeliversInFinishingOrder()
    {
        var tool = new SceneObject("web").AddComponent<WebTool>();
        Assert.Same(tool, WebTool.Instance());
        WebTool.RequestFunc(new WebParam { mURL = Url("a.txt"), mFunc = "M", mNameFunc = "first" });
        WebTool.RequestFunc(new WebParam { mURL = Url("a.txt?x=1"), mFunc = "M", mNameFunc = "second" });
        // The one-shot fault hits the third request only because the first two were already
        // answered, so RequestFunc must finish its exchange before returning.
        servers.Cdn.Faults.Set("a.txt", FaultKind.NotFound, times: 1);
        WebTool.RequestFunc(new WebParam { mURL = Url("a.txt"), mFunc = "M", mNameFunc = "third" });
        // Results are held until a frame runs; script is not called from inside RequestFunc.
        Assert.Empty(luaCalls);
        Host.RunFrame();
        Assert.Equal(new[] { "M.first", "M.second", "M.third" }, luaCalls.Select(c => c.name));
        Assert.Equal(new object?[] { "answer 一", false }, luaCalls[0].args);
        Assert.Equal(true, luaCalls[2].args[1]);
        Assert.Contains("404", (string)luaCalls[2].args[0]!);
        var targets = servers.Cdn.Requests.Snapshot().Select(r => r.Target).ToArray();
        Assert.Equal(3, targets.Length);
        Assert.All(targets, t => Assert.Matches(Stamp, t));
        Assert.Contains("&v=", targets[1]);

        // Both logs are emptied so that the indexes below count from the task-based requests.
        luaCalls.Clear();
        servers.Cdn.Requests.Clear();
        servers.Cdn.Faults.Set("a.txt", FaultKind.ServerError, times: 1);
        // Unlike RequestFunc, this spreads over frames, hence the wait in real time. A failure
        // passes the status line and true, a success the text and false.
        tool.Request(Url("a.txt"), "M", "task");
        Assert.True(Host.RunUntilReal(() => luaCalls.Count == 1, TimeSpan.FromSeconds(10)));
        Assert.Matches(Stamp, servers.Cdn.Requests.Snapshot()[0].Target);
        Assert.Equal("M.task", luaCalls[0].name);
        Assert.Equal(new object?[] { "HTTP/1.1 500 Internal Server Error", true }, luaCalls[0].args);
        tool.Request(Url("a.txt?x=1"), "M", "task");
        Assert.True(Host.RunUntilReal(() => luaCalls.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.Equal(new object?[] { "answer 一", false }, luaCalls[1].args);
        Assert.Matches(Stamp, servers.Cdn.Requests.Snapshot()[1].Target);

        EngineObject.Destroy(tool.SceneObject);
        Host.RunFrame();
        Assert.Null(WebTool.Instance());
    }
}
