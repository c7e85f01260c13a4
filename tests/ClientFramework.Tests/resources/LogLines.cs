/*
 * Gathers log entries from construction until Dispose. Messages can arrive on different threads,
 * so adding and reading take the same lock on _entries.
 */
using Engine;

namespace ClientFramework.Tests.resources;

/// <summary>Collects log lines while alive.</summary>
public sealed class LogLines : IDisposable
{
    private readonly List<LogEntry> _entries = new();

    public LogLines() => Log.AnyThreadMessage += OnMessage;

    private void OnMessage(LogEntry e)
    {
        lock (_entries) _entries.Add(e);
    }

    public IReadOnlyList<string> Errors
    {
        // ToList copies inside the lock, so a caller can walk the result while new entries arrive.
        get { lock (_entries) return _entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text).ToList(); }
    }

    public IReadOnlyList<string> All
    {
        get { lock (_entries) return _entries.Select(e => e.Text).ToList(); }
    }

    public bool Has(string fragment) => All.Any(t => t.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.AnyThreadMessage -= OnMessage;
}
