using System.Buffers;
using System.Text;
using Engine;

namespace ClientFramework;

/// <summary>
/// Plain HTTP GETs of a whole text, run off the main thread so the frame loop keeps going while a
/// stepwise task waits on the returned operation. Keep-alive is off; the answer (connection and
/// header) has its time-out, and so has each read of the body. An error status, a time-out or a transport error ends the operation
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
        using var response = await TimedHttp.AnswerAsync(Client, request, answerTimeoutMs, cancel).ConfigureAwait(false);
        byte[] body = await ReadBody(response, readTimeoutMs, MaxTextBytes, cancel).ConfigureAwait(false);
        return Encoding.UTF8.GetString(body);
    }

    static async Task<byte[]> ReadBody(HttpResponseMessage response, int readTimeoutMs, int maxBytes, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength > maxBytes) throw TooLarge(maxBytes);
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var body = new MemoryStream();
        byte[] block = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                int n = await TimedHttp.ReadAsync(stream, block.AsMemory(0, 16 * 1024), readTimeoutMs, cancel).ConfigureAwait(false);
                if (n == 0)
                    return body.ToArray();
                if (body.Length + n > maxBytes) throw TooLarge(maxBytes);
                body.Write(block, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
    }

    private static InvalidDataException TooLarge(int maxBytes) =>
        new("the answer is longer than " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
}
