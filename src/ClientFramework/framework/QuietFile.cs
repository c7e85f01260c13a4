using Engine;

namespace ClientFramework;

/// <summary>Deleting a leftover file (a temporary body, a stale copy) where failing must not stop the work at hand.</summary>
internal static class QuietFile
{
    /// <summary>Deletes the file when it is there; false when it could not be, with the reason.</summary>
    public static bool Delete(string path, out string? error)
    {
        error = null;
        try
        {
            if (File.Exists(path))
                File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Deletes the file when it is there; a failure is only answered, as false.</summary>
    public static bool Delete(string path) => Delete(path, out _);

    /// <summary>Deletes the file when it is there; a failure is logged as an error beginning with <paramref name="what"/>.</summary>
    public static void DeleteOrLog(string path, string what = "file could not be deleted")
    {
        if (!Delete(path, out var error))
            Log.Error(what + ": " + path + ": " + error);
    }
}
