using System.Text;
using Engine;

namespace ClientFramework;

/// <summary>
/// Plain HTTP GETs of a whole text, run off the main thread so the frame loop keeps going while a
/// stepwise task waits on the returned operation. Keep-alive is off; the answer and the read each
/// have their own time-out. An error status, a time-out or a transport error ends the operation
/// with an error text and no result.
/// </summary>
public static class HttpTextFetcher
{
    /// <summary>Time-outs in milliseconds for the answer (up to the headers) and for reading the body.</summary>
    public static int AnswerTimeoutMs = 10000;
    public static int ReadTimeoutMs = 10000;

    /// <summary>
    /// The largest answer read, in bytes: the files list of a large content set is a few megabytes,
    /// every other text fetched is far smaller. A longer answer fails the request.
    /// </summary>
    public static int MaxTextBytes = 32 * 1024 * 1024;

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.Zero,
        UseCookies = false,
        ConnectTimeout = Timeout.InfiniteTimeSpan,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Starts the GET now; the operation completes on the main thread's pump phase.</summary>
    public static AsyncOp<string> Get(string url) => Get(url, AnswerTimeoutMs, ReadTimeoutMs);

    public static AsyncOp<string> Get(string url, int answerTimeoutMs, int readTimeoutMs)
    {
        var op = AsyncOp<string>.FromTask(Task.Run(() => GetTextAsync(url, answerTimeoutMs, readTimeoutMs, CancellationToken.None)));
        Started?.Invoke(url, op);
        return op;
    }

    /// <summary>Told of every request as it starts, on the caller's thread (tests watch the request sequence).</summary>
    internal static Action<string, AsyncOp<string>>? Started;

    public static async Task<string> GetTextAsync(string url, int answerTimeoutMs, int readTimeoutMs, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.ConnectionClose = true;
        HttpResponseMessage response;
        using (var answer = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            answer.CancelAfter(answerTimeoutMs);
            try
            {
                response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, answer.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                throw new TimeoutException("The operation has timed out.");
            }
        }
        using (response)
        {
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"The remote server returned an error: ({(int)response.StatusCode}) {response.ReasonPhrase}.", null, response.StatusCode);
            using var read = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            read.CancelAfter(readTimeoutMs);
            try
            {
                return await ReadCappedAsync(response.Content, MaxTextBytes, read.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                throw new TimeoutException("The read operation has timed out.");
            }
        }
    }

    private static async Task<string> ReadCappedAsync(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > maxBytes) throw TooLarge(maxBytes);
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > maxBytes) throw TooLarge(maxBytes);
            body.Write(buffer, 0, n);
        }
        return Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length);
    }

    private static InvalidDataException TooLarge(int maxBytes) =>
        new("the answer is longer than " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
}
