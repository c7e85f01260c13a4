/*
 * Sets faults on the development servers and checks what an HTTP client then sees: error statuses,
 * odd bodies, broken connections, delays or no answer at all. Each server has its own fault table,
 * keyed by path, and a request takes the fault that fits it. A fault set with a count wears off
 * after that many requests, while one without a count stays. The last test works on the table
 * alone, without servers.
 */
using System.Net;
using Xunit;

namespace DevServer.Tests;

public sealed class FaultTests : IDisposable
{
    readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Empty answers 200 with no body, so a client that looks only at the status would take it for
    /// a success.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.NotFound, 404, "not found")]
    [InlineData(FaultKind.ServerError, 500, "server error")]
    [InlineData(FaultKind.Empty, 200, "")]
    public async Task Status_faults_answer_their_status(FaultKind kind, int status, string body)
    {
        await using var servers = await DevServers.StartAsync(new DevServerOptions { ContentRoot = content.Root });
        using var http = Http.Client();
        servers.Cdn.Faults.Set("/languages/config.txt", kind);

        var answer = await http.GetAsync(servers.MultiCenterUrl);

        Assert.Equal(status, (int)answer.StatusCode);
        Assert.Equal(body, await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Html_fault_answers_a_page_with_status_200()
    {
        await using var servers = await DevServers.StartAsync(new DevServerOptions { ContentRoot = content.Root });
        using var http = Http.Client();
        // The key has neither the leading slash nor the query, yet it must match the request
        // below.
        servers.PackageConfig.Faults.Set("afterversion", FaultKind.Html);

        var answer = await http.GetAsync(servers.PackageConfigUrl + "/afterversion?action=getencode");

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.StartsWith("text/html", answer.Content.Headers.ContentType!.ToString());
        Assert.StartsWith("<!DOCTYPE html>", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Close_fault_drops_the_connection_without_an_answer()
    {
        await using var servers = await DevServers.StartAsync(new DevServerOptions { ContentRoot = content.Root });
        using var http = Http.Client();
        servers.Point.Faults.Set(FaultTable.AnyPath, FaultKind.Close);

        // The connection closes before any status line, so the client gets an exception instead of
        // a response.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(servers.PointUrl + "/clientRunningRecord?x=1"));
        // The request is recorded even though it was never answered.
        Assert.Single(servers.Points.Snapshot());
    }

    [Fact]
    public async Task Truncated_fault_breaks_off_the_body()
    {
        await using var servers = await DevServers.StartAsync(new DevServerOptions { ContentRoot = content.Root });
        using var http = Http.Client();
        servers.Cdn.Faults.Set("a.assetpk", FaultKind.Truncated);

        // Any exception type will do; what matters is that a cut body does not pass for a complete
        // one.
        await Assert.ThrowsAnyAsync<Exception>(() => http.GetByteArrayAsync(servers.CdnUrl + "a.assetpk"));
        // The fault is bound to its path, so another file from the same server still arrives
        // whole.
        Assert.Equal("1.0.7", await http.GetStringAsync(servers.CdnUrl + "Res.txt"));
    }

    [Fact]
    public async Task Corrupt_and_slow_faults_reshape_the_normal_answer()
    {
        await using var servers = await DevServers.StartAsync(new DevServerOptions { ContentRoot = content.Root });
        using var http = Http.Client();
        // Fetched before any fault is set, as the reference for both comparisons below.
        byte[] normal = await http.GetByteArrayAsync(servers.CdnUrl + "files.txt");
        Assert.NotEmpty(normal);

        // With times: 1 this request uses the fault up, so the slow one set next acts on its own.
        servers.Cdn.Faults.Set("files.txt", FaultKind.Corrupt, times: 1);
        byte[] corrupt = await http.GetByteArrayAsync(servers.CdnUrl + "files.txt");
        Assert.Equal(normal.Length, corrupt.Length);
        // The length stays the same and exactly one byte differs, so a size check alone would not
        // notice it.
        Assert.Single(Enumerable.Range(0, normal.Length), i => normal[i] != corrupt[i]);

        servers.Cdn.SlowBytesPerSecond = 100_000;
        servers.Cdn.Faults.Set("files.txt", FaultKind.Slow, times: 1);
        // Slow changes only the pace; the bytes must be the normal ones.
        Assert.Equal(normal, await http.GetByteArrayAsync(servers.CdnUrl + "files.txt"));
    }

    [Fact]
    public async Task Hang_fault_holds_the_request_until_the_servers_stop()
    {
        // No `await using` here, because stopping the servers is the step under test and happens
        // before the end.
        var servers = await DevServers.StartAsync(new DevServerOptions { ContentRoot = content.Root });
        using var http = Http.Client();
        servers.Cdn.Faults.Set("files.txt", FaultKind.Hang);

        var pending = http.GetAsync(servers.CdnUrl + "files.txt");
        // Waits until the server has the request. Without this, an unfinished task could just mean
        // that it had not arrived yet.
        await servers.Cdn.Requests.WaitForCountAsync(1);
        Assert.False(pending.IsCompleted);

        await servers.DisposeAsync();
        // Stopping the servers must end the held request with an error instead of leaving the
        // client waiting.
        await Assert.ThrowsAnyAsync<Exception>(() => pending);
    }

    [Fact]
    public async Task A_limited_fault_ends_after_its_count()
    {
        await using var servers = await DevServers.StartAsync(new DevServerOptions { ContentRoot = content.Root });
        using var http = Http.Client();
        servers.Cdn.Faults.Set("Res.txt", FaultKind.ServerError, times: 2);

        var codes = new List<int>();
        for (int i = 0; i < 3; i++)
            codes.Add((int)(await http.GetAsync(servers.CdnUrl + "Res.txt")).StatusCode);

        // The first two requests use up the count of 2, and the third gets the file again.
        Assert.Equal([500, 500, 200], codes);
    }

    [Fact]
    public void Path_specific_faults_win_over_the_wildcard()
    {
        var table = new FaultTable();
        table.Set("*", FaultKind.NotFound);
        table.Set("files.txt", FaultKind.Hang, times: 1);

        // Leading slashes do not matter for the match. This take spends the single Hang, so the
        // same path falls back to the wildcard on the next line.
        Assert.Equal(FaultKind.Hang, table.Take("//files.txt"));
        Assert.Equal(FaultKind.NotFound, table.Take("files.txt"));
        Assert.Equal(FaultKind.NotFound, table.Take("other"));
        table.ClearAll();
        // ClearAll removes the wildcard too, which had no count and would otherwise go on
        // answering.
        Assert.Equal(FaultKind.None, table.Take("other"));
    }
}
