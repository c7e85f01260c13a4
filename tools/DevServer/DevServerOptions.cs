namespace DevServer;

/// <summary>Settings of one set of dev servers. Every port 0 means a free port, reported once started.</summary>
public sealed class DevServerOptions
{
    /// <summary>The folder the CDNs serve (the content builder's CDN output); null serves nothing.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>How many CDN hosts to run; all serve <see cref="ContentRoot"/>, each with its own faults and records.</summary>
    public int CdnCount { get; set; } = 1;

    /// <summary>Port of the first CDN; further CDNs take the next ports (or free ones when 0).</summary>
    public int CdnPort { get; set; }
    public int PackageConfigPort { get; set; }
    /// <summary>Port of the single-centre modes' server (package configuration and points together).</summary>
    public int AuditPort { get; set; }
    public int CenterPort { get; set; }
    public int PointPort { get; set; }
    public int SocketPort { get; set; }

    /// <summary>Whether to run the game socket server.</summary>
    public bool EnableSocket { get; set; } = true;

    /// <summary>JSON source of the package configuration; when null, <see cref="PackageConfigFile"/>, else a default pointing at the CDNs.</summary>
    public string? PackageConfigJson { get; set; }
    public string? PackageConfigFile { get; set; }

    /// <summary>The package configuration's AES key text; when null it is read from <see cref="SecurityFile"/> ("RijndaelKey").</summary>
    public string? AesKey { get; set; }
    public string? SecurityFile { get; set; }

    /// <summary>CDN paths served with their "{{...}}" placeholders expanded (see <see cref="TemplateValues"/>).</summary>
    public List<string> TemplateFiles { get; set; } = ["languages/config.txt"];

    /// <summary>Accept every account-check token the centre server does not know (for running beside the client).</summary>
    public bool AcceptAnyToken { get; set; }

    /// <summary>Where request lines go; null keeps the servers silent (tests).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>
    /// Resolves <see cref="ContentRoot"/> as the content builder lays it out: an application root keeps
    /// the CDN's files in "cdn/", the package configuration in "server/packageconfig.json" and the
    /// key file at its top. A plain folder is served as it is. Settings already made are kept.
    /// </summary>
    public DevServerOptions UseContentFolder()
    {
        if (ContentRoot == null)
            return this;
        string cdn = Path.Combine(ContentRoot, "cdn");
        if (Directory.Exists(cdn))
            ContentRoot = cdn;
        if (PackageConfigFile == null && PackageConfigJson == null)
        {
            foreach (var candidate in new[]
            {
                Path.Combine(ContentRoot, "..", "server", "packageconfig.json"),
                Path.Combine(ContentRoot, "..", "packageconfig.json"),
                Path.Combine(ContentRoot, "packageconfig.json"),
            })
            {
                if (File.Exists(candidate))
                {
                    PackageConfigFile = Path.GetFullPath(candidate);
                    break;
                }
            }
        }
        return this;
    }
}
