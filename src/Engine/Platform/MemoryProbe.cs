using System.Globalization;

namespace Engine;

/// <summary>Memory figures as 64-bit byte counts, with the saturating conversions for callers that take int.</summary>
public static class MemoryProbe
{
    /// <summary>The "MemTotal:" line of a meminfo file in bytes, or null when the file or the line is unusable.</summary>
    public static long? ReadMemTotalBytes(string path)
    {
        try
        {
            return File.Exists(path) ? ParseMemTotalBytes(File.ReadLines(path)) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static long? ParseMemTotalBytes(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                continue;
            }
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kb)
                && kb <= long.MaxValue / 1024)
            {
                return kb * 1024;
            }
            return null;
        }
        return null;
    }

    /// <summary>The managed heap's current size, without forcing a collection.</summary>
    public static long ManagedHeapBytes => GC.GetTotalMemory(false);

    public static int SaturateToInt(long value) => value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;

    /// <summary>Whole megabytes, the remainder dropped, saturated to int.</summary>
    public static int ToMegabytesInt(long bytes) => SaturateToInt(bytes / 1048576);
}
