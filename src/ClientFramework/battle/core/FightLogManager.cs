using System.Text;
using Engine;

namespace ClientFramework;

/// <summary>
/// The battle log: one file in the persistent data folder, each line flushed as it is written. Names come from
/// scripts, so they must stay inside that folder.
/// </summary>
public sealed class FightLogManager
{
    public readonly Encoding encoding = new UTF8Encoding(false);
    public string? fileInfo_error;
    public FileStream? writer_error;
    private bool mWriteFailed;

    public void CreateLog(string fileName)
    {
        EndLog();
        if (!IsSafeName(fileName))
        {
            Log.Error("FightLogManager.CreateLog: refused log name '" + Printable(fileName) + "'");
            return;
        }
        if (!fileName.EndsWith(".txt", StringComparison.Ordinal)) fileName += ".txt";
        try
        {
            string folder = Application.PersistentDataFolder;
            Directory.CreateDirectory(folder);
            string path = folder + "/" + fileName;
            if (File.Exists(path)) File.Delete(path);
            writer_error = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read);
            fileInfo_error = path;
            mWriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            writer_error = null;
            Log.Error("FightLogManager.CreateLog: cannot open '" + fileName + "': " + e.Message);
        }
    }

    /// <summary>Appends one CRLF line; without an open log nothing happens.</summary>
    public void WriteLog(string content)
    {
        if (writer_error == null) return;
        try
        {
            var bytes = encoding.GetBytes((content ?? "") + "\r\n");
            writer_error.Write(bytes, 0, bytes.Length);
            writer_error.Flush();
        }
        catch (IOException e)
        {
            // A full disk would otherwise log on every line of the battle.
            if (mWriteFailed) return;
            mWriteFailed = true;
            Log.Error("FightLogManager.WriteLog: " + e.Message);
        }
    }

    public void EndLog()
    {
        var w = writer_error;
        writer_error = null;
        if (w == null) return;
        try
        {
            w.Dispose();
        }
        catch (IOException e)
        {
            Log.Error("FightLogManager.EndLog: " + e.Message);
        }
    }

    /// <summary>A plain file name: not rooted, no "..", no backslash, no control character.</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (Path.IsPathRooted(name) || name.Contains("..", StringComparison.Ordinal) || name.Contains('\\')) return false;
        foreach (char c in name)
            if (char.IsControl(c)) return false;
        return true;
    }

    private static string Printable(string? name)
    {
        if (name == null) return "";
        var sb = new StringBuilder(name.Length);
        foreach (char c in name) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }
}
