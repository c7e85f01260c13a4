/*
 * Listens to the engine's log from construction to disposal and sorts entries into two lists, each
 * guarded by its own lock.
 */
using Engine;

namespace Client.Tests;

/// <summary>While alive, the "Battle: " trace lines and the errors logged on any thread, apart.</summary>
internal sealed class BattleLog : IDisposable
{
    readonly List<string> trace = new();
    readonly List<string> errors = new();

    public BattleLog() => Log.AnyThreadMessage += OnLog;

    void OnLog(LogEntry e)
    {
        // The prefix is tested first, so an error starting with "Battle: " lands in the trace
        // only.
        if (e.Text.StartsWith("Battle: ", StringComparison.Ordinal)) lock (trace) trace.Add(e.Text);
        else if (e.Type is LogType.Error or LogType.Exception) lock (errors) errors.Add(e.Text);
    }

    public List<string> Trace
    {
        // A copy, so callers can enumerate it while logging goes on.
        get { lock (trace) return trace.ToList(); }
    }

    public List<string> Errors
    {
        get { lock (errors) return errors.ToList(); }
    }

    public void ClearErrors()
    {
        lock (errors) errors.Clear();
    }

    public void Dispose() => Log.AnyThreadMessage -= OnLog;
}
