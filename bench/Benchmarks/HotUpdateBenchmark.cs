/*
 * Runs the real client as a child process against local servers and compares its update time with
 * curl plus md5sum. Run builds everything into a temporary folder, picks ports, starts nginx once
 * and the dev servers once per client kind, and then measures an update and an idle start for each
 * combination. Start launches background processes, Timed measures them and Child stops them. Each
 * result is checked against the digests in files.txt before it is reported, so a failed transfer
 * ends the run instead of giving a fast time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Benchmarks;

/// <summary>
/// "Benchmarks --hotupdate": a player's first start as the built client runs it (the sample package one
/// content version behind, plus 1,000 changed files of 100 KB on the CDN), served on 127.0.0.1 by the dev CDN
/// and by nginx, with both download client kinds, each from an empty data folder until Game.OnInitOK. Beside
/// each, the anchor: curl --parallel --parallel-max 16 fetching the same files from the same server, then
/// md5sum of them. It prints the wall times, their ratio and the peak resident memory of each, and of an
/// idle start that has nothing to download. curl and nginx are installed with apt when missing.
/// </summary>
public static class HotUpdateBenchmark
{
    const int Files = 1000;
    const int FileSize = 100 * 1024;
    /// <summary>
    /// Passed to curl as its parallel limit and used in PackageConfig to derive the client's
    /// threads per processor, so both sides change together.
    /// </summary>
    const int Slots = 16;

    sealed record Measure(double Seconds, long PeakBytes);

    public static int Run(string[] args)
    {
        // Window runs need both the switch and a display; without either, only headless rows are
        // produced.
        bool window = args.Contains("--window") && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string repo = RepositoryRoot();
        // The process id keeps simultaneous runs in separate folders.
        string work = Path.Combine(Path.GetTempPath(), "hotupdate-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            EnsureTools();
            Console.WriteLine("building the client, the dev servers and the content...");
            Exec("dotnet", repo, "build", "src/Client", "-c", "Release", "-v", "quiet", "-nologo");
            Exec("dotnet", repo, "build", "tools/DevServer", "-c", "Release", "-v", "quiet", "-nologo");
            string app = Path.Combine(work, "app");
            Exec("dotnet", repo, "run", "--project", "tools/ContentBuilder", "-c", "Release", "-v", "quiet", "--",
                "build", "content", app, "--cdn-only", "lua/,ui/game", "--package-res-version", "0.9.0");
            string cdn = Path.Combine(app, "cdn");
            // Must come before ListedNames, which reads the list this call extends.
            AddChangedFiles(cdn);
            var names = ListedNames(cdn);
            string clientDll = Path.Combine(repo, "src/Client/bin/Release/net10.0/Client.dll");
            string serverDll = Path.Combine(repo, "tools/DevServer/bin/Release/net10.0/DevServer.dll");

            // Indices 0 to 5 go to the dev servers (CDN, package config, audit, center, point,
            // socket) and 6 to nginx. WriteRecord and StartServers rely on this same order.
            var ports = FreePorts(7);
            int cdnPort = ports[0], nginxPort = ports[6];
            WriteRecord(app, ports);
            // Disposed on leaving the try block, before the finally block deletes the folder nginx
            // serves from.
            using var nginx = StartNginx(work, cdn, nginxPort);

            var rows = new List<string>();
            foreach (var (server, baseUrl) in new[] { ("dev CDN", $"http://127.0.0.1:{cdnPort}/"), ("nginx", $"http://127.0.0.1:{nginxPort}/") })
            {
                Measure? anchor = null;
                foreach (int kind in new[] { 2, 1 })
                {
                    string config = Path.Combine(work, $"package-{kind}.json");
                    File.WriteAllText(config, PackageConfig(baseUrl, kind));
                    // The servers restart for each kind because the configuration file differs.
                    // They also run in the nginx rounds, since the client still gets its package
                    // configuration from them; only the download address changes.
                    using var servers = StartServers(serverDll, app, config, ports);
                    WaitForHttp($"http://127.0.0.1:{cdnPort}/files.txt");
                    WaitForHttp(baseUrl + "files.txt");
                    // Measured once per server, in the first round, and reused for the second
                    // kind.
                    anchor ??= Curl(work, baseUrl, names);
                    foreach (bool headless in window ? new[] { true, false } : new[] { true })
                    {
                        // A folder of its own for each combination makes the first start begin
                        // empty. The idle start below reuses it on purpose, so it finds everything
                        // already downloaded.
                        string data = Path.Combine(work, $"data-{server.Replace(' ', '-')}-{kind}-{(headless ? "headless" : "window")}");
                        var update = RunClient(clientDll, app, data, headless);
                        Verify(data, cdn, names);
                        // File times are read before the idle start, so they describe the update
                        // alone.
                        var (firstFile, listDone) = DownloadPhase(data, names);
                        var idle = RunClient(clientDll, app, data, headless);
                        double download = (listDone - firstFile).TotalSeconds;
                        // With an update of 6 s, an idle start of 2 s and an anchor of 2 s, the
                        // client ratio is 3.00 and the ratio over idle is (6 - 2) / 2 = 2.00.
                        rows.Add(string.Format(CultureInfo.InvariantCulture,
                            "{0,-8} kind {1} {2,-8}  client {3,5:0.00} s, ratio {4,4:0.00} | download {5,4:0.00} s, ratio {6,4:0.00} | " +
                            "over idle {7,4:0.00} s, ratio {8,4:0.00} | curl+md5sum {9,4:0.00} s | peak {10,5:0.0} MiB, idle {11,5:0.0} MiB (+{12:0.0}), curl {13:0.0} MiB",
                            server, kind, headless ? "headless" : "window", update.Seconds, update.Seconds / anchor.Seconds,
                            download, download / anchor.Seconds, update.Seconds - idle.Seconds, (update.Seconds - idle.Seconds) / anchor.Seconds,
                            anchor.Seconds, MiB(update.PeakBytes), MiB(idle.PeakBytes), MiB(update.PeakBytes - idle.PeakBytes), MiB(anchor.PeakBytes)));
                        Console.WriteLine(rows[^1]);
                    }
                }
            }
            Console.WriteLine();
            Console.WriteLine($"{Files} files of {FileSize / 1024} KB plus the sample content; {Slots} parallel downloads on both sides.");
            Console.WriteLine("client: process start to exit after Game.OnInitOK, from an empty data folder; download: first changed file written to");
            Console.WriteLine("\"Res.txt\" written; over idle: client minus a start with nothing to download; ratios against curl+md5sum.");
            foreach (string row in rows)
                Console.WriteLine(row);
            return 0;
        }
        finally
        {
            try
            {
                // HOTUPDATE_BENCH_KEEP=1 leaves the folder for inspection. An IOException while
                // deleting is ignored, so it neither hides an earlier error nor spoils a finished
                // run.
                if (Environment.GetEnvironmentVariable("HOTUPDATE_BENCH_KEEP") != "1")
                    Directory.Delete(work, true);
            }
            catch (IOException)
            {
            }
        }
    }

    static double MiB(long bytes) => bytes / 1048576.0;

    // ---- set-up ------------------------------------------------------------------------------

    static void EnsureTools()
    {
        // Nothing is installed when both tools are found. Otherwise apt-get runs without prompts,
        // and a non-zero exit stops the benchmark through Exec.
        var missing = new[] { "curl", "nginx" }.Where(t => !OnPath(t)).ToArray();
        if (missing.Length == 0)
            return;
        Console.WriteLine("installing " + string.Join(", ", missing) + " with apt...");
        var env = new Dictionary<string, string> { ["DEBIAN_FRONTEND"] = "noninteractive" };
        Exec("apt-get", "/", env, "update", "-q");
        Exec("apt-get", "/", env, new[] { "install", "-y", "-q", "--no-install-recommends" }.Concat(missing).ToArray());
    }

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Concat(new[] { "/usr/sbin", "/sbin" })
            .Any(dir => File.Exists(Path.Combine(dir, tool)));

    /// <summary>
    /// First throws when the tool is in none of the folders, so EnsureTools has to run before curl
    /// or nginx is looked up.
    /// </summary>
    static string Tool(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Concat(new[] { "/usr/sbin", "/sbin" })
            .Select(dir => Path.Combine(dir, tool)).First(File.Exists);

    // The changed files: random bytes, listed in the CDN's files list with their digest and length.
    static void AddChangedFiles(string cdn)
    {
        // The fixed seed produces the same files on each run, and random bytes leave nothing for
        // compression to gain.
        var random = new Random(14);
        var lines = new StringBuilder();
        var bytes = new byte[FileSize];
        Directory.CreateDirectory(Path.Combine(cdn, "bench"));
        for (int i = 0; i < Files; i++)
        {
            random.NextBytes(bytes);
            string name = $"bench/f{i:D4}.bin";
            File.WriteAllBytes(Path.Combine(cdn, name), bytes);
            // One line per file, such as bench/f0007.bin|<md5>|102400. Verify and Curl later
            // compare against this lower-case digest.
            lines.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|').Append(FileSize).Append('\n');
        }
        string list = Path.Combine(cdn, "files.txt");
        string text = File.ReadAllText(list);
        // Without the line break, the first new entry would be joined to the last existing one.
        if (text.Length > 0 && !text.EndsWith('\n'))
            text += "\n";
        File.WriteAllText(list, text + lines);
    }

    /// <summary>
    /// Lines with fewer than three fields are skipped; the name and digest are kept, the length is
    /// not.
    /// </summary>
    static List<(string Name, string Md5)> ListedNames(string cdn) => File.ReadAllLines(Path.Combine(cdn, "files.txt"))
        .Select(l => l.Split('|'))
        .Where(f => f.Length >= 3)
        .Select(f => (f[0], f[1]))
        .ToList();

    static int[] FreePorts(int count)
    {
        // All listeners are open at the same time, so the system cannot hand out one port twice.
        // They are stopped before returning so the servers can bind the ports.
        var listeners = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        listeners.ForEach(l => l.Start());
        var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        listeners.ForEach(l => l.Stop());
        return ports;
    }

    // The package's configuration record pointed at this run's ports (plain addresses).
    static void WriteRecord(string app, int[] ports)
    {
        string path = Path.Combine(app, "Data", "Resources", "AppConst.json");
        var record = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        string host = "http://127.0.0.1";
        record["IsPassword"] = false;
        foreach (string field in new[] { "CenterServerIP", "PointServerIP", "AuditCenterServerIP", "AuditPointServerIP" })
            record[field] = host;
        // The port fields are written as strings. The two audit fields share port 2 of the array,
        // and the normal and audit center share port 3, so five ports cover all the addresses.
        record["MultiCenterUrl"] = $"{host}:{ports[0]}/languages/config.txt";
        record["PackageConfigPort"] = ports[1].ToString(CultureInfo.InvariantCulture);
        record["AuditPackageConfigPort"] = ports[2].ToString(CultureInfo.InvariantCulture);
        record["AuditPointServerPort"] = ports[2].ToString(CultureInfo.InvariantCulture);
        record["CenterServerPort"] = ports[3].ToString(CultureInfo.InvariantCulture);
        record["AuditCenterServerPort"] = ports[3].ToString(CultureInfo.InvariantCulture);
        record["PointServerPort"] = ports[4].ToString(CultureInfo.InvariantCulture);
        File.WriteAllText(path, record.ToJsonString());
    }

    /// <summary>
    /// In this raw string a double brace inserts a value, so the nested strings are what write
    /// {{filesMD5}} and {{resVersion}} literally into the file. The thread count is 16 divided by
    /// the processor count, rounded up, but at least 2: 4 processors give 4, 6 give 3, and 32 give
    /// 2.
    /// </summary>
    static string PackageConfig(string cdn, int kind) => $$"""
        {
          "ID": 1, "Name": "bench", "PackageNames": ["DEFAULT"], "UpdateFlag": true,
          "UptURL": "{{cdn}}", "AlternateUptURL": "", "CDNUptURL": ["{{cdn}}"], "CDNErrorCount": 3,
          "FilesMD5": "{{"{{filesMD5}}"}}", "WebClientType": {{kind}}, "ThreadCountPerProcessor": {{Math.Max(2, (Slots + Environment.ProcessorCount - 1) / Environment.ProcessorCount)}},
          "ResVersion": "{{"{{resVersion}}"}}", "ForceUpdateFlag": 0, "ClientIP": "127.0.0.1", "IsWhiteIP": false, "Languange": 1,
          "ShowLanuageOnStart": true, "ShowLanguage": [1], "ChooseLanguage": true
        }
        """;

    /// <summary>
    /// Owns a background process and ends it with its whole process tree. Waiting after the kill
    /// matters because the next round starts servers on the same ports. An
    /// InvalidOperationException is swallowed so that the handle is still released.
    /// </summary>
    sealed class Child(Process process) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                if (!process.HasExited)
                    process.Kill(true);
                process.WaitForExit();
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
    }

    static Child StartServers(string serverDll, string app, string config, int[] ports) => new(Start("dotnet", "/", null, serverDll,
        "--content", app, "--security", Path.Combine(app, "security.json"), "--package-config", config, "--quiet",
        "--cdn-port", Port(ports[0]), "--package-config-port", Port(ports[1]), "--audit-port", Port(ports[2]),
        "--center-port", Port(ports[3]), "--point-port", Port(ports[4]), "--socket-port", Port(ports[5])));

    static string Port(int port) => port.ToString(CultureInfo.InvariantCulture);

    static Child StartNginx(string work, string root, int port)
    {
        string prefix = Path.Combine(work, "nginx");
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        string conf = Path.Combine(prefix, "nginx.conf");
        // "daemon off" keeps nginx as the direct child, so Child can kill it and its workers. The
        // pid, log and temporary paths all lie under the prefix, which keeps the run apart from an
        // installed nginx and lets it be deleted with the work folder.
        File.WriteAllText(conf, $$"""
            daemon off;
            user root;
            worker_processes 4;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log;
            events { worker_connections 1024; }
            http {
              access_log off;
              sendfile on;
              tcp_nopush on;
              default_type application/octet-stream;
              client_body_temp_path {{prefix}}/body;
              proxy_temp_path {{prefix}}/proxy;
              fastcgi_temp_path {{prefix}}/fastcgi;
              uwsgi_temp_path {{prefix}}/uwsgi;
              scgi_temp_path {{prefix}}/scgi;
              server { listen 127.0.0.1:{{port}}; root {{root}}; }
            }
            """);
        return new Child(Start(Tool("nginx"), prefix, null, "-p", prefix, "-c", conf));
    }

    static void WaitForHttp(string url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        // Tries every 100 ms for up to 60 seconds. A refused connection, a 2-second timeout and an
        // error status all mean "not ready yet"; only a success status ends the wait.
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            try
            {
                if (http.GetAsync(url).GetAwaiter().GetResult().IsSuccessStatusCode)
                    return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("no answer from " + url);
    }

    // ---- the runs ----------------------------------------------------------------------------

    static Measure RunClient(string clientDll, string app, string data, bool headless)
    {
        string persistent = Path.Combine(data, "persistent");
        Directory.CreateDirectory(persistent);
        // The first-run language choice is answered before, as a player would have done it.
        File.WriteAllText(Path.Combine(persistent, "prefs.json"), """{"entries":{"HAS_CHOOSE_LANGUAGE":{"t":"s","v":"true"}}}""");
        // --exit-on-init makes the client end by itself, which is what Timed waits for.
        var args = new List<string> { clientDll, "--app-root", app, "--data-dir", data, "--exit-on-init" };
        if (headless)
            args.Insert(1, "--headless");
        // Inserted after the dll, because dotnet takes its first argument as the program to run
        // and passes on the rest.
        var env = new Dictionary<string, string> { ["CLIENTFRAMEWORK_SECURITY"] = Path.Combine(app, "security.json") };
        return Timed(() => new[] { Start("dotnet", "/", env, args.ToArray()) }, TimeSpan.FromMinutes(5));
    }

    static Measure Curl(string work, string baseUrl, List<(string Name, string Md5)> names)
    {
        string target = Path.Combine(work, "curl-" + Guid.NewGuid().ToString("N")[..6]);
        string config = Path.Combine(work, "curl.conf");
        var lines = new StringBuilder();
        // Writes a url and output pair per file, so one curl process fetches the whole list and
        // can run the transfers in parallel.
        foreach (var (name, _) in names)
            lines.Append("url = \"").Append(baseUrl).Append(name).Append("\"\noutput = \"").Append(Path.Combine(target, name)).Append("\"\n");
        File.WriteAllText(config, lines.ToString());
        var fetch = Timed(() => new[] { Start(Tool("curl"), work, null, "--parallel", "--parallel-max", Slots.ToString(CultureInfo.InvariantCulture),
            "--silent", "--fail", "--create-dirs", "--config", config) }, TimeSpan.FromMinutes(5));
        // Runs inside the download folder, so the relative names from the list work as arguments.
        // Its own output is discarded; the loop below does the actual check, outside the timing.
        var check = Timed(() => new[] { Start(Tool("md5sum"), target, null, names.Select(n => n.Name).ToArray()) }, TimeSpan.FromMinutes(5));
        foreach (var (name, md5) in names)
        {
            if (Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(target, name)))) != md5)
                throw new InvalidOperationException("curl fetched a wrong " + name);
        }
        Directory.Delete(target, true);
        // The two processes run one after the other, so their times add up, while the peak is the
        // larger of the two.
        return new Measure(fetch.Seconds + check.Seconds, Math.Max(fetch.PeakBytes, check.PeakBytes));
    }

    // Wall time of the processes and the highest resident set any of them reached (sampled from /proc).
    static Measure Timed(Func<Process[]> start, TimeSpan limit)
    {
        // The clock starts before the processes do, so their creation is part of the time.
        var watch = Stopwatch.StartNew();
        var processes = start();
        long peak = 0;
        while (processes.Any(p => !p.HasExited))
        {
            // The kernel already keeps each process's high-water mark, so a short peak between two
            // samples is not lost unless the process ends before the next one.
            foreach (var p in processes)
                peak = Math.Max(peak, HighWater(p.Id));
            if (watch.Elapsed > limit)
            {
                // On a timeout every process tree is killed before throwing, so nothing keeps
                // running in the background.
                foreach (var p in processes)
                    p.Kill(true);
                throw new TimeoutException("a run took longer than " + limit);
            }
            // This interval also limits the precision: an exit is noticed about 5 ms late at
            // worst, plus scheduling delay.
            Thread.Sleep(5);
        }
        double seconds = watch.Elapsed.TotalSeconds;
        foreach (var p in processes)
        {
            p.WaitForExit();
            // A non-zero exit code throws, so no time is reported for a run that failed.
            if (p.ExitCode != 0)
                throw new InvalidOperationException($"{p.StartInfo.FileName} ended with {p.ExitCode}");
            p.Dispose();
        }
        return new Measure(seconds, peak);
    }

    static long HighWater(int pid)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
            {
                // The kernel gives the value in kB: "VmHWM: 2048 kB" becomes 2048 * 1024 =
                // 2,097,152 bytes. A process that has just ended may have no such line or file;
                // the result is then 0, which the caller's maximum ignores.
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

    static void Verify(string data, string cdn, List<(string Name, string Md5)> names)
    {
        string root = DataRoot(data);
        // Only the added files are compared by digest. Res.txt must also match the CDN's copy,
        // because the client writes it at the end of an update.
        foreach (var (name, md5) in names.Where(n => n.Name.StartsWith("bench/", StringComparison.Ordinal)))
        {
            string file = Path.Combine(root, name);
            if (!File.Exists(file) || Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))) != md5)
                throw new InvalidOperationException("the client did not put " + name + " in place");
        }
        if (File.ReadAllText(Path.Combine(root, "Res.txt")) != File.ReadAllText(Path.Combine(cdn, "Res.txt")))
            throw new InvalidOperationException("the client did not finish the update");
    }

    // From the first changed file written to the version written after the last one.
    static (DateTime, DateTime) DownloadPhase(string data, List<(string Name, string Md5)> names)
    {
        string root = DataRoot(data);
        // The earliest write time among the added files marks the start, so the time before the
        // first finished file is not part of the download phase.
        var first = names.Where(n => n.Name.StartsWith("bench/", StringComparison.Ordinal))
            .Min(n => File.GetLastWriteTimeUtc(Path.Combine(root, n.Name)));
        return (first, File.GetLastWriteTimeUtc(Path.Combine(root, "Res.txt")));
    }

    static string DataRoot(string data) => Path.Combine(data, "RunningResource", "clientframework");

    // ---- processes ---------------------------------------------------------------------------

    static Process Start(string file, string workingDirectory, Dictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                psi.Environment[k] = v;
        var process = Process.Start(psi)!;
        // The output is read and dropped, because a child that fills an unread pipe would block
        // and never exit.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            // Data is null once the stream ends. Error output is shown only with
            // HOTUPDATE_BENCH_LOG=1.
            if (!string.IsNullOrEmpty(e.Data) && Environment.GetEnvironmentVariable("HOTUPDATE_BENCH_LOG") == "1")
                Console.Error.WriteLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Passes a null environment, so the child simply inherits this process's variables.
    /// </summary>
    static void Exec(string file, string workingDirectory, params string[] args) => Exec(file, workingDirectory, null, args);

    static void Exec(string file, string workingDirectory, Dictionary<string, string>? env, params string[] args)
    {
        // Unlike Start, this leaves output on the console and blocks until the process ends, which
        // suits the build and install steps that later ones depend on.
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, WorkingDirectory = workingDirectory };
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                psi.Environment[k] = v;
        using var process = Process.Start(psi)!;
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} ended with {process.ExitCode}");
    }

    static string RepositoryRoot()
    {
        // Climbs from the program's own folder to the first one holding the solution file, so the
        // benchmark can be started from any working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ClientCore.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no ClientCore.slnx above " + AppContext.BaseDirectory);
    }
}
