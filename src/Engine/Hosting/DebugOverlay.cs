namespace Engine;

/// <summary>Developer text drawn over the frame by the window host (frame time, counters, progress).</summary>
public static class DebugOverlay
{
    private static readonly object s_lock = new();
    private static readonly SortedDictionary<string, string> s_lines = new(StringComparer.Ordinal);

    public static bool Visible { get; set; } = true;

    public static void SetLine(string key, string? text)
    {
        lock (s_lock)
        {
            if (string.IsNullOrEmpty(text))
            {
                s_lines.Remove(key);
            }
            else
            {
                s_lines[key] = text;
            }
        }
    }

    public static IReadOnlyList<string> Lines
    {
        get
        {
            lock (s_lock)
            {
                return s_lines.Values.ToArray();
            }
        }
    }

    public static void Clear()
    {
        lock (s_lock)
        {
            s_lines.Clear();
        }
    }
}
