/*
 * Parks each request in a blocking queue, from which a test takes it with Next and then completes
 * its Answer by hand.
 */
using System.Collections.Concurrent;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>A transport whose answers the test gives by hand; each request waits until answered or cancelled.</summary>
sealed class ScriptedTransport : IHttpTransport
{
    public sealed class Pending
    {
        public required HttpTransportRequest Request { get; init; }
        public required TaskCompletionSource<HttpTransportResponse> Answer { get; init; }
        public required Action<float>? Progress { get; init; }

        public void Reply(int status, string body, string reason = "OK") =>
            Answer.TrySetResult(new HttpTransportResponse(status, reason, new Dictionary<string, string> { ["X-Test"] = "1" }, System.Text.Encoding.UTF8.GetBytes(body)));
    }

    public BlockingCollection<Pending> Requests { get; } = new();

    public Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, Action<float>? progress, CancellationToken cancel)
    {
        // Continuations run on other threads, so a test that replies never runs the client's
        // follow-up code inside its own call.
        var tcs = new TaskCompletionSource<HttpTransportResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Cancelling and replying may race; the Try forms let the first win and ignore the second.
        cancel.Register(() => tcs.TrySetCanceled(cancel));
        Requests.Add(new Pending { Request = request, Answer = tcs, Progress = progress });
        return tcs.Task;
    }

    /// <summary>
    /// Fails after ten seconds, so a request that is never sent cannot hang the test run.
    /// </summary>
    public Pending Next() => Requests.TryTake(out var p, TimeSpan.FromSeconds(10)) ? p : throw new TimeoutException("no request arrived");
}
