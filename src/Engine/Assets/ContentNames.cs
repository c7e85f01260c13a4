namespace Engine.Assets;

/// <summary>
/// Names that come from lists, manifests or scripts and are joined to a content folder.
/// Such a name must stay inside its folder: rooted paths, drive forms, backslashes,
/// ".." and control characters are refused.
/// </summary>
public static class ContentNames
{
    public static bool IsConfined(string? name) => Why(name) == null;

    /// <summary>Null when the name is acceptable, else a short reason for the log.</summary>
    public static string? Why(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "empty name";
        if (name.Contains('\\')) return "backslash in name";
        if (name[0] == '/' || Path.IsPathRooted(name)) return "absolute path";
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) return "drive path";
        if (name.Contains("..", StringComparison.Ordinal)) return "\"..\" in name";
        foreach (var c in name)
            if (char.IsControl(c)) return "control character in name";
        return null;
    }

    /// <summary>Joins a confined name to a root folder; null when the name is refused.</summary>
    public static string? Combine(string root, string name) =>
        IsConfined(name) ? Path.Combine(root, name) : null;
}
