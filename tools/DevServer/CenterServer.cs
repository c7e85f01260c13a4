using System.Collections.Concurrent;
using System.Text.Json;

namespace DevServer;

/// <summary>
/// The centre server's account check: "pembaAccount?tokenkey=T&amp;isios=..." answers the JSON reply
/// registered for token T. Unknown tokens are refused (ErrorNo 1) unless <see cref="AcceptAnyToken"/>
/// is on, which accepts them with a GUID and user name made from the token.
/// </summary>
public sealed class CenterServer : LoopbackHttpServer
{
    readonly ConcurrentDictionary<string, PembaAccountReply> accounts = new(StringComparer.Ordinal);

    internal CenterServer(bool acceptAnyToken, Action<string>? log)
        : base("center", log)
    {
        AcceptAnyToken = acceptAnyToken;
    }

    public bool AcceptAnyToken { get; set; }

    /// <summary>When set, answered verbatim to every account check (for replies that are not JSON).</summary>
    public string? RawAnswer { get; set; }

    public void AddAccount(string token, string guid, string userName) =>
        accounts[token] = new PembaAccountReply { GUID = guid, UserName = userName };

    public void RefuseToken(string token, int errorNo, string errorMsg) =>
        accounts[token] = new PembaAccountReply { ErrorNo = errorNo, ErrorMsg = errorMsg };

    public PembaAccountReply Check(string token)
    {
        if (accounts.TryGetValue(token, out var reply))
            return reply;
        return AcceptAnyToken && token.Length > 0
            ? new PembaAccountReply { GUID = "guid-" + token, UserName = "user-" + token }
            : new PembaAccountReply { ErrorNo = 1, ErrorMsg = "unknown token" };
    }

    protected override async Task Handle(HttpContext context, string name)
    {
        if (name != "pembaAccount")
        {
            await WriteText(context, "not found", 404);
            return;
        }
        string? raw = RawAnswer;
        if (raw != null)
        {
            await WriteText(context, raw);
            return;
        }
        string token = context.Request.Query["tokenkey"].ToString();
        await WriteText(context, JsonSerializer.Serialize(Check(token)), 200, "application/json; charset=utf-8");
    }
}
