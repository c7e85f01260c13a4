/*
 * Runs DGWebClient against a local scripted server that sends exact bytes, and checks the request,
 * the file on disk, the progress reports and the completion event. Most tests go through
 * NewClient, which records the events in two lists, and Download, which starts a transfer and
 * waits for its completion. A failure is expected as one completion that carries an error, with no
 * file left under the final or the temporary name. Only wrong arguments and use after Close are
 * expected to throw from the call itself.
 */
using System.ComponentModel;
using System.Net;
using System.Net.Sockets;
using System.Text;
using ClientFramework;
using Xunit;

namespace ClientFramework.Tests.hotupdate;

/// <summary>The raw-socket client against hand-written answers: what it sends, what it accepts, and how each malformed answer fails.</summary>
public sealed class DGWebClientTests : HeadlessTest
{
    /// <summary>
    /// Lies in folders that do not exist yet, so a successful download also shows that the client
    /// creates them.
    /// </summary>
    readonly string target;
    readonly List<(long received, long total)> progress = new();
    readonly List<AsyncCompletedEventArgs> completions = new();
    /// <summary>
    /// Events may arrive on another thread than the one that waits, so the handlers and the wait in
    /// Download both take this lock.
    /// </summary>
    readonly object gate = new();

    public DGWebClientTests()
    {
        target = Path.Combine(Root, "dl", "sub", "file.bin");
    }

    /// <summary>
    /// The length is the listed size of the file, and zero is passed when a test has none to give.
    /// The time-out is kept short so that a stuck read ends well before the wait in Download does.
    /// </summary>
    DGWebClient NewClient(long length = 0)
    {
        var client = new DGWebClient("", target, length) { ReadWriteTimeOut = 5000 };
        client.DownloadProgressChanged += (_, e) => { lock (gate) progress.Add((e.BytesReceived, e.TotalBytesToReceive)); };
        client.DownloadFileCompleted += (_, e) => { lock (gate) completions.Add(e); };
        return client;
    }

    /// <summary>
    /// Starts a transfer and returns its completion. For a client that is used again,
    /// completionsBefore has to be the number already recorded; with the default 0 the wait would
    /// end at once on the earlier completion.
    /// </summary>
    AsyncCompletedEventArgs Download(DGWebClient client, string url, int completionsBefore = 0)
    {
        client.Url = url;
        client.DownloadFileAsync(new Uri(url), target);
        Assert.True(Host.RunUntilReal(() => { lock (gate) return completions.Count > completionsBefore; }, TimeSpan.FromSeconds(60)), "no completion");
        lock (gate)
            return completions[^1];
    }

    /// <summary>
    /// Checks both names, because a transfer that breaks off could leave its part under the
    /// temporary one.
    /// </summary>
    void AssertNothingWritten()
    {
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + DGWebClient.TEMP_FILE_EX));
    }

    [Fact]
    public void The_request_carries_path_and_query_and_the_host_without_port()
    {
        using var server = new ScriptedHttpServer("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok");
        var client = NewClient();
        var done = Download(client, server.BaseUrl + "dir/a%20b.assetpk?v=1.0&r=20260101");
        client.Close();

        Assert.Null(done.Error);
        Assert.True(server.Requests.TryDequeue(out var request));
        // The whole request is compared, so an added or reordered header fails too. The escape %20
        // must go out as it was given, and Host must lack the port even though the URL has one.
        Assert.Equal($"GET /dir/a%20b.assetpk?v=1.0&r=20260101 HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: keep-alive\r\n\r\n", request);
        Assert.Equal("ok", File.ReadAllText(target));
        Assert.Equal("200", client.HttpStatus);
    }

    /// <summary>
    /// Each row holds a raw answer and the body expected on disk.
    /// </summary>
    public static TheoryData<string, string> GoodAnswers => new()
    {
        { "HTTP/1.1 200 OK\r\nContent-Length: 11\r\nConnection: close\r\n\r\nhello world", "hello world" },
        // Field names compare without case, as HTTP defines them.
        { "HTTP/1.1 200 OK\r\ncontent-length: 5\r\n\r\nhello", "hello" },
        // A date-like value keeps its colons.
        { "HTTP/1.1 200 OK\r\nDate: Sun, 27 Dec 2026 17:00:00 GMT\r\nContent-Length: 1\r\n\r\nx", "x" },
    };

    [Theory]
    [MemberData(nameof(GoodAnswers))]
    public void Length_bodies_are_written_whole(string answer, string body)
    {
        using var server = new ScriptedHttpServer(answer);
        // The listed length equals the real one here; a mismatch has its own test.
        var client = NewClient(length: body.Length);
        var done = Download(client, server.BaseUrl + "f");
        client.Close();

        Assert.Null(done.Error);
        Assert.Equal(body, File.ReadAllText(target));
        Assert.False(File.Exists(target + DGWebClient.TEMP_FILE_EX));
        Assert.Equal(body.Length, progress[^1].received);
    }

    /// <summary>
    /// Each row holds an answer, the listed length and the exact error text. The status is judged
    /// before the length, so the 500 answer reports its status although it has no Content-Length.
    /// An answer that ends inside the header gives "receive data error", while a body cut at 3 of
    /// 10 bytes gives "receive error". The last row sends 70 lines of 1,010 bytes, about 70 KB, and
    /// fails with the same text as a single overlong line.
    /// </summary>
    public static TheoryData<string, long, string> BadAnswers => new()
    {
        { "HTTP/1.1 404 Not Found\r\nContent-Length: 10\r\n\r\n0123456789", 0, "http error:404" },
        { "HTTP/1.1 500 Internal Server Error\r\nTransfer-Encoding: chunked\r\n\r\n3\r\nbad\r\n0\r\n\r\n", 0, "http error:500" },
        // Without a length there is nothing to write, chunked bodies included.
        { "HTTP/1.1 200 OK\r\n\r\nno length here", 0, "missing content-length" },
        { "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n0\r\n\r\n", 0, "missing content-length" },
        { "HTTP/1.1 200 OK\r\nTRANSFER-ENCODING: Chunked\r\n\r\nzz\r\nhello\r\n0\r\n\r\n", 0, "missing content-length" },
        { "HTTP/1.1 200 OK\r\nContent-Length: abc\r\n\r\nabc", 0, "incorrect content-length" },
        { "HTTP/1.1 200 OK\r\nContent-Length: -5\r\n\r\n", 0, "incorrect content-length" },
        { "HTTP/1.1\r\n\r\n", 0, "incorrect response header:HTTP/1.1" },
        { "HTTP/1.1 200 OK\r\nBogus\r\n\r\n", 0, "incorrect response header:Bogus" },
        // A bare LF is part of the line, so this header never ends.
        { "HTTP/1.1 200 OK\n\n", 0, "receive data error" },
        { "HTTP/1.1 200 OK\r\n\n", 0, "incorrect response header" },
        { "HTTP/1.1 200 OK\r\nContent-Length: 5\r\n\rX", 0, "incorrect response header" },
        { "HTTP/1.1 200 OK\r\nContent-Le", 0, "receive data error" },
        { "", 0, "receive data error" },
        { "HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\nabc", 0, "receive error" },
        { "HTTP/1.1 200 OK\r\nX-Long: " + new string('a', DGWebClient.MAX_HEADER_LINE) + "\r\n\r\n", 0, "incorrect response header" },
        { "HTTP/1.1 200 OK\r\n" + string.Concat(Enumerable.Repeat("X-Many: " + new string('b', 1000) + "\r\n", 70)) + "\r\n", 0, "incorrect response header" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Each_bad_answer_fails_once_with_its_text_and_writes_nothing(string answer, long expectedLength, string failure)
    {
        using var server = new ScriptedHttpServer(answer);
        var client = NewClient(expectedLength);
        var done = Download(client, server.BaseUrl + "f");
        // Gives a second completion the chance to arrive before the count is checked.
        Host.RunFrames(3);
        client.Close();

        // Faults in the answer come as IOException; connection faults and time-outs keep their
        // SocketException.
        Assert.IsType<IOException>(done.Error);
        Assert.Equal(failure, done.Error!.Message);
        Assert.Single(completions);
        AssertNothingWritten();
    }

    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\nhello")]
    public void A_body_longer_than_the_listed_length_is_written_whole_for_the_digest_to_judge(string answer)
    {
        using var server = new ScriptedHttpServer(answer);
        // The list says 3 bytes and the server sends 5. Content-Length decides how much is read,
        // so the listed length neither cuts the file nor fails the transfer.
        var client = NewClient(length: 3);
        var done = Download(client, server.BaseUrl + "f");
        client.Close();

        Assert.Null(done.Error);
        Assert.Equal("hello", File.ReadAllText(target));
    }

    [Fact]
    public void A_host_name_is_resolved_and_connected_to()
    {
        using var server = new ScriptedHttpServer("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok");
        var client = NewClient();
        // The server's address is numeric, so swapping in localhost forces a name lookup.
        var done = Download(client, server.BaseUrl.Replace("127.0.0.1", "localhost") + "f");
        client.Close();

        Assert.Null(done.Error);
        Assert.Equal("ok", File.ReadAllText(target));
    }

    [Fact]
    public void Closing_during_a_stalled_transfer_returns_and_the_transfer_fails_once_without_leftovers()
    {
        using var release = new ManualResetEventSlim();
        using var server = new ScriptedHttpServer(_ =>
        {
            // Holds the answer back until the test releases it, with a limit so the handler cannot
            // wait for ever.
            release.Wait(TimeSpan.FromSeconds(60));
            return null;
        });
        var client = NewClient();
        // Raised so that the read time-out cannot end the transfer during the 30 seconds waited
        // below; only Close is left as the cause.
        client.ReadWriteTimeOut = 60000;
        client.Url = server.BaseUrl + "f";
        client.DownloadFileAsync(new Uri(client.Url), target);
        // Once the server has the request, the client is past connecting and waits for an answer,
        // which is the state Close has to break.
        Assert.True(Host.RunUntilReal(() => server.Requests.Count > 0, TimeSpan.FromSeconds(30)));

        client.Close();

        // The peer still holds the request: the completion comes from the close, not from an answer.
        Assert.True(Host.RunUntilReal(() => { lock (gate) return completions.Count == 1; }, TimeSpan.FromSeconds(30)));
        Assert.False(release.IsSet);
        Assert.NotNull(completions[0].Error);
        // Lets the handler finish, then runs some frames in which a late end of the connection
        // must not raise a second completion.
        release.Set();
        Host.RunFrames(3);
        Assert.Single(completions);
        AssertNothingWritten();
    }

    [Fact]
    public void A_failed_download_leaves_the_previous_target_untouched()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "previous");
        // Only 9 of the 100 promised bytes arrive. The old file must survive, so the target may be
        // replaced only once the body is whole.
        using var server = new ScriptedHttpServer("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\ncut short");
        var client = NewClient();
        var done = Download(client, server.BaseUrl + "f");
        client.Close();

        Assert.Equal("receive error", done.Error!.Message);
        Assert.Equal("previous", File.ReadAllText(target));
        Assert.False(File.Exists(target + DGWebClient.TEMP_FILE_EX));
    }

    [Fact]
    public void A_zero_length_answer_writes_an_empty_file_after_one_report_of_0_of_0()
    {
        using var server = new ScriptedHttpServer("HTTP/1.1 200 OK\r\nContent-Length: 0\r\n\r\n");
        var client = NewClient();
        var done = Download(client, server.BaseUrl + "f");
        client.Close();

        Assert.Null(done.Error);
        Assert.Equal(0, new FileInfo(target).Length);
        // The single report has a total of zero, so a listener that works out a percentage has to
        // allow for it.
        Assert.Equal(new[] { (0L, 0L) }, progress);
    }

    [Fact]
    public void A_large_body_is_reported_in_growing_steps_and_written_byte_for_byte()
    {
        // Too large for one read, so several reports are expected; the fixed seed gives the same
        // bytes on each run.
        var body = new byte[700_000];
        new Random(7).NextBytes(body);
        var answer = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n").Concat(body).ToArray();
        using var server = new ScriptedHttpServer(_ => answer);
        var client = NewClient(body.Length);
        var done = Download(client, server.BaseUrl + "big.bin");
        client.Close();

        Assert.Null(done.Error);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.True(progress.Count > 1);
        // Comparing the sequence with its sorted self shows that it never falls; equal neighbours
        // would pass.
        Assert.Equal(progress.Select(p => p.received).OrderBy(x => x), progress.Select(p => p.received));
        Assert.All(progress, p => Assert.Equal(body.Length, p.total));
    }

    [Fact]
    public void A_refused_connection_gives_exactly_one_completion_with_the_connection_error()
    {
        // Port 0 lets the system pick a free port. Stopping the listener then leaves a port number
        // where nothing listens, so the connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var client = NewClient();
        var done = Download(client, $"http://127.0.0.1:{port}/f");
        Host.RunFrames(5);
        client.Close();

        Assert.IsType<SocketException>(done.Error);
        Assert.Single(completions);
        // The connection never opened, so no progress may be reported, not even a 0 of 0.
        Assert.Empty(progress);
        AssertNothingWritten();
    }

    [Fact]
    public void A_silent_server_fails_at_the_read_time_out()
    {
        // A null answer sends nothing back, so the client is left waiting in its read.
        using var server = new ScriptedHttpServer(_ => null);
        var client = NewClient();
        // Shortened from 5000 so that the time-out comes quickly.
        client.ReadWriteTimeOut = 300;
        var done = Download(client, server.BaseUrl + "f");
        client.Close();

        var socketError = Assert.IsType<SocketException>(done.Error);
        Assert.Equal(SocketError.TimedOut, socketError.SocketErrorCode);
        AssertNothingWritten();
    }

    [Fact]
    public void One_client_downloads_one_file_after_another_and_closes_its_worker()
    {
        int n = 0;
        using var server = new ScriptedHttpServer(_ =>
        {
            // Each request gets its own body, so a file left over from the first download cannot
            // pass for the second. The count is interlocked because the handler may run on a
            // server thread.
            string body = "body" + Interlocked.Increment(ref n);
            return Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n{body}");
        });
        var client = NewClient();
        Assert.Null(Download(client, server.BaseUrl + "a").Error);
        Assert.Equal("body1", File.ReadAllText(target));
        // One completion is already recorded, so the wait has to look for the second.
        Assert.Null(Download(client, server.BaseUrl + "b", completionsBefore: 1).Error);
        Assert.Equal("body2", File.ReadAllText(target));
        client.Close();

        Assert.Equal(2, completions.Count);
        // After Close the refusal is thrown from the call itself and no completion follows, as the
        // count above stays the whole record.
        Assert.Throws<ObjectDisposedException>(() => client.DownloadFileAsync(new Uri(server.BaseUrl + "c"), target));
    }

    [Fact]
    public void Missing_address_or_file_is_refused_with_an_argument_error_and_https_fails_as_a_download()
    {
        var client = NewClient();
        // Null arguments throw before a transfer starts, so they add no completion and the
        // download below still waits for the first.
        Assert.Equal("address", Assert.Throws<ArgumentNullException>(() => client.DownloadFileAsync(null!, target)).ParamName);
        Assert.Equal("fileName", Assert.Throws<ArgumentNullException>(() => client.DownloadFileAsync(new Uri("http://127.0.0.1/"), null!)).ParamName);

        var done = Download(client, "https://127.0.0.1:1/f");
        client.Close();
        // The error type shows that the scheme was refused; a failed connection to that port would
        // have given a SocketException.
        Assert.IsType<NotSupportedException>(done.Error);
        AssertNothingWritten();
    }
}
