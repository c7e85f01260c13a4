/*
 * Checks the HTTP requests that run points and MD5 reports turn into, as the test servers log
 * them. A test calls Records, then runs frames until the server has logged the request and the
 * client has finished it, and only then reads the log. Requests and Finished show the client's
 * side, so a test can also prove that nothing was sent or that a send failed. Comparing raw
 * targets covers parameter order and escaping, which decoded values would hide.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests.Net;

public sealed class RunRecordTests : NetTest
{
    static string E(string value) => Uri.EscapeDataString(value);

    /// <summary>The server's records once the request sent in this frame has arrived (and its answer been seen).</summary>
    IReadOnlyList<DevServer.RecordedRequest> Received(DevServer.RequestLog log)
    {
        // Waits for both sides, because the server can log a request before the client has handled
        // the answer. It waits for one request only, so a test that sends more needs its own
        // condition.
        Assert.True(RunUntil(() => log.Count >= 1 && Finished.Count >= 1));
        return log.Snapshot();
    }

    [Fact]
    public void A_point_reaches_the_point_server_as_this_exact_text()
    {
        Records.SendPoint("2", "14-华东 区&x=1", "a b#c?d");

        var point = Assert.Single(Received(Servers.Points));
        // No login has run, so the platform is the null edition and the account is empty. The '&'
        // in the parameter must travel as %26, or "x=1" would arrive as a parameter of its own.
        string expected = "//clientRunningRecord?platform=enSDKType_Null"
            + "&deviceId=" + E(Device.UniqueIdentifier)
            + "&recordPoint=2"
            + "&pointParam=14-%E5%8D%8E%E4%B8%9C%20%E5%8C%BA%26x%3D1"
            + "&accoutId="
            + "&BundleID=" + E(Application.Identifier)
            + "&reason=a%20b%23c%3Fd"
            + "&device=" + E(Device.Name)
            + "&unique=" + E(ClientRunningRecordManager.UNIKEY)
            + "&model=" + E(Device.Model)
            + "&system=" + E(Device.OperatingSystem);
        Assert.Equal(expected, point.Target);
        Assert.Equal("14-华东 区&x=1", point.Query("pointParam"));
        // Matched in escaped form: %20 is the space and %3A the colon, so the key looks like
        // "2024-01-31 08:05:09".
        Assert.Matches(@"^\d{4}-\d\d-\d\d%20\d\d%3A\d\d%3A\d\d$", E(ClientRunningRecordManager.UNIKEY));
    }

    [Fact]
    public void The_sdk_gets_a_count_event_and_the_logged_in_account_goes_with_the_point()
    {
        var sdk = UseFakeSdk();
        SDKManager.SendInit();
        SDKManager.SendLogin();
        Assert.True(RunUntil(() => SDKManager.LoginSuccess));

        Records.SendPoint("2", "9", "");
        Records.SendPoint("5", "1024", "");

        // Two points were made but one request arrives: type 5 reaches the SDK as a count event
        // and is not sent to the point server.
        var point = Assert.Single(Received(Servers.Points));
        Assert.Equal("fake-account", point.Query("accoutId"));
        Assert.Equal("enSDKType_Tavo", point.Query("platform"));
        Assert.Equal("fake-device", point.Query("deviceId"));
        Assert.Equal("com.clientcore.rpg", point.Query("BundleID"));
        var events = sdk.Messages.Select(m => EngineJson.FromJson<MSGCountEvent2SDK>(m)!).Where(m => m.enSDKOperateType == "enOperateType_AG_CountEvent").ToArray();
        Assert.Equal([("2", "9"), ("5", "1024")], events.Select(m => (m.eventType, m.eventContent)));
        Assert.Equal(1, Requests.Count(r => r.url.Contains("clientRunningRecord", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false, null, "2", false)]
    [InlineData(true, "false", "2", false)]
    [InlineData(true, "false", "3", true)]
    [InlineData(true, "False", "2", true)]
    [InlineData(true, "true", "2", true)]
    [InlineData(true, null, "5", false)]
    public void Points_go_out_only_when_switched_on(bool open, string? deviceSwitch, string type, bool sent)
    {
        // With the switch stored as "false", type 2 is held back and type 3 still goes. "False"
        // holds nothing back, so the comparison is case-sensitive. Type 5 stays home even with no
        // switch stored.
        ClientRunningRecordManager.IsOpen = open;
        if (deviceSwitch != null)
            Util.SaveStrInLocal(ClientRunningRecordManager.SEND_DEVICE_POINT, deviceSwitch);

        Records.SendPoint(type, "1", "");

        Assert.Equal(sent ? 1 : 0, Requests.Count);
    }

    [Fact]
    public void Md5_reports_carry_the_address_without_its_query_and_ignore_the_switch()
    {
        ClientRunningRecordManager.IsOpen = false;
        // The address is cut at '?', so "v=3&r=2" is dropped before the rest is escaped.
        Records.SendMD5ErrorURL("http://cdn.example/a b.assetpk?v=3&r=2", 1);

        var report = Assert.Single(Received(Servers.PackageConfig.Requests));
        Assert.Equal("//md5error?deviceId=" + E(Device.UniqueIdentifier) + "&md5url=http%3A%2F%2Fcdn.example%2Fa%20b.assetpk&BundleID=" + E(Application.Identifier) + "&CDNIndex=1",
            report.Target);
        Assert.Equal("http://cdn.example/a b.assetpk", report.Query("md5url"));
    }

    [Fact]
    public void Points_reach_the_server_in_the_order_they_were_made()
    {
        var codes = Enumerable.Range(1, 12).Select(i => i.ToString()).ToArray();
        foreach (var code in codes.Take(6))
            Records.SendPoint("2", code, "");
        // The frame between the two batches of six lets sending start, so the later points join
        // while earlier ones may still be under way.
        Host.RunFrame();
        foreach (var code in codes.Skip(6))
            Records.SendPoint("2", code, "");

        Assert.True(RunUntil(() => Servers.Points.Count == 12 && Finished.Count == 12));
        Assert.Equal(codes, Servers.Points.Snapshot().Select(p => p.Query("pointParam")));
    }

    [Fact]
    public void A_point_server_that_is_down_loses_the_point_quietly()
    {
        Servers.Point.Faults.Set(DevServer.FaultTable.AnyPath, DevServer.FaultKind.Close);
        Records.SendPoint("2", "10", "");
        Records.SendPoint("2", "11", "");
        Assert.True(RunUntil(() => Finished.Count == 2));
        Assert.All(Finished, f => Assert.NotNull(f.error));
        // Two points, two requests: a failed point is not sent again.
        Assert.Equal(2, Requests.Count);
        Assert.Empty(Logs.Errors);
    }
}
