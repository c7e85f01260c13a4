using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>One bundle of the content manifest: its digest and its complete dependencies in load order.</summary>
public sealed class ManifestBundle
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("digest")] public string Digest { get; set; } = "";
    /// <summary>Every dependency, direct and indirect, dependencies of dependencies first.</summary>
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = new();
    /// <summary>Dependencies declared by the bundle itself.</summary>
    [JsonPropertyName("direct")] public List<string> Direct { get; set; } = new();
}

/// <summary>Payload of a Manifest entry: every bundle of the content in a stable order.</summary>
public sealed class ManifestData
{
    [JsonPropertyName("format")] public string Format { get; set; } = FormatName;
    [JsonPropertyName("bundles")] public List<ManifestBundle> Bundles { get; set; } = new();

    public const string FormatName = "cf-manifest/1";

    /// <summary>Name of the Manifest entry inside the platform bundle.</summary>
    public const string EntryName = "manifest";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Parses a manifest; null with a reason when the text is not one.</summary>
    public static ManifestData? FromJson(string json, out string? error)
    {
        error = null;
        try
        {
            var data = JsonSerializer.Deserialize<ManifestData>(json);
            if (data == null) { error = "empty manifest"; return null; }
            data.Bundles ??= new();
            foreach (var b in data.Bundles)
            {
                b.Name ??= "";
                b.Digest ??= "";
                b.Dependencies ??= new();
                b.Direct ??= new();
            }
            return data;
        }
        catch (JsonException e)
        {
            error = "manifest is not valid JSON: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Faults of the manifest, one text each: names that would leave the content folder, repeated names,
    /// dependencies on bundles the manifest lacks, and dependency loops. An empty list means sound.
    /// </summary>
    public List<string> Check()
    {
        var problems = new List<string>();
        var byName = new Dictionary<string, ManifestBundle>(StringComparer.Ordinal);
        foreach (var b in Bundles)
        {
            var why = ContentNames.Why(b.Name);
            if (why != null) { problems.Add($"bundle \"{b.Name}\" refused: {why}"); continue; }
            if (!byName.TryAdd(b.Name, b)) problems.Add($"bundle \"{b.Name}\" listed twice");
        }
        foreach (var b in byName.Values)
        {
            foreach (var d in b.Dependencies)
            {
                if (d == b.Name) problems.Add($"dependency loop: \"{b.Name}\" depends on itself");
                else if (!byName.TryGetValue(d, out var dep)) problems.Add($"bundle \"{b.Name}\" depends on \"{d}\", which the manifest does not list");
                else if (dep.Dependencies.Contains(b.Name) && string.CompareOrdinal(b.Name, d) < 0)
                    problems.Add($"dependency loop: \"{b.Name}\" and \"{d}\" depend on each other");
            }
        }
        return problems;
    }

    /// <summary>
    /// Complete dependencies in load order for each bundle from its direct ones: a depth-first walk
    /// in declared order, dependencies before dependents. Null with the loop's path when there is a loop.
    /// </summary>
    public static Dictionary<string, List<string>>? Resolve(IReadOnlyDictionary<string, IReadOnlyList<string>> direct, out string? loop)
    {
        loop = null;
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var name in direct.Keys)
        {
            var order = new List<string>();
            var done = new HashSet<string>(StringComparer.Ordinal);
            var path = new List<string>();
            if (!Visit(name, name, direct, order, done, path, out loop)) return null;
            order.Remove(name);
            result[name] = order;
        }
        return result;
    }

    private static bool Visit(string root, string name, IReadOnlyDictionary<string, IReadOnlyList<string>> direct,
        List<string> order, HashSet<string> done, List<string> path, out string? loop)
    {
        loop = null;
        if (path.Contains(name))
        {
            loop = string.Join(" -> ", path.SkipWhile(p => p != name).Append(name));
            return false;
        }
        if (!done.Add(name)) return true;
        path.Add(name);
        if (direct.TryGetValue(name, out var deps))
            foreach (var d in deps)
                if (!Visit(root, d, direct, order, done, path, out loop)) return false;
        path.RemoveAt(path.Count - 1);
        order.Add(name);
        return true;
    }
}
