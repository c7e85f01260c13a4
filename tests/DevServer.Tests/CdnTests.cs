/*
 * Starts the development servers on a temporary content folder and checks how the CDN part serves
 * it: plain files, templates with live addresses, refused paths, and several CDNs side by side.
 * Each test starts its own servers and stops them at its end; the folder goes afterwards, in
 * Dispose. Requests go over real HTTP, except where Resolve or Expand is called directly.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Xunit;

namespace DevServer.Tests;

public sealed class CdnTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so a file written by one test is not seen by the
    /// next.
    /// </summary>
    readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public async Task Serves_files_and_ignores_the_query()
    {
        await using var servers = await DevServers.StartAsync(new DevServerOptions { ContentRoot = content.Root });
        using var http = Http.Client();

        Assert.StartsWith("http://127.0.0.1:", servers.CdnUrl);
        Assert.EndsWith("/", servers.CdnUrl);
        Assert.Equal("abc", await http.GetStringAsync(servers.CdnUrl + "a.assetpk"));
        Assert.Equal("1.0.7", await http.GetStringAsync(servers.CdnUrl + "Res.txt?v=1&r=2"));
        var missing = await http.GetAsync(servers.CdnUrl + "b.assetpk");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        // The record keeps the query, although file lookup ignores it, and it includes the request
        // that got a 404.
        var targets = servers.Cdn.Requests.Snapshot().Select(r => r.Target).ToArray();
        Assert.Equal(["/a.assetpk", "/Res.txt?v=1&r=2", "/b.assetpk"], targets);
    }

    [Fact]
    public async Task Template_files_get_the_live_addresses()
    {
        await using var servers = await DevServers.StartAsync(new DevServerOptions { ContentRoot = content.Root });
        using var http = Http.Client();

        string text = await http.GetStringAsync(servers.MultiCenterUrl);

        // In this $$ string double braces insert C# values. In the plain strings below they are
        // literal text, the placeholders themselves.
        Assert.Equal(
            $$"""{"Centers":[{"Key":1,"IP":"http://127.0.0.1","Port":"{{servers.PackageConfig.Port}}"}],"Languages":[{"Key":1,"DownloadUrl":"{{servers.CdnUrl}}languages/1.txt"}]}""",
            text);
        // Other files go out byte for byte, placeholders or not.
        content.Write("plain.txt", "{{cdn}}");
        Assert.Equal("{{cdn}}", await http.GetStringAsync(servers.CdnUrl + "plain.txt"));
        // The hash covers the line with its closing newline and is written in lower-case hex.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("a.assetpk|0123456789abcdef0123456789abcdef|3\n"))),
            servers.Templates.Expand("{{filesMD5}}"));
    }

    /// <summary>
    /// The rows climb out with "..", give an absolute path, use a backslash, name the key file at
    /// the top or in a subfolder, or are empty.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("languages/../../secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b.txt")]
    [InlineData("security.json")]
    [InlineData("sub/security.json")]
    [InlineData("")]
    public async Task Paths_that_leave_the_folder_or_name_the_key_file_are_refused(string name)
    {
        await using var servers = await DevServers.StartAsync(new DevServerOptions { ContentRoot = content.Root });
        // Asks Resolve directly, because HttpClient would fold the ".." out of the address before
        // sending it.
        Assert.Null(servers.Cdn.Resolve(name));
    }

    [Fact]
    public async Task Several_cdns_keep_their_own_faults_and_records()
    {
        await using var servers = await DevServers.StartAsync(new DevServerOptions { ContentRoot = content.Root, CdnCount = 2 });
        using var http = Http.Client();
        servers.Cdns[0].Faults.Set("files.txt", FaultKind.ServerError);

        var first = await http.GetAsync(servers.CdnUrls[0] + "files.txt");
        var second = await http.GetAsync(servers.CdnUrls[1] + "files.txt");

        Assert.Equal(HttpStatusCode.InternalServerError, first.StatusCode);
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.NotEqual(servers.CdnUrls[0], servers.CdnUrls[1]);
        // Just its own request: what was sent to the first CDN must not show up here.
        Assert.Single(servers.Cdns[1].Requests.Snapshot());
        Assert.Equal(servers.CdnUrls[1], servers.Templates.Expand("{{cdn1}}"));
    }
}
