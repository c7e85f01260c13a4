/*
 * Sends scripted HTTP answers to HttpTextFetcher and checks that its size cap holds both for a
 * declared Content-Length and for a chunked body whose size is known only as it arrives.
 */
using ClientFramework;
using Xunit;

namespace ClientFramework.Tests.hotupdate;

public sealed class HttpTextFetcherTests : IDisposable
{
    /// <summary>
    /// The cap is static, so it is lowered to 1000 bytes for small test bodies and Dispose has to
    /// put 32 MB back for later tests.
    /// </summary>
    public HttpTextFetcherTests() => HttpTextFetcher.MaxTextBytes = 1000;

    public void Dispose() => HttpTextFetcher.MaxTextBytes = 32 * 1024 * 1024;

    /// <summary>
    /// Chunk sizes are written in hexadecimal, so 1000 becomes 3e8; the chunk of size 0 ends the
    /// body.
    /// </summary>
    private static string Chunked(int size) =>
        "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n" + size.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\r\n" + new string('x', size) + "\r\n0\r\n\r\n";

    private static string Sized(int size) => $"HTTP/1.1 200 OK\r\nContent-Length: {size}\r\n\r\n" + new string('x', size);

    /// <summary>
    /// The cap is inclusive: 1000 bytes pass and 1001 fail, in both transfer forms.
    /// </summary>
    [Theory]
    [InlineData(1000, true, true)]
    [InlineData(1001, true, false)]
    [InlineData(1000, false, true)]
    [InlineData(1001, false, false)]
    public async Task AnswersBeyondTheCapFailWhetherSizedOrNot(int size, bool sized, bool ok)
    {
        using var server = new ScriptedHttpServer(sized ? Sized(size) : Chunked(size));
        var get = HttpTextFetcher.GetTextAsync(server.BaseUrl + "files.txt", 5000, 5000, CancellationToken.None);
        if (ok)
        {
            Assert.Equal(size, (await get).Length);
        }
        else
        {
            var e = await Assert.ThrowsAsync<InvalidDataException>(() => get);
            Assert.Equal("the answer is longer than 1000 bytes", e.Message);
        }
    }

    [Fact]
    public async Task ADeclaredLengthBeyondTheCapFailsBeforeTheBodyIsRead()
    {
        // The body never comes: only the header can end the request in time.
        using var server = new ScriptedHttpServer("HTTP/1.1 200 OK\r\nContent-Length: 5000000000\r\n\r\n");
        // The declared 5000000000 also exceeds the range of a 32-bit int, so the length must be
        // handled as a long to be refused this way.
        await Assert.ThrowsAsync<InvalidDataException>(() => HttpTextFetcher.GetTextAsync(server.BaseUrl, 5000, 60000, CancellationToken.None));
    }
}
