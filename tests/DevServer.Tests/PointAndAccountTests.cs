/*
 * Sends HTTP requests to the point server and the account server and compares the answers with
 * what the servers recorded or were told to answer. The point test reads the records both from the
 * object in process and from the server's own listing URL. The account test changes the server's
 * state step by step, so the order of its checks matters.
 */
using System.Net;
using System.Text.Json;
using Xunit;

namespace DevServer.Tests;

public sealed class PointAndAccountTests
{
    [Fact]
    public async Task Point_server_keeps_the_exact_request_text_and_lists_it()
    {
        await using var servers = await DevServers.StartAsync();
        using var http = Http.Client();
        // The escaped %26 must survive until the query is split: decoded too early, deviceId would
        // end at "a" and "b" would become a parameter of its own.
        string query = "platform=enSDKType_Null&deviceId=a%26b&recordPoint=2&pointParam=9&unique=2026-01-02%2010%3A11%3A12";

        var answer = await http.GetAsync(servers.PointUrl + "/clientRunningRecord?" + query);
        await http.GetAsync(servers.PointUrl + "/other");

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var points = await servers.Points.WaitForCountAsync(2);
        Assert.Equal("//clientRunningRecord?" + query, points[0].Target);
        Assert.Equal(query, points[0].RawQuery);
        Assert.Equal("a&b", points[0].Query("deviceId"));
        Assert.Equal("2026-01-02 10:11:12", points[0].Query("unique"));
        // A parameter that was not sent reads as null, not as an empty string.
        Assert.Null(points[0].Query("reason"));
        Assert.Equal("//other", points[1].Target);

        using var listed = JsonDocument.Parse(await http.GetStringAsync(servers.PointUrl + PointServer.PointsPath));
        Assert.Equal(2, listed.RootElement.GetArrayLength());
        Assert.Equal("//clientRunningRecord?" + query, listed.RootElement[0].GetProperty("target").GetString());
        // Fetching the list is not recorded as a point, so the count is still two.
        Assert.Equal(2, servers.Points.Count);
    }

    [Fact]
    public async Task Account_check_answers_registered_refused_and_unknown_tokens()
    {
        await using var servers = await DevServers.StartAsync();
        using var http = Http.Client();
        servers.Center.AddAccount("tok 1", "G-1", "player");
        servers.Center.RefuseToken("expired", 40, "token expired");

        // Clone detaches the element from its JsonDocument, so it can be used after the method
        // returns. Escaping sends "tok 1" as "tok%201".
        async Task<JsonElement> Check(string token)
        {
            string text = await http.GetStringAsync(servers.CenterUrl + "pembaAccount?tokenkey=" + Uri.EscapeDataString(token) + "&isios=false");
            return JsonDocument.Parse(text).RootElement.Clone();
        }

        var good = await Check("tok 1");
        Assert.Equal(0, good.GetProperty("ErrorNo").GetInt32());
        Assert.Equal("G-1", good.GetProperty("GUID").GetString());
        Assert.Equal("player", good.GetProperty("UserName").GetString());
        Assert.Equal(40, (await Check("expired")).GetProperty("ErrorNo").GetInt32());
        Assert.Equal(1, (await Check("nobody")).GetProperty("ErrorNo").GetInt32());

        // The token refused just above is now accepted, with a GUID built from the token itself.
        servers.Center.AcceptAnyToken = true;
        Assert.Equal("guid-nobody", (await Check("nobody")).GetProperty("GUID").GetString());
        // A raw answer wins over the token lookup, even while any token is accepted.
        servers.Center.RawAnswer = "<html>";
        Assert.Equal("<html>", await http.GetStringAsync(servers.CenterUrl + "pembaAccount?tokenkey=x"));
    }
}
