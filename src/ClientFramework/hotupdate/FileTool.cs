using System.Text;
using Engine;
using Engine.Lua;
using ICSharpCode.SharpZipLib.BZip2;
using ICSharpCode.SharpZipLib.Zip;

namespace ClientFramework;

/// <summary>
/// File and folder operations for the scripts: existence tests, deletion, copies and moves of files
/// and folders, whole-file reads and writes, a keyed XOR scrambler for text, bzip2 of byte arrays and
/// files, zipping a folder and file listings. Scripts come from the CDN, so a path a script passes must
/// lie in the data, content or temporary folders (<see cref="ScriptFilePaths"/>); a refused path is
/// logged and the operation gives its failure result. Operations that return a flag or a value log a
/// file-system failure as an error and return their failure value.
/// </summary>
[LuaExposed]
public static class FileTool
{
    const int ZipChunk = 4096;

    /// <summary>The list <see cref="GenFileList"/> fills and returns; one list for every call.</summary>
    [LuaMember("FileList")]
    public static List<string> FileList = new();

    static void Caught(Exception e) => Log.Error(e.Message);

    static bool Allowed(string? path, string op) => ScriptFilePaths.Allows(path, "FileTool." + op);

    static bool Allowed(string? a, string? b, string op) => ScriptFilePaths.Allows(a, b, "FileTool." + op);

    [LuaMember]
    public static bool IsExistDirectory(string directoryPath) => Allowed(directoryPath, "IsExistDirectory") && Directory.Exists(directoryPath);

    [LuaMember]
    public static bool IsExistFile(string filePath) => Allowed(filePath, "IsExistFile") && File.Exists(filePath);

    [LuaMember]
    public static void DeleteFile(string filePath)
    {
        if (!Allowed(filePath, "DeleteFile"))
            return;
        try
        {
            if (File.Exists(filePath))
                File.Delete(filePath);
        }
        catch (Exception e)
        {
            Caught(e);
        }
    }

    /// <summary>Deletes each file in order; a list that is not there is a script error.</summary>
    [LuaMember]
    public static void DeleteFile(List<string> filePaths)
    {
        ArgumentNullException.ThrowIfNull(filePaths);
        foreach (var path in filePaths)
            DeleteFile(path);
    }

    [LuaMember]
    public static void DeleteAndCreateFile(string filePath)
    {
        if (!Allowed(filePath, "DeleteAndCreateFile"))
            return;
        if (File.Exists(filePath))
            File.Delete(filePath);
        File.Create(filePath).Dispose();
    }

    [LuaMember]
    public static bool DeleteDirectory(string directoryPath, bool recursive)
    {
        if (!Allowed(directoryPath, "DeleteDirectory"))
            return false;
        try
        {
            if (!Directory.Exists(directoryPath))
                return false;
            Directory.Delete(directoryPath, recursive);
            return true;
        }
        catch (Exception e)
        {
            Caught(e);
            return false;
        }
    }

    /// <summary>Empties the folder and keeps it; a missing folder is created.</summary>
    [LuaMember]
    public static bool DeleteDir(string srcPath)
    {
        if (!Allowed(srcPath, "DeleteDir"))
            return false;
        try
        {
            if (!Directory.Exists(srcPath))
            {
                Directory.CreateDirectory(srcPath);
                return true;
            }
            foreach (var dir in Directory.GetDirectories(srcPath))
                Directory.Delete(dir, true);
            foreach (var file in Directory.GetFiles(srcPath))
                File.Delete(file);
            return true;
        }
        catch (Exception e)
        {
            Caught(e);
            return false;
        }
    }

    /// <summary>The new folder's information, or null when it already existed.</summary>
    [LuaMember]
    public static DirectoryInfo? CreateDirectory(string dir)
    {
        if (!Allowed(dir, "CreateDirectory"))
            return null;
        try
        {
            return Directory.Exists(dir) ? null : Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            Caught(e);
            return null;
        }
    }

    [LuaMember]
    public static bool IsAbsolutePath(string filePath) => filePath != null && filePath.Contains("://", StringComparison.Ordinal);

    /// <summary>
    /// One record per listed file: the named file itself, or every file of the folder matching each
    /// '|'-separated pattern in turn (option 1 searches the sub-folders too). Not sorted.
    /// </summary>
    [LuaMember]
    public static List<FileInfoEx> GetAllFileInfoEx(string dirPaths, string searchPattern, int option)
    {
        var list = new List<FileInfoEx>();
        if (!Allowed(dirPaths, "GetAllFileInfoEx"))
            return list;
        try
        {
            if (File.Exists(dirPaths))
            {
                if (searchPattern == "*" || dirPaths.Contains(searchPattern, StringComparison.Ordinal))
                    list.Add(new FileInfoEx(dirPaths));
            }
            else if (Directory.Exists(dirPaths))
            {
                var search = option == 1 ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly;
                foreach (var pattern in searchPattern.Split('|'))
                {
                    foreach (var file in Directory.GetFiles(dirPaths, pattern, search))
                        list.Add(new FileInfoEx(file));
                }
            }
        }
        catch (Exception e)
        {
            Caught(e);
        }
        return list;
    }

    [LuaMember]
    public static FileInfo? GetFileInfo(string path)
    {
        if (!Allowed(path, "GetFileInfo"))
            return null;
        try
        {
            return new FileInfo(path);
        }
        catch (Exception e)
        {
            Caught(e);
            return null;
        }
    }

    [LuaMember]
    public static long GetFileSize(string path)
    {
        if (!Allowed(path, "GetFileSize"))
            return 0;
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e)
        {
            Caught(e);
            return 0;
        }
    }

    [LuaMember]
    public static bool WriteBytesToFile(string path, byte[] data, bool append)
    {
        if (string.IsNullOrEmpty(path) || data == null || data.Length == 0)
        {
            Log.Error("FileTool.writeBytesToFile(),args Error");
            return false;
        }
        if (!Allowed(path, "WriteBytesToFile"))
            return false;
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
                Directory.CreateDirectory(folder);
            if (append)
            {
                using var stream = new FileStream(path, FileMode.Append, FileAccess.Write);
                stream.Write(data, 0, data.Length);
            }
            else
            {
                File.WriteAllBytes(path, data);
            }
            return true;
        }
        catch (Exception e)
        {
            Caught(e);
            return false;
        }
    }

    [LuaMember]
    public static byte[]? ReadBytesFromFile(string path)
    {
        if (string.IsNullOrEmpty(path))
            Log.Error("FileTool.readBytesFromFile(),args Error");
        if (!Allowed(path, "ReadBytesFromFile"))
            return null;
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e)
        {
            Caught(e);
            return null;
        }
    }

    /// <summary>UTF-8 text; a file this writes from nothing starts with the byte-order mark.</summary>
    [LuaMember]
    public static bool WriteAllText(string path, string contents, bool append)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(contents))
        {
            Log.Error("FileTool.WriteAllText(),args Error");
            return false;
        }
        if (!Allowed(path, "WriteAllText"))
            return false;
        try
        {
            using var stream = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write);
            if (stream.Length == 0)
                stream.Write(Encoding.UTF8.Preamble);
            var bytes = new UTF8Encoding(false).GetBytes(contents);
            stream.Write(bytes, 0, bytes.Length);
            return true;
        }
        catch (Exception e)
        {
            Caught(e);
            return false;
        }
    }

    [LuaMember]
    public static string? ReadAllText(string path, Encoding? encoding)
    {
        if (string.IsNullOrEmpty(path))
            Log.Error("FileTool.readAllText(),args Error");
        if (!Allowed(path, "ReadAllText"))
            return null;
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, encoding ?? Encoding.UTF8) : null;
        }
        catch (Exception e)
        {
            Caught(e);
            return null;
        }
    }

    [LuaMember]
    public static string[]? ReadAllLines(string path, Encoding? encoding)
    {
        if (string.IsNullOrEmpty(path))
            Log.Error("FileTool.readAllText(),args Error");
        if (!Allowed(path, "ReadAllLines"))
            return null;
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path, encoding ?? Encoding.UTF8) : null;
        }
        catch (Exception e)
        {
            Caught(e);
            return null;
        }
    }

    /// <summary>Character i XORed with key character i mod the key length, as 16-bit code units.</summary>
    [LuaMember]
    public static ushort[] TextEncrypt(string content, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(content);
        CheckKey(secretKey);
        var data = new ushort[content.Length];
        for (int i = 0; i < content.Length; i++)
            data[i] = (ushort)(content[i] ^ secretKey[i % secretKey.Length]);
        return data;
    }

    /// <summary>The same XOR, applied to the array in place; gives back what <see cref="TextEncrypt"/> took.</summary>
    [LuaMember]
    public static string TextDecrypt(ushort[] data, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckKey(secretKey);
        var chars = new char[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = (ushort)(data[i] ^ secretKey[i % secretKey.Length]);
            chars[i] = (char)data[i];
        }
        return new string(chars);
    }

    static void CheckKey(string secretKey)
    {
        // An empty key would divide by zero and scramble nothing.
        if (string.IsNullOrEmpty(secretKey))
            throw new ArgumentException("FileTool: the secret key must not be empty", nameof(secretKey));
    }

    /// <summary>True also when the source is missing (nothing to copy); the destination's folder is made either way.</summary>
    [LuaMember]
    public static bool Copy(string sourcePath, string destPath, bool overwrite)
    {
        if (!Allowed(sourcePath, destPath, "Copy"))
            return false;
        try
        {
            string? folder = Path.GetDirectoryName(destPath);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
                Directory.CreateDirectory(folder);
            if (File.Exists(sourcePath))
                File.Copy(sourcePath, destPath, overwrite);
            return true;
        }
        catch (Exception e)
        {
            Caught(e);
            return false;
        }
    }

    /// <summary>Copies the folder's tree into <paramref name="to"/> (ending with a separator), overwriting files.</summary>
    [LuaMember]
    public static bool CopyFolder(string from, string to)
    {
        if (!Allowed(from, to, "CopyFolder"))
            return false;
        try
        {
            if (LiesInside(from, to, "CopyFolder"))
                return false;
            CopyTree(from, to);
            return true;
        }
        catch (Exception e)
        {
            Caught(e);
            return false;
        }
    }

    static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(to))
            Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from))
            CopyTree(dir + Path.DirectorySeparatorChar, to + Path.GetFileName(dir) + Path.DirectorySeparatorChar);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, to + Path.GetFileName(file), true);
    }

    /// <summary>
    /// Moves every file of the tree into <paramref name="to"/>; a file whose destination exists stays
    /// where it is and makes the result false. The emptied source folders remain.
    /// </summary>
    [LuaMember]
    public static bool MoveFolder(string from, string to)
    {
        if (!Allowed(from, to, "MoveFolder"))
            return false;
        try
        {
            if (LiesInside(from, to, "MoveFolder"))
                return false;
            return MoveTree(from, to);
        }
        catch (Exception e)
        {
            Caught(e);
            return false;
        }
    }

    static bool MoveTree(string from, string to)
    {
        if (!Directory.Exists(to))
            Directory.CreateDirectory(to);
        bool all = true;
        foreach (var dir in Directory.GetDirectories(from))
            all &= MoveTree(dir + Path.DirectorySeparatorChar, to + Path.GetFileName(dir) + Path.DirectorySeparatorChar);
        foreach (var file in Directory.GetFiles(from))
            all &= Move(file, to + Path.GetFileName(file));
        return all;
    }

    // A tree copied into itself would grow while it is walked.
    static bool LiesInside(string from, string to, string op)
    {
        string a = WithSeparator(Path.GetFullPath(from));
        string b = WithSeparator(Path.GetFullPath(to));
        if (!b.StartsWith(a, StringComparison.Ordinal))
            return false;
        Log.Error($"FileTool.{op}(): '{to}' lies inside '{from}'");
        return true;
    }

    static string WithSeparator(string path) =>
        path.EndsWith(Path.DirectorySeparatorChar) ? path : path + Path.DirectorySeparatorChar;

    /// <summary>Moves the file; an existing destination is a failure.</summary>
    [LuaMember]
    public static bool Move(string sourcePath, string destPath)
    {
        if (!Allowed(sourcePath, destPath, "Move"))
            return false;
        try
        {
            File.Move(sourcePath, destPath, false);
            return true;
        }
        catch (Exception e)
        {
            Caught(e);
            return false;
        }
    }

    /// <summary>bzip2 with 900 000-byte blocks; null stays null.</summary>
    [LuaMember]
    public static byte[]? CompressedBytes(byte[]? data)
    {
        if (data == null)
            return null;
        using var output = new MemoryStream();
        using (var bz = new BZip2OutputStream(output, 9) { IsStreamOwner = false })
            bz.Write(data, 0, data.Length);
        return output.ToArray();
    }

    /// <summary>The bytes of a bzip2 stream; null stays null; anything else is refused.</summary>
    [LuaMember]
    public static byte[]? DeCompressedBytes(byte[]? data)
    {
        if (data == null)
            return null;
        if (data.Length < 4 || data[0] != 'B' || data[1] != 'Z' || data[2] != 'h')
            throw new InvalidDataException("FileTool.DeCompressedBytes(): the data is not a bzip2 stream");
        try
        {
            using var input = new BZip2InputStream(new MemoryStream(data, false));
            using var output = new MemoryStream();
            input.CopyTo(output);
            return output.ToArray();
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("FileTool.DeCompressedBytes(): broken bzip2 stream: " + e.Message, e);
        }
    }

    [LuaMember]
    public static void SaveCompressedBytes(string fileName, byte[] data) => WriteBytesToFile(fileName, CompressedBytes(data)!, false);

    [LuaMember]
    public static byte[]? LoadCompressedBytes(string fileName) => DeCompressedBytes(ReadBytesFromFile(fileName));

    [LuaMember]
    public static byte[]? DeCompressedBytesAndSave(string fromPath, string toPath)
    {
        var data = LoadCompressedBytes(fromPath);
        WriteBytesToFile(toPath, data!, false);
        return data;
    }

    /// <summary>
    /// Zips the folder's files (deflate level 9) with names relative to the folder. Reports go to the
    /// standard output, and to the error log as well.
    /// </summary>
    [LuaMember]
    public static void CreateZipFile(string filesPath, string zipFilePath)
    {
        if (!Allowed(filesPath, zipFilePath, "CreateZipFile"))
            return;
        // A trailing separator would keep whole paths as entry names.
        string root = filesPath?.TrimEnd('/', '\\') ?? "";
        if (root.Length == 0 && !string.IsNullOrEmpty(filesPath))
            root = filesPath[..1];
        if (!Directory.Exists(root))
        {
            Report(string.Format("Cannot find directory '{0}'", filesPath));
            return;
        }
        try
        {
            var files = GenFileList(root);
            string prefix = root.Replace('\\', '/') + "/";
            string zipFull = Path.GetFullPath(zipFilePath);
            using var stream = File.Create(zipFilePath);
            using var zip = new ZipOutputStream(stream);
            zip.SetLevel(9);
            var buffer = new byte[ZipChunk];
            foreach (var file in files)
            {
                // The archive itself may sit in the folder; it is not its own entry.
                if (Path.GetFullPath(file) == zipFull)
                    continue;
                var entry = new ZipEntry(ZipEntry.CleanName(file.Replace(prefix, "")))
                {
                    DateTime = DateTime.Now,
                    IsUnicodeText = true,
                };
                zip.PutNextEntry(entry);
                using var source = File.OpenRead(file);
                int n;
                while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
                    zip.Write(buffer, 0, n);
                zip.CloseEntry();
            }
            zip.Finish();
        }
        catch (Exception e)
        {
            Report(string.Format("Exception during processing {0}", e));
        }
    }

    static void Report(string text)
    {
        Console.WriteLine(text);
        Log.Error(text);
    }

    /// <summary>Every file under the folder but ".meta" files, with "/" separators; the shared <see cref="FileList"/>.</summary>
    [LuaMember]
    public static List<string> GenFileList(string path)
    {
        FileList.Clear();
        if (!Allowed(path, "GenFileList"))
            return FileList;
        AddFiles(path);
        return FileList;
    }

    static void AddFiles(string path)
    {
        foreach (var file in Directory.GetFiles(path))
        {
            if (Path.GetExtension(file) == ".meta")
                continue;
            FileList.Add(file.Replace('\\', '/'));
        }
        foreach (var dir in Directory.GetDirectories(path))
            AddFiles(dir);
    }

    [LuaMember]
    public static DirectoryInfo? GetParentDirectoryInfo(string path) => Allowed(path, "GetParentDirectoryInfo") ? Directory.GetParent(path) : null;

    /// <summary>"\" becomes "/", then each "//" becomes "/" in one left-to-right pass.</summary>
    [LuaMember]
    public static string AdjustPath(string sPath) => sPath.Replace("\\", "/").Replace("//", "/");
}
