/*
 * Checks how WebRequest reports progress, answers, failures, aborts and timeouts, with
 * ScriptedTransport in place of the network. Send passes the request to the transport, the test
 * takes it with Next and answers it, and the result becomes visible only when the host runs a
 * frame. Tests that check this delay use RunFrame, while the others use RunUntilReal to step until
 * the request is done. The transport is a static setting, so each test instance installs its own
 * and Dispose puts the shared one back.
 */
using System.Text;
using Engine.Web;
using Xunit;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    readonly HeadlessHost host = EngineHost.CreateHeadless();
    readonly ScriptedTransport transport = new();

    public WebRequestTests() => WebRequest.Transport = transport;

    public void Dispose()
    {
        WebRequest.Transport = HttpClientTransport.Shared;
        host.Dispose();
    }

    // Waits (in real time) until the worker handed the answer to the runtime, without running a frame.
    static void SettleWorkers() => Thread.Sleep(50);

    [Fact]
    public void DoneFlipsInThePumpAfterTheAnswer()
    {
        var request = WebRequest.Get("http://example.invalid/a");
        var op = request.Send();
        // A second Send returns the running operation instead of a new one.
        Assert.Same(op, request.Send());
        var pending = transport.Next();
        Assert.Equal("GET", pending.Request.Method);
        Assert.Null(pending.Request.Body);
        host.RunFrame();
        Assert.False(request.IsDone);
        // The body starts with a byte order mark, which Text must leave out.
        pending.Reply(200, "\uFEFFhello 世界");
        // The answer's continuations run on another thread, so its completion alone does not show
        // that the worker has passed it on; the short sleep gives it time to.
        SpinWait.SpinUntil(() => pending.Answer.Task.IsCompleted);
        SettleWorkers();
        Assert.False(request.IsDone); // nothing changes between frames
        Assert.Null(request.Text);
        host.RunFrame();
        Assert.True(request.IsDone);
        Assert.True(op.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello 世界", request.Text);
        Assert.Equal("1", request.ResponseHeaders["X-Test"]);
        Assert.Equal(1f, request.Progress);
    }

    /// <summary>
    /// An error status still counts as an answer: Error holds the rebuilt status line, while the
    /// code and the body stay readable.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found", "HTTP/1.1 404 Not Found")]
    [InlineData(500, "Internal Server Error", "HTTP/1.1 500 Internal Server Error")]
    public void ErrorStatusesGiveTheStatusLine(int status, string reason, string error)
    {
        var request = WebRequest.Get("http://example.invalid/a");
        request.Send();
        transport.Next().Reply(status, "page", reason);
        Assert.True(host.RunUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(error, request.Error);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal("page", request.Text);
    }

    [Fact]
    public void TransportFailuresGiveTheirText()
    {
        var request = WebRequest.Get("http://example.invalid/a");
        request.Send();
        // The exception's message becomes Error unchanged, and with no answer there is no text.
        transport.Next().Answer.SetException(new HttpRequestException("Connection refused"));
        Assert.True(host.RunUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal("Connection refused", request.Error);
        Assert.Null(request.Text);
    }

    [Fact]
    public void FormsAreUrlencodedUtf8AndBytesKeepTheirHeaders()
    {
        var form = WebRequest.PostForm("http://example.invalid/f", new Dictionary<string, string> { ["a"] = "1", ["b c"] = "x y&z", ["名"] = "一" });
        form.Send();
        var p = transport.Next();
        Assert.Equal("POST", p.Request.Method);
        // Spaces become "+", the "&" inside a value becomes %26 so that it cannot split the pair,
        // and other characters are escaped as UTF-8 bytes: 名 is E5 90 8D.
        Assert.Equal("a=1&b+c=x+y%26z&%E5%90%8D=%E4%B8%80", Encoding.ASCII.GetString(p.Request.Body!));
        Assert.Equal(WebRequest.FormContentType, p.Request.Headers["content-type"]);

        var raw = WebRequest.PostBytes("http://example.invalid/b", new byte[] { 0, 255 }, new Dictionary<string, string> { ["X-Sign"] = "s" });
        raw.Send();
        p = transport.Next();
        Assert.Equal(new byte[] { 0, 255 }, p.Request.Body);
        Assert.Equal("s", p.Request.Headers["X-Sign"]);
    }

    [Fact]
    public void AbortEndsARunningRequestInTheNextPump()
    {
        var request = WebRequest.Get("http://example.invalid/slow");
        request.Send();
        var p = transport.Next();
        // Progress is reported by hand here and read after the next frame.
        p.Progress!(0.5f);
        host.RunFrame();
        Assert.Equal(0.5f, request.Progress);
        request.Abort();
        // Abort cancels the token, which completes the scripted answer; even then IsDone must wait
        // for a frame.
        SpinWait.SpinUntil(() => p.Answer.Task.IsCompleted);
        SettleWorkers();
        Assert.False(request.IsDone);
        host.RunFrame();
        Assert.True(request.IsDone);
        Assert.Equal("aborted", request.Error);
        Assert.False(request.TimedOut);

        var never = WebRequest.Get("http://example.invalid/never");
        // An abort before Send must keep the request from the transport, yet the next frame still
        // completes it as aborted. The queue is empty because Next already took the first request.
        never.Abort();
        never.Send();
        host.RunFrame();
        Assert.True(never.IsDone);
        Assert.Equal("aborted", never.Error);
        Assert.Empty(transport.Requests);
    }

    [Fact]
    public void TheSafetyTimeoutRunsAtTimeScaleZero()
    {
        // With scaled time stopped, only a timeout that counts real time can end the request.
        Engine.Time.TimeScale = 0f;
        var request = WebRequest.Get("http://example.invalid/hang");
        request.TimeoutSeconds = 0.05f;
        request.Send();
        // Confirms that the request was sent, then leaves it unanswered so that nothing but the
        // timeout can finish it.
        transport.Next();
        Assert.True(host.RunUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal("timeout", request.Error);
        Assert.True(request.TimedOut);
    }
}
