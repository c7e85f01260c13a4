/*
 * Subscribes to the engine log on construction and unsubscribes on Dispose, so a using block
 * bounds what is collected.
 */
using Engine;

namespace ClientFramework.Tests;

/// <summary>Collects the engine log while a test runs.</summary>
sealed class LogCapture : IDisposable
{
    public List<LogEntry> Entries { get; } = new();

    public LogCapture() => Log.AnyThreadMessage += OnLog;

    void OnLog(LogEntry entry)
    {
        // The event can be raised on any thread, so additions take turns.
        lock (Entries)
            Entries.Add(entry);
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text);

    public void Dispose() => Log.AnyThreadMessage -= OnLog;
}
