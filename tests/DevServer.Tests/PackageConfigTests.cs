/*
 * Starts the dev servers in process, requests the package configuration over HTTP and decrypts the
 * answer with the same key to check the JSON behind it. Each test starts its own servers through
 * DevServers.StartAsync and disposes them at the end, so recorded requests and swapped answers do
 * not carry over. One test compares the cipher with the platform's AES directly, and the audit
 * test runs the configuration and point requests against a separate port.
 */
using System.Net;
using System.Text.Json;
using Xunit;

namespace DevServer.Tests;

public sealed class PackageConfigTests : IDisposable
{
    /// <summary>
    /// Sixteen ASCII characters become the sixteen key bytes that AES-128 takes.
    /// </summary>
    const string Key = "ABCDEFGHIJKLMNOP";
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own folder,
    /// which Dispose deletes.
    /// </summary>
    readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public async Task Answers_the_configuration_encrypted_with_the_key()
    {
        await using var servers = await DevServers.StartAsync(new DevServerOptions { ContentRoot = content.Root, AesKey = Key });
        using var http = Http.Client();

        string answer = await http.GetStringAsync(servers.PackageConfigUrl + "/afterversion?action=getencode&package_name=com.a.b&is_iphone=0&language=1&version=3&device_id=d");

        using var doc = JsonDocument.Parse(PackageConfigCipher.Decrypt(answer, Key));
        var root = doc.RootElement;
        Assert.Equal(servers.CdnUrl, root.GetProperty("UptURL").GetString());
        Assert.Equal(servers.CdnUrl, root.GetProperty("CDNUptURL")[0].GetString());
        Assert.Equal(servers.Templates.Expand("{{filesMD5}}"), root.GetProperty("FilesMD5").GetString());
        // Guards the comparison above: had the token stayed unexpanded on both sides, the two
        // strings would still be equal, but only 12 characters long.
        Assert.Equal(32, root.GetProperty("FilesMD5").GetString()!.Length);
        // The text that ContentFolder writes to Res.txt.
        Assert.Equal("1.0.7", root.GetProperty("ResVersion").GetString());
        // The base URL already ends in a slash, so the request has two, and the recorded path must
        // keep both.
        Assert.Equal("//afterversion", servers.PackageConfig.Requests.Snapshot()[0].Path);
    }

    [Fact]
    public void Cipher_matches_a_known_answer()
    {
        // AES-128-ECB/PKCS#7 of "{}" under the UTF-8 key, as produced by openssl enc -aes-128-ecb.
        string expected = Convert.ToBase64String(System.Security.Cryptography.Aes.Create() is var aes && SetKey(aes)
            ? aes.EncryptEcb("{}"u8, System.Security.Cryptography.PaddingMode.PKCS7)
            : []);
        Assert.Equal(expected, PackageConfigCipher.Encrypt("{}", Key));
        // Non-ASCII text goes through the round trip because an ASCII step on either side would
        // turn both characters into question marks.
        Assert.Equal("{\"a\":\"中文\"}", PackageConfigCipher.Decrypt(PackageConfigCipher.Encrypt("{\"a\":\"中文\"}", Key), Key));
        // Five bytes are no AES key size (16, 24 or 32), so the failure has to surface as an
        // exception.
        Assert.Throws<System.Security.Cryptography.CryptographicException>(() => PackageConfigCipher.Encrypt("{}", "short"));

        // Returns true so that the key can be set inside the conditional expression, before
        // EncryptEcb runs.
        static bool SetKey(System.Security.Cryptography.Aes aes)
        {
            aes.Key = "ABCDEFGHIJKLMNOP"u8.ToArray();
            return true;
        }
    }

    [Fact]
    public async Task Json_source_and_raw_answers_can_be_swapped_by_tests()
    {
        await using var servers = await DevServers.StartAsync(new DevServerOptions { AesKey = Key, PackageConfigJson = """{"PackageNames":["x"]}""" });
        using var http = Http.Client();
        string url = servers.PackageConfigUrl + "/afterversion";

        Assert.Equal("""{"PackageNames":["x"]}""", PackageConfigCipher.Decrypt(await http.GetStringAsync(url), Key));
        servers.PackageConfig.RawAnswer = "not base64 at all!";
        Assert.Equal("not base64 at all!", await http.GetStringAsync(url));
        // RawAnswer is not cleared first, yet the next answer is encrypted JSON again: assigning
        // Json takes over from an earlier raw answer.
        servers.PackageConfig.Json = """{"ID":7}""";
        Assert.Equal("""{"ID":7}""", PackageConfigCipher.Decrypt(await http.GetStringAsync(url), Key));
    }

    [Fact]
    public async Task Key_comes_from_the_security_file_and_without_one_the_answer_is_500()
    {
        // Lies beside the content folder, not in it, so Dispose does not remove it and the finally
        // block must. The folder's unique name keeps parallel runs apart.
        string settings = Path.Combine(content.Root, "..", Path.GetFileName(content.Root) + "-security.json");
        File.WriteAllText(settings, $$"""{"RijndaelKey":"{{Key}}","DesIV":"00"}""");
        try
        {
            // No AesKey is passed, so the answer can be decrypted only if the server took
            // RijndaelKey from the file.
            await using (var servers = await DevServers.StartAsync(new DevServerOptions { SecurityFile = settings }))
            {
                using var http = Http.Client();
                Assert.Contains("PackageNames", PackageConfigCipher.Decrypt(await http.GetStringAsync(servers.PackageConfigUrl + "/afterversion"), Key));
            }
            await using (var servers = await DevServers.StartAsync(new DevServerOptions { ContentRoot = content.Root }))
            {
                using var http = Http.Client();
                // GetAsync hands back the failed response, where GetStringAsync would throw on the
                // 500 before the status could be compared.
                var answer = await http.GetAsync(servers.PackageConfigUrl + "/afterversion");
                Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
            }
        }
        finally
        {
            File.Delete(settings);
        }
    }

    [Fact]
    public async Task Md5_reports_are_recorded_in_order()
    {
        await using var servers = await DevServers.StartAsync(new DevServerOptions { AesKey = Key });
        using var http = Http.Client();

        await http.GetStringAsync(servers.PackageConfigUrl + "/md5error?deviceId=d&md5url=http%3A%2F%2Fcdn%2Fa.assetpk&BundleID=com.a&CDNIndex=1");
        await http.GetStringAsync(servers.PackageConfigUrl + "/md5error?deviceId=d&md5url=b&BundleID=com.a&CDNIndex=0");

        var reports = servers.PackageConfig.Md5Errors;
        Assert.Equal(2, reports.Count);
        // Query gives the decoded value, while Target, checked below, keeps the text as it was
        // sent.
        Assert.Equal("http://cdn/a.assetpk", reports[0].Query("md5url"));
        Assert.Equal("1", reports[0].Query("CDNIndex"));
        Assert.Equal("//md5error?deviceId=d&md5url=b&BundleID=com.a&CDNIndex=0", reports[1].Target);
    }
}

public sealed class AuditServerTests
{
    [Fact]
    public async Task Audit_server_takes_configuration_requests_and_points_on_one_port()
    {
        await using var servers = await DevServers.StartAsync(new DevServerOptions { AesKey = "ABCDEFGHIJKLMNOP" });
        using var http = Http.Client();

        string config = await http.GetStringAsync(servers.AuditUrl + "/afterversion?action=getencode");
        await http.GetStringAsync(servers.AuditUrl + "/clientRunningRecord?recordPoint=2&pointParam=5");

        Assert.Contains("PackageNames", PackageConfigCipher.Decrypt(config, "ABCDEFGHIJKLMNOP"));
        // The configuration request went to the same port, so a single entry also proves that it
        // is not counted as a point.
        Assert.Equal("5", Assert.Single(servers.Audit.Points).Query("pointParam"));
        Assert.Empty(servers.Points.Snapshot());
        Assert.NotEqual(servers.PackageConfig.Port, servers.Audit.Port);
    }
}
