/*
 * Runs a set of local HTTP servers, plus an optional socket server, that share one TemplateValues.
 * StartAsync is the only way in: the private constructor creates the server objects, then
 * StartAllAsync binds their ports and fills in the placeholders, which need the bound addresses. A
 * failed start disposes the whole set before the exception reaches the caller. HttpServers lists
 * the servers that Reset clears and DisposeAsync stops, while the socket server is handled apart
 * from them.
 */
namespace DevServer;

/// <summary>
/// The servers the client talks to, on 127.0.0.1 in this process: CDNs, the package-config server,
/// the centre server (account check), the run-record point server and the game socket server.
/// Start with <see cref="StartAsync"/>; dispose to stop (held requests are released first).
/// </summary>
public sealed class DevServers : IAsyncDisposable, IDisposable
{
    public const string Host = "http://127.0.0.1";
    public const string MultiCenterPath = "languages/config.txt";

    readonly List<CdnServer> cdns = new();
    /// <summary>
    /// 0 until the first DisposeAsync call, then 1. It is an int so that Interlocked.Exchange can
    /// test and set it in one step.
    /// </summary>
    int disposed;

    /// <summary>
    /// Opens no port. Reading the configuration file can throw here, before StartAsync enters its
    /// try block, when no server has been started yet.
    /// </summary>
    DevServers(DevServerOptions options)
    {
        Options = options;
        Templates = new TemplateValues();
        // A key given in the options wins, and no key file is searched for then.
        string? key = options.AesKey ?? FindKey(options);
        string json = options.PackageConfigJson
            ?? (options.PackageConfigFile != null ? File.ReadAllText(options.PackageConfigFile) : DefaultPackageConfig.Json);
        // At least one CDN is created even for a count of 0 or less, because Cdn and every address
        // built on it read cdns[0].
        for (int i = 0; i < Math.Max(1, options.CdnCount); i++)
            cdns.Add(new CdnServer(i, options.ContentRoot, options.TemplateFiles, Templates, options.Log));
        // This server and Audit get the same JSON, key and templates but are separate instances,
        // so each has its own port, faults and request records.
        PackageConfig = new PackageConfigServer("package-config", json, key, Templates, options.Log);
        Audit = new PackageConfigServer("audit", json, key, Templates, options.Log);
        Center = new CenterServer(options.AcceptAnyToken, options.Log);
        Point = new PointServer(options.Log);
        Socket = options.EnableSocket ? new GameSocketServer(options.Log) : null;
    }

    public DevServerOptions Options { get; }

    public TemplateValues Templates { get; }

    public CdnServer Cdn => cdns[0];
    public IReadOnlyList<CdnServer> Cdns => cdns;
    public PackageConfigServer PackageConfig { get; }

    /// <summary>The single-centre modes' server: package configuration, md5 reports and points on one port.</summary>
    public PackageConfigServer Audit { get; }
    public CenterServer Center { get; }
    public PointServer Point { get; }
    public GameSocketServer? Socket { get; }

    /// <summary>Every request the point server received, in order.</summary>
    public RequestLog Points => Point.Requests;

    /// <summary>Base addresses, each ending in "/".</summary>
    public string CdnUrl => Cdn.BaseUrl;
    public IReadOnlyList<string> CdnUrls => cdns.Select(c => c.BaseUrl).ToArray();
    public string PackageConfigUrl => PackageConfig.BaseUrl;
    public string AuditUrl => Audit.BaseUrl;
    public string CenterUrl => Center.BaseUrl;
    public string PointUrl => Point.BaseUrl;
    /// <summary>
    /// Plain concatenation works because the base address ends in "/" and MultiCenterPath does not
    /// begin with one.
    /// </summary>
    public string MultiCenterUrl => CdnUrl + MultiCenterPath;
    /// <summary>
    /// 0 means that the socket server is disabled.
    /// </summary>
    public int SocketPort => Socket?.Port ?? 0;

    /// <summary>
    /// The caller owns the returned servers and must dispose them. Null options mean the defaults,
    /// in which every port is a free one.
    /// </summary>
    public static async Task<DevServers> StartAsync(DevServerOptions? options = null)
    {
        var servers = new DevServers(options ?? new DevServerOptions());
        try
        {
            await servers.StartAllAsync();
        }
        catch
        {
            // Part of the set may already be listening, so it is disposed to release those ports
            // before the exception is rethrown.
            await servers.DisposeAsync();
            throw;
        }
        return servers;
    }

    async Task StartAllAsync()
    {
        var o = Options;
        // A port another program holds is named, so the caller can pick another one.
        static async Task Listen(string name, int port, Func<Task> start)
        {
            try
            {
                // Only I/O and socket errors are rewrapped with the server's name and port; other
                // exceptions pass through unchanged.
                await start();
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
            {
                throw new IOException($"the {name} server cannot listen on port {port}: {e.Message}", e);
            }
        }
        for (int i = 0; i < cdns.Count; i++)
        {
            // With CdnPort 8080 and three CDNs the ports are 8080, 8081 and 8082; with 0, each CDN
            // asks for its own free port.
            int port = o.CdnPort == 0 ? 0 : o.CdnPort + i;
            // The lambda captures the loop variable i, so each start must be awaited before i
            // moves on.
            await Listen("CDN", port, () => cdns[i].StartAsync(port));
        }
        await Listen("package-config", o.PackageConfigPort, () => PackageConfig.StartAsync(o.PackageConfigPort));
        await Listen("audit", o.AuditPort, () => Audit.StartAsync(o.AuditPort));
        await Listen("centre", o.CenterPort, () => Center.StartAsync(o.CenterPort));
        await Listen("point", o.PointPort, () => Point.StartAsync(o.PointPort));
        if (Socket != null)
            await Listen("socket", o.SocketPort, () =>
            {
                // Start is synchronous, and the completed task only fits it to Listen, which still
                // catches its port errors.
                Socket.Start(o.SocketPort);
                return Task.CompletedTask;
            });

        // Placeholders are set after every server has started, because a port requested as 0 has
        // no real number before that.
        Templates.Set("host", Host);
        Templates.Set("cdn", CdnUrl);
        // The first CDN is known both as "cdn" and as "cdn0"; three CDNs give cdn0, cdn1 and cdn2.
        for (int i = 0; i < cdns.Count; i++)
            Templates.Set("cdn" + i, cdns[i].BaseUrl);
        Templates.Set("cdnPort", Cdn.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Templates.Set("packageConfigPort", PackageConfig.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Templates.Set("auditPort", Audit.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Templates.Set("centerPort", Center.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Templates.Set("pointPort", Point.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Templates.Set("socketPort", SocketPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string? root = Cdn.Root;
        // This and resVersion are registered as functions, so the files are read when a function
        // is called and not during start. Without a served folder both give an empty text.
        Templates.Set("filesMD5", () => root == null ? "" : TemplateValues.FileMd5(Path.Combine(root, "files.txt")));
        Templates.Set("resVersion", () => root == null ? "" : TemplateValues.FileText(Path.Combine(root, "Res.txt")));
    }

    /// <summary>Clears every server's faults and records (between steps of one test).</summary>
    public void Reset()
    {
        // Covers the HTTP servers only. Ports and placeholder values stay as they are, so the
        // servers go on running at the same addresses.
        foreach (var server in HttpServers())
        {
            server.Faults.ClearAll();
            server.Requests.Clear();
        }
    }

    /// <summary>The addresses as a flat table (printed by the command line and written to its port file).</summary>
    public IReadOnlyDictionary<string, string> Describe()
    {
        // Call this after the start, since the table is built from the ports in use at the time of
        // the call.
        var table = new Dictionary<string, string>
        {
            ["host"] = Host,
            ["cdn"] = CdnUrl,
            ["cdnPort"] = Cdn.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["multiCenterUrl"] = MultiCenterUrl,
            ["packageConfig"] = PackageConfigUrl,
            ["packageConfigPort"] = PackageConfig.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["audit"] = AuditUrl,
            ["auditPort"] = Audit.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["center"] = CenterUrl,
            ["centerPort"] = Center.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["point"] = PointUrl,
            ["pointPort"] = Point.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["socketPort"] = SocketPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        // Starts at 1 because the first CDN is already in the table as "cdn"; unlike the
        // placeholders, the table has no "cdn0".
        for (int i = 1; i < cdns.Count; i++)
            table["cdn" + i] = cdns[i].BaseUrl;
        return table;
    }

    /// <summary>
    /// Reset and DisposeAsync both walk this sequence, so a new HTTP server has to be added here to
    /// be cleared and stopped with the others.
    /// </summary>
    IEnumerable<LoopbackHttpServer> HttpServers()
    {
        foreach (var cdn in cdns)
            yield return cdn;
        yield return PackageConfig;
        yield return Audit;
        yield return Center;
        yield return Point;
    }

    /// <summary>
    /// Tries the configured file, then the environment variable's path, then the content folder and
    /// its parent. The first file that exists and yields a key wins; one that yields none lets the
    /// search go on.
    /// </summary>
    static string? FindKey(DevServerOptions options)
    {
        var candidates = new List<string>();
        if (options.SecurityFile != null)
            candidates.Add(options.SecurityFile);
        if (Environment.GetEnvironmentVariable(SecurityFile.EnvironmentVariable) is { Length: > 0 } fromEnvironment)
            candidates.Add(fromEnvironment);
        if (options.ContentRoot != null)
        {
            candidates.Add(Path.Combine(options.ContentRoot, SecurityFile.FileName));
            // The content root may be the "cdn" folder inside a build, whose key file lies one
            // level up: for out/cdn this looks in out.
            candidates.Add(Path.Combine(options.ContentRoot, "..", SecurityFile.FileName));
        }
        foreach (var path in candidates)
        {
            if (File.Exists(path) && SecurityFile.ReadKey(path, options.Log) is { } key)
                return key;
        }
        // A missing key is only logged, so the rest of the set still starts.
        options.Log?.Invoke("no package-configuration key found: the package-config server will answer 500");
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        // Exchange returns the old value: the first caller gets 0 and stops the servers, while
        // later callers get 1 and return at once, even if the first is still at work.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        foreach (var server in HttpServers())
            await server.DisposeAsync();
        if (Socket != null)
            await Socket.DisposeAsync();
    }

    /// <summary>Stops the servers; safe from any thread (it never waits on the caller's context).</summary>
    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
