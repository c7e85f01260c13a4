/*
 * Sends one request through a shared pooled client and reads the whole answer into memory.
 * SendAsync builds the message, sorts headers between request and content, waits for the response
 * headers, then copies the body in chunks while reporting progress. Error statuses are returned
 * like any other, while connection failures and cancellation surface as exceptions.
 */
using System.Net.Http.Headers;

namespace Engine.Web;

/// <summary>The platform HTTP client as a transport; one shared client keeps connections pooled.</summary>
public sealed class HttpClientTransport : IHttpTransport
{
    const int ReadChunk = 16 * 1024;

    public static HttpClientTransport Shared { get; } = new();

    /// <summary>
    /// Without a cookie container, cookies are not kept between requests. The limited connection
    /// lifetime makes long-lived use pick up DNS changes.
    /// </summary>
    readonly HttpClient _client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        // The request owns its time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public async Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, Action<float>? progress, CancellationToken cancel)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
        if (request.Body != null)
            message.Content = new ByteArrayContent(request.Body);
        foreach (var (name, value) in request.Headers)
        {
            // Content headers such as Content-Type are refused here and go on the content instead,
            // which is created empty if there is no body.
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        // Returning at the headers is what lets progress be reported while the body arrives.
        using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Collect(headers, response.Headers);
        Collect(headers, response.Content.Headers);
        long? total = response.Content.Headers.ContentLength;
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var body = new MemoryStream(total is > 0 and < int.MaxValue ? (int)total : 0);
        var buffer = new byte[ReadChunk];
        int n;
        while ((n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            body.Write(buffer, 0, n);
            // Without a known length there is no share to report. With 65,536 bytes expected,
            // 16,384 read gives 0.25. The callback may run on a pool thread.
            if (total is > 0)
                progress?.Invoke(Math.Min(1f, body.Length / (float)total.Value));
        }
        return new HttpTransportResponse((int)response.StatusCode, response.ReasonPhrase ?? "", headers, body.ToArray());
    }

    static void Collect(Dictionary<string, string> into, HttpHeaders headers)
    {
        // Repeated values are joined into one string; a name already present is overwritten.
        foreach (var h in headers)
            into[h.Key] = string.Join(", ", h.Value);
    }
}
