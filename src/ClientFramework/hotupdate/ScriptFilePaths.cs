using System.Text;
using Engine;
using Engine.Lua.Hosting;

namespace ClientFramework;

/// <summary>
/// Where a path handed over by a script may lead: inside the writable data folder, the content root
/// or the temporary folder. Rooted paths elsewhere, ".." parts, backslashes and control characters
/// are refused with a log line; the operation then gives its failure result. The check applies while
/// a script call runs (<see cref="LuaHost.InScriptCall"/>); native callers keep their reach.
/// </summary>
public static class ScriptFilePaths
{
    /// <summary>True when the path may be used; null or empty passes (the operation reports those itself).</summary>
    public static bool Allows(string? path, string op)
    {
        if (string.IsNullOrEmpty(path) || !LuaHost.InScriptCall)
        {
            return true;
        }
        var why = Why(path);
        if (why == null)
        {
            return true;
        }
        Log.Error($"{op}: path refused ({why}): {Printable(path)}");
        return false;
    }

    public static bool Allows(string? a, string? b, string op) => Allows(a, op) && Allows(b, op);

    /// <summary>Null when the path is acceptable, else the reason.</summary>
    public static string? Why(string path)
    {
        if (path.Contains('\\'))
        {
            return "backslash in path";
        }
        foreach (var c in path)
        {
            if (char.IsControl(c))
            {
                return "control character in path";
            }
        }
        if (path.Split('/').Contains(".."))
        {
            return "\"..\" in path";
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "not a path";
        }
        foreach (var root in Roots())
        {
            if (Inside(full, root))
            {
                return null;
            }
        }
        return "outside the data, content and temporary folders";
    }

    /// <summary>The writable data folders, the content root and the temporary folders.</summary>
    public static IEnumerable<string> Roots()
    {
        if (Runtime.CurrentOrNull != null)
        {
            yield return Util.DataPath;
            yield return Application.PersistentDataFolder;
            yield return Application.DataFolder;
            yield return Application.TemporaryCacheFolder;
        }
        yield return Path.GetTempPath();
    }

    private static bool Inside(string full, string root)
    {
        if (string.IsNullOrEmpty(root))
        {
            return false;
        }
        string r = Path.GetFullPath(root).TrimEnd('/');
        if (r.Length == 0)
        {
            return false;
        }
        return full == r || full.StartsWith(r + "/", StringComparison.Ordinal);
    }

    private static string Printable(string path)
    {
        var sb = new StringBuilder(path.Length);
        foreach (var c in path)
        {
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }
}
