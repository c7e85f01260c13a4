/*
 * Starts the client through dotnet in the test output folder and returns its exit code with
 * standard output followed by standard error. A run past its time limit gives -1 and the text
 * "timed out" instead.
 */
using System.Diagnostics;

namespace Client.Tests;

/// <summary>Runs the built client as its own process, the way a user does.</summary>
public static class ClientProcess
{
    public static string ClientDll => Path.Combine(AppContext.BaseDirectory, "Client.dll");

    /// <summary>
    /// Tells only that the variable is set, not that the display can be opened.
    /// </summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static (int ExitCode, string Output) Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    /// <summary>As <see cref="Run(TimeSpan, string[])"/>, with environment variables set (a null value removes one).</summary>
    public static (int ExitCode, string Output) Run(TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Changes are laid over the environment inherited from the test process.
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                psi.Environment.Remove(name);
            }
            else
            {
                psi.Environment[name] = value;
            }
        }
        psi.ArgumentList.Add(ClientDll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Both streams are read before waiting, because a child that fills an unread pipe would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Kills child processes too, so nothing keeps running after the test.
            p.Kill(true);
            return (-1, "timed out");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
