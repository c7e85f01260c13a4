namespace DevServer;

/// <summary>
/// Bad answers to give, per request path. A path is matched without its leading slashes
/// ("afterversion" matches "//afterversion"); "*" matches every path. A fault may be limited
/// to a number of requests, after which the path is served normally again.
/// </summary>
public sealed class FaultTable
{
    public const string AnyPath = "*";

    readonly object gate = new();
    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    sealed class Entry(FaultKind kind, int remaining)
    {
        public FaultKind Kind = kind;
        public int Remaining = remaining;
    }

    /// <summary>Gives <paramref name="kind"/> for <paramref name="path"/>; <paramref name="times"/> below 0 means until cleared.</summary>
    public void Set(string path, FaultKind kind, int times = -1)
    {
        string key = Normalize(path);
        lock (gate)
        {
            if (kind == FaultKind.None || times == 0)
                entries.Remove(key);
            else
                entries[key] = new Entry(kind, times);
        }
    }

    public void Clear(string path) => Set(path, FaultKind.None);

    public void ClearAll()
    {
        lock (gate)
            entries.Clear();
    }

    /// <summary>The fault for one request, counting it against a limited fault.</summary>
    public FaultKind Take(string path)
    {
        string key = Normalize(path);
        lock (gate)
        {
            if (!entries.TryGetValue(key, out var entry) && !entries.TryGetValue(AnyPath, out entry))
                return FaultKind.None;
            var kind = entry.Kind;
            if (entry.Remaining > 0 && --entry.Remaining == 0)
            {
                foreach (var pair in entries.Where(p => ReferenceEquals(p.Value, entry)).ToList())
                    entries.Remove(pair.Key);
            }
            return kind;
        }
    }

    public static string Normalize(string path) => path.TrimStart('/');
}
