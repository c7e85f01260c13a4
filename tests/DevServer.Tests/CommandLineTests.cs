/*
 * Runs the server program as a separate process and judges it by exit code, error output and the
 * port file. That file is the sign that the servers are listening, so one test waits for it and
 * the other checks that it is absent. Both use a temporary content folder as the place for it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace DevServer.Tests;

/// <summary>The servers' command line as a user runs it: from a shell folder, on ports other programs may hold.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Climbs from the test binaries to the first folder that holds ClientCore.slnx, and throws
    /// when it runs out of parents.
    /// </summary>
    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "ClientCore.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("checkout root not found");
    }

    /// <summary>
    /// Arguments go in one by one through ArgumentList, so paths with spaces need no quoting.
    /// Redirecting the output requires UseShellExecute to be false.
    /// </summary>
    static Process Start(string workingDirectory, string fileName, params string[] args)
    {
        var psi = new ProcessStartInfo(fileName)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task A_port_in_use_stops_the_servers_with_its_number()
    {
        using var content = new ContentFolder();
        // Port 0 lets the system pick a free port. The listener stays open for the whole test, so
        // the port is surely taken when the server asks for it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        string portFile = Path.Combine(content.Root, "ports.json");

        using var p = Start(content.Root, "dotnet", Path.Combine(AppContext.BaseDirectory, "DevServer.dll"),
            "--content", content.Root, "--free-ports", "--point-port", port.ToString(), "--port-file", portFile, "--quiet");
        // Reading starts before the wait, so a full error pipe cannot keep the process from
        // exiting.
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await p.WaitForExitAsync(timeout.Token);
        Assert.Equal(1, p.ExitCode);
        Assert.Contains($"the point server cannot listen on port {port}", await stderr);
        Assert.False(File.Exists(portFile), "no port file: nothing listens");
    }

    [Fact]
    public void Relative_paths_are_taken_from_the_callers_folder()
    {
        using var content = new ContentFolder();
        // As in the README: `dotnet run --project tools/DevServer -- --content out ...` from the checkout.
        string caller = Path.GetDirectoryName(content.Root)!;
        string name = Path.GetFileName(content.Root);
        string portFile = Path.Combine(content.Root, "ports.json");
        // The content name is relative to the caller's folder, so it would not be found from the
        // project's folder. With --no-build the server must have been built before the test runs.
        using var p = Start(caller, "dotnet", "run", "--project", Path.Combine(RepoRoot(), "tools", "DevServer"), "--no-build", "--",
            "--content", name, "--free-ports", "--port-file", Path.Combine(name, "ports.json"), "--quiet");
        try
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
            // Ends when the file appears, when the process exits early, or after two minutes; the
            // assertion below tells these apart.
            while (!File.Exists(portFile) && !p.HasExited && DateTime.UtcNow < deadline)
                Thread.Sleep(100);
            Assert.True(File.Exists(portFile), p.HasExited ? p.StandardError.ReadToEnd() : "no port file in time");
            Assert.Contains("cdnPort", File.ReadAllText(portFile));
        }
        finally
        {
            // `dotnet run` starts the server as a child process, so killing only the parent would
            // leave it running. The wait comes before the content folder is disposed.
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }
}
