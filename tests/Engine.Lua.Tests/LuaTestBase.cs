/*
 * Gives each test a fresh host, folder and log list, as xUnit builds a new instance per case. The
 * constructor hooks up the log and ReadFile before opening the host, so both are in place from the
 * start. Dispose closes the host before it stops listening and deletes the folder.
 */
using System.Text;
using Engine.Lua.Hosting;

namespace Engine.Lua.Tests;

/// <summary>A host over a temporary script folder, with the log captured.</summary>
public abstract class LuaTestBase : IDisposable
{
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "luatest-" + Guid.NewGuid().ToString("N"));
    protected readonly LuaHost Host = new();
    protected readonly List<(int Type, string Text, string Trace)> Logged = new();

    protected LuaTestBase()
    {
        Directory.CreateDirectory(Folder);
        Log.AnyThreadMessage += OnLog;
        Host.ReadFile = path =>
        {
            // Null tells the host that there is no such file.
            var full = Path.Combine(Folder, path);
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        };
        Host.Open();
    }

    private void OnLog(LogEntry e) => Logged.Add(((int)e.Type, e.Text, e.StackTrace));

    protected void WriteScript(string path, string code)
    {
        var full = Path.Combine(Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, code, new UTF8Encoding(false));
    }

    /// <summary>
    /// Code must be an expression, since "return" is put before it; only the first result is kept.
    /// </summary>
    protected object? Eval(string code) => Host.DoString("return " + code, "test")![0];

    protected string LogText => string.Join("\n", Logged.Select(l => l.Text + "\n" + l.Trace));

    public virtual void Dispose()
    {
        Host.Close();
        Log.AnyThreadMessage -= OnLog;
        try
        {
            // A folder that is still in use must not fail the test.
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
