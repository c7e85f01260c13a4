namespace Engine;

/// <summary>Developer text drawn over the frame by the window host (frame time, counters, progress).</summary>
public static class DebugOverlay
{
    private static readonly object s_lock = new();
    private static readonly SortedDictionary<string, string> s_lines = new(StringComparer.Ordinal);
    // The window reads the lines every frame; they change far less often.
    private static string[]? s_snapshot;

    public static bool Visible { get; set; } = true;

    public static void SetLine(string key, string? text)
    {
        lock (s_lock)
        {
            if (string.IsNullOrEmpty(text))
            {
                if (s_lines.Remove(key))
                {
                    s_snapshot = null;
                }
            }
            else if (!s_lines.TryGetValue(key, out var old) || old != text)
            {
                s_lines[key] = text;
                s_snapshot = null;
            }
        }
    }

    public static IReadOnlyList<string> Lines
    {
        get
        {
            lock (s_lock)
            {
                return s_snapshot ??= s_lines.Values.ToArray();
            }
        }
    }

    public static void Clear()
    {
        lock (s_lock)
        {
            s_lines.Clear();
            s_snapshot = null;
        }
    }
}
