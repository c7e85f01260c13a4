/*
 * Command-line entry point that turns arguments into server options, starts the servers and keeps
 * them up until told to stop. Main calls Parse, starts the set, prints the address table and, if
 * asked, writes it to a port file. It then waits on one task that both Ctrl-C and SIGTERM
 * complete. Leaving the block disposes the servers, and only after that is the port file deleted.
 * The exit code is 0 after a normal stop, 1 when the servers cannot start and 2 when the arguments
 * are not accepted.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace DevServer;

/// <summary>
/// Runs the dev servers on 127.0.0.1 until Ctrl-C:
/// dotnet run --project tools/DevServer -- --content DIR [--port-file FILE] [options]
/// </summary>
public static class Program
{
    /// <summary>
    /// Printed after the message of any argument error. The defaults quoted here are set separately
    /// in Parse, so a change to one needs the same change in the other.
    /// </summary>
    const string Usage = """
        usage: DevServer --content DIR [options]
          --content DIR             folder served by the CDN (the content builder's CDN output, or an
                                    application root whose "cdn" folder holds it)
          --package-config FILE     JSON source of the package configuration (default: server/packageconfig.json
                                    beside the CDN folder when present, else a configuration pointing at the CDN)
          --security FILE           settings file holding the package-configuration key (RijndaelKey)
          --port-file FILE          write the servers' addresses there as JSON once they listen
          --cdn-port N              default 8090 (0 = a free port); likewise:
          --package-config-port N   default 8066
          --audit-port N            default 8067 (single-centre modes: package configuration and points)
          --center-port N           default 8055
          --point-port N            default 8065
          --socket-port N           default 8070
          --free-ports              every port 0
          --cdn-count N             number of CDN hosts (default 1, on consecutive ports)
          --strict-accounts         refuse account-check tokens that were not registered
          --quiet                   no request lines
        """;

    public static async Task<int> Main(string[] args)
    {
        DevServerOptions options;
        string? portFile;
        try
        {
            (options, portFile) = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        DevServers servers;
        try
        {
            servers = await DevServers.StartAsync(options);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            // A port already in use ends up here, reported in one line instead of a stack trace.
            Console.Error.WriteLine($"DevServer could not start: {e.Message}");
            return 1;
        }

        await using (servers)
        {
            var table = servers.Describe();
            Console.WriteLine($"DevServer serving {options.ContentRoot ?? "(no content)"}");
            foreach (var (name, value) in table)
                Console.WriteLine($"  {name,-18} {value}");
            // Written only after StartAsync has returned, so a script that waits for the file
            // finds servers already listening and real numbers in place of any port 0.
            if (portFile != null)
                WritePortFile(portFile, table);
            Console.WriteLine("Press Ctrl-C to stop.");

            // Completed by whichever signal comes first; TrySetResult lets a second one pass
            // without an exception.
            var stop = new TaskCompletionSource();
            Console.CancelKeyPress += (_, e) =>
            {
                // Without this the runtime would end the process right after the handler, and
                // neither the disposal nor the deletion of the port file would run.
                e.Cancel = true;
                stop.TrySetResult();
            };
            void Stop(PosixSignalContext context)
            {
                // Suppresses the default termination for the same reason as with Ctrl-C.
                context.Cancel = true;
                stop.TrySetResult();
            }
            // A launcher script stops its background servers with SIGTERM.
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            await stop.Task;
            Console.WriteLine("DevServer stopping.");
        }
        // Outside the block above, so the servers have stopped by the time the file disappears.
        if (portFile != null)
            File.Delete(portFile);
        return 0;
    }

    /// <summary>
    /// Reads the options from left to right, a later one overriding an earlier one, and reports
    /// every bad argument it detects as an ArgumentException, which Main turns into the usage text.
    /// </summary>
    static (DevServerOptions, string?) Parse(string[] args)
    {
        var options = new DevServerOptions
        {
            CdnPort = 8090,
            PackageConfigPort = 8066,
            AuditPort = 8067,
            CenterPort = 8055,
            PointPort = 8065,
            SocketPort = 8070,
            AcceptAnyToken = true,
            Log = Console.WriteLine,
        };
        string? portFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Moves the loop's own index onto the value, so the next round starts after it: with
            // "--cdn-port" at index 2, this returns item 3 and the loop goes on at 4.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{arg} needs a value");
            int Port()
            {
                string text = Value();
                // NumberStyles.None accepts digits only, so "-1" and "+80" fail to parse and just
                // the upper bound is left to check. "70000" parses but is refused by that bound.
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                    throw new ArgumentException($"{arg}: not a port: {text}");
                return port;
            }
            switch (arg)
            {
                case "--content": options.ContentRoot = Path.GetFullPath(Value()); break;
                case "--package-config": options.PackageConfigFile = Path.GetFullPath(Value()); break;
                case "--security": options.SecurityFile = Path.GetFullPath(Value()); break;
                case "--port-file": portFile = Path.GetFullPath(Value()); break;
                case "--cdn-port": options.CdnPort = Port(); break;
                case "--package-config-port": options.PackageConfigPort = Port(); break;
                case "--audit-port": options.AuditPort = Port(); break;
                case "--center-port": options.CenterPort = Port(); break;
                case "--point-port": options.PointPort = Port(); break;
                case "--socket-port": options.SocketPort = Port(); break;
                // Borrows the port parser for a plain number, then forces it into 1 to 16: 0
                // becomes 1 and 40 becomes 16.
                case "--cdn-count": options.CdnCount = Math.Clamp(Port(), 1, 16); break;
                case "--free-ports":
                    // Order matters: "--free-ports --cdn-port 9000" keeps 9000 for the CDN, while
                    // the reverse order sets it back to 0.
                    options.CdnPort = options.PackageConfigPort = options.AuditPort = options.CenterPort = options.PointPort = options.SocketPort = 0;
                    break;
                case "--strict-accounts": options.AcceptAnyToken = false; break;
                case "--quiet": options.Log = null; break;
                // Help takes the error path, so it prints to standard error and exits with 2.
                case "--help" or "-h": throw new ArgumentException("DevServer: loopback servers for the client");
                default: throw new ArgumentException($"unknown option {arg}");
            }
        }
        // Checked before the folder is put to use below; without --content there is nothing to
        // check.
        if (options.ContentRoot != null && !Directory.Exists(options.ContentRoot))
            throw new ArgumentException($"content folder not found: {options.ContentRoot}");
        options.UseContentFolder();
        // Comes after UseContentFolder so that it tests the path as that call leaves it.
        if (options.PackageConfigFile != null && !File.Exists(options.PackageConfigFile))
            throw new ArgumentException($"package configuration not found: {options.PackageConfigFile}");
        return (options, portFile);
    }

    /// <summary>Written through a temporary file so a reader never sees half a table.</summary>
    static void WritePortFile(string path, IReadOnlyDictionary<string, string> table)
    {
        // The target folder is created if needed, since writing the temporary file would fail
        // without it.
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // Placed beside the target, so the move below is a rename within one folder and not a copy
        // between volumes.
        string temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(table, new JsonSerializerOptions { WriteIndented = true }));
        // Overwriting replaces a file left behind by a run that ended without deleting its own.
        File.Move(temp, path, overwrite: true);
    }
}
