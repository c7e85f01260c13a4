using System.Text.Json.Serialization;

namespace DevServer;

/// <summary>
/// One request as it arrived: <see cref="Target"/> is the request target exactly as the client sent it
/// (path and query, still percent-encoded), so tests can compare the client's URLs byte for byte.
/// </summary>
public sealed record RecordedRequest(
    [property: JsonPropertyName("method")] string Method,
    [property: JsonPropertyName("target")] string Target,
    [property: JsonPropertyName("path")] string Path,
    [property: JsonPropertyName("query")] string RawQuery)
{
    /// <summary>The path without its leading slashes ("clientRunningRecord" for "//clientRunningRecord").</summary>
    [JsonIgnore]
    public string Name => Path.TrimStart('/');

    /// <summary>The decoded value of a query key, or null when the key is absent. The first occurrence wins.</summary>
    public string? Query(string key)
    {
        foreach (var part in RawQuery.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            string name = Decode(eq < 0 ? part : part[..eq]);
            if (name == key)
                return eq < 0 ? "" : Decode(part[(eq + 1)..]);
        }
        return null;
    }

    static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));

    internal static RecordedRequest From(string method, string rawTarget)
    {
        int q = rawTarget.IndexOf('?');
        return q < 0
            ? new RecordedRequest(method, rawTarget, rawTarget, "")
            : new RecordedRequest(method, rawTarget, rawTarget[..q], rawTarget[(q + 1)..]);
    }
}
