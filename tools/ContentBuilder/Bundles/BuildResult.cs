namespace ContentBuilder;

/// <summary>One built content file: its name in the content (and in the data folder) and its plain bytes.</summary>
public sealed record BuiltFile(string Name, byte[] Bytes, bool IsBundle);

public sealed class BuildResult
{
    public List<BuiltFile> Files { get; } = new();
    public List<string> Warnings { get; } = new();
    public string ResVersion { get; set; } = "";
    public string ServerList { get; set; } = "";
}
