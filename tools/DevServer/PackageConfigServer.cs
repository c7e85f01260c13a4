namespace DevServer;

/// <summary>
/// The package-config server. "afterversion", "preversion" and "versioncontrol" answer the package
/// configuration (its JSON source with placeholders expanded, encrypted and Base64-encoded);
/// "md5error" reports are recorded and answered "ok"; anything else is 404. The audit server of the
/// single-centre modes is one of these that also takes run-record points ("clientRunningRecord"),
/// since the client's default configuration puts both on one port.
/// Tests can replace the JSON source, or the whole answer with a raw text (not Base64, wrong key...).
/// </summary>
public sealed class PackageConfigServer : LoopbackHttpServer
{
    static readonly string[] ConfigPaths = ["afterversion", "preversion", "versioncontrol"];

    readonly TemplateValues templates;
    readonly object gate = new();
    string json;
    string? rawAnswer;
    string? key;

    internal PackageConfigServer(string role, string json, string? key, TemplateValues templates, Action<string>? log)
        : base(role, log)
    {
        this.json = json;
        this.key = key;
        this.templates = templates;
    }

    /// <summary>The JSON source of the answer (placeholders not yet expanded).</summary>
    public string Json
    {
        get { lock (gate) return json; }
        set { lock (gate) { json = value; rawAnswer = null; } }
    }

    /// <summary>When set, answered verbatim in place of the encrypted configuration.</summary>
    public string? RawAnswer
    {
        get { lock (gate) return rawAnswer; }
        set { lock (gate) rawAnswer = value; }
    }

    /// <summary>The AES key text; without one the configuration cannot be served (500).</summary>
    public string? Key
    {
        get { lock (gate) return key; }
        set { lock (gate) key = value; }
    }

    /// <summary>The answer as the client receives it, or null when no key is set.</summary>
    public string? Answer()
    {
        string source, keyText;
        lock (gate)
        {
            if (rawAnswer != null)
                return rawAnswer;
            if (string.IsNullOrEmpty(key))
                return null;
            source = json;
            keyText = key;
        }
        return PackageConfigCipher.Encrypt(templates.Expand(source), keyText);
    }

    /// <summary>The md5error reports received, in order.</summary>
    public IReadOnlyList<RecordedRequest> Md5Errors => Requests.Named("md5error");

    /// <summary>The run-record points received (the audit server's share of the traffic).</summary>
    public IReadOnlyList<RecordedRequest> Points => Requests.Named("clientRunningRecord");

    protected override async Task Handle(HttpContext context, string name)
    {
        if (name == "md5error" || name == "clientRunningRecord")
        {
            await WriteText(context, "ok");
            return;
        }
        if (!ConfigPaths.Contains(name))
        {
            await WriteText(context, "not found", 404);
            return;
        }
        string? answer;
        try
        {
            answer = Answer();
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            Log?.Invoke($"[{Role}] cannot encrypt the package configuration: {e.Message}");
            answer = null;
        }
        if (answer == null)
        {
            await WriteText(context, "no package-configuration key", 500);
            return;
        }
        await WriteText(context, answer);
    }
}
