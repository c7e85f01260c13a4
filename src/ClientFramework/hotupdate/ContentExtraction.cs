using System.Collections;
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// The first step of the resource check: whether the package's "Res.txt" and "files.txt" must be
/// copied into the data folder again (a new application version, or "ExtractRes" still asking),
/// the copy itself with the package's decoding, and the file-copy tasks offered to the bundle loader
/// and the scripts. Every file is written under a temporary name and then moved into place, so an
/// interrupted extraction leaves either the old state or the whole file, and simply runs again at
/// the next start. An existing list is never replaced.
/// </summary>
public static class ContentExtraction
{
    /// <summary>Key of the application version at the last extraction (read with the default "0").</summary>
    public const string VERSION_KEY = "Version";
    /// <summary>Key asking for an extraction: 1 (the default) asks, 0 after one.</summary>
    public const string EXTRACT_RES_KEY = "ExtractRes";
    public const string RES_FILE_NAME = "Res.txt";
    /// <summary>Launcher text shown while the lists are copied.</summary>
    public const int EXTRACT_TITLE_ID = 9;

    const string TempEx = ".tmp";
    // Set when the last extraction failed because the data folder refused a write.
    static bool s_diskFault;
    const int ReadChunk = 1048576;

    public static bool NeedExtracted() =>
        Prefs.GetInt(EXTRACT_RES_KEY, 1) == 1 || !File.Exists(Util.DataPath + GameManager.MAIN_FILE_NAME);

    public static void SetExtract(int value) => Prefs.SetInt(EXTRACT_RES_KEY, value);

    public static string GetOutFilePath(string dirPath, string fileName) => dirPath + fileName;

    public static string GetInFilePath(string dirPath, string subFolder, string fileName) =>
        PackageFileNames.GetInFilePath(dirPath, subFolder, fileName);

    public static bool IsFilePrefix() => AppConst.IsNeedEncode();

    public static int GetEncodeOffset() => AppConst.GetEncodeOffset();

    public static bool IsFilePrefix2() => AppConst.IsNeedXor();

    /// <summary>
    /// The extraction decision and, when due, the extraction. Ends with true when the check may go
    /// on; an I/O failure of the extraction is logged, raises the one-button quit popup and ends with
    /// false. <paramref name="addOutSideFile"/> and <paramref name="saveFiles"/> reach the driver's list
    /// of data-folder files and its open file list; <paramref name="quit"/> is the popup's button.
    /// </summary>
    public static IEnumerator ExtractIfNeeded(Action<bool>? done = null, Action<string>? addOutSideFile = null, Action? saveFiles = null, Action? quit = null)
    {
        bool hasKey = Prefs.HasKey(VERSION_KEY);
        bool need = NeedExtracted();
        string stored = Prefs.GetString(VERSION_KEY, "0");
        string version = Application.Version;
        if (hasKey && (need || stored != version))
        {
            if (stored != version)
                Prefs.SetString(VERSION_KEY, version);
            bool ok = false;
            s_diskFault = false;
            yield return CopyResToSD(r => ok = r, addOutSideFile, saveFiles);
            if (!ok)
            {
                ShowFatal(quit, s_diskFault);
                done?.Invoke(false);
                yield break;
            }
            SetExtract(0);
        }
        done?.Invoke(true);
    }

    /// <summary>The extraction: the two lists out of the package, then their marks as data-folder files.</summary>
    public static IEnumerator CopyResToSD(Action<bool>? done = null, Action<string>? addOutSideFile = null, Action? saveFiles = null)
    {
        string dataPath = Util.DataPath;
        try
        {
            Directory.CreateDirectory(dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("data folder could not be created: " + dataPath + ": " + e.Message);
            s_diskFault = true;
            done?.Invoke(false);
            yield break;
        }
        MainUIManager.SetTitleByTranslateID(EXTRACT_TITLE_ID);
        MainUIManager.SetProgress(2, 0);
        yield return Wait.EndOfFrame;
        bool moved = false;
        yield return MoveTxtImmediate(r => moved = r);
        if (!moved)
        {
            done?.Invoke(false);
            yield break;
        }
        addOutSideFile?.Invoke(RES_FILE_NAME);
        addOutSideFile?.Invoke(GameManager.MAIN_FILE_NAME);
        saveFiles?.Invoke();
        done?.Invoke(true);
    }

    /// <summary>Copies "Res.txt", then "files.txt", out of the package (each only when missing), with progress.</summary>
    public static IEnumerator MoveTxtImmediate(Action<bool>? done = null)
    {
        string dataPath = Util.DataPath;
        string appPath = Util.AppContentPath();
        string key = AppConst.GetXorKey();
        string[] names = { RES_FILE_NAME, GameManager.MAIN_FILE_NAME };
        for (int i = 0; i < names.Length; i++)
        {
            bool ok = false;
            yield return MoveFile2Replace(GetInFilePath(appPath, "", names[i]), GetOutFilePath(dataPath, names[i]), key, r => ok = r);
            if (!ok)
            {
                done?.Invoke(false);
                yield break;
            }
            MainUIManager.SetProgress(names.Length, i + 1);
        }
        QXFilesInfo.OverlayUpgradeFlag = true;
        done?.Invoke(true);
    }

    /// <summary>
    /// One copy out of the package, decoded with the XOR key when one is given. An existing target
    /// is kept; a missing source writes nothing (logged). False only for an I/O failure.
    /// </summary>
    public static IEnumerator MoveFile2Replace(string infile, string outfile, string key, Action<bool>? done = null)
    {
        if (File.Exists(outfile))
        {
            done?.Invoke(true);
            yield break;
        }
        if (!ReadSource(infile, out var bytes))
        {
            done?.Invoke(false);
            yield break;
        }
        if (bytes == null || bytes.Length == 0)
        {
            Log.Error("package file missing or empty, nothing extracted: " + infile);
            done?.Invoke(true);
            yield break;
        }
        if (!string.IsNullOrEmpty(key))
            XorStream.DecodeCopy(bytes, key);
        if (!WriteInPlace(outfile, bytes, replace: false))
        {
            done?.Invoke(false);
            yield break;
        }
        yield return Wait.EndOfFrame;
        done?.Invoke(true);
    }

    /// <summary>Task for scripts: the target is deleted, then the source copied there (its folder is created when missing).</summary>
    public static IEnumerator CopyFile(string infile, string outfile)
    {
        QuietFile.DeleteOrLog(outfile);
        if (ReadSource(infile, out var bytes) && bytes != null)
            WriteInPlace(outfile, bytes, replace: true);
        else if (bytes == null)
            Log.Error("CopyFile: source missing: " + infile);
        yield return Wait.EndOfFrame;
    }

    /// <summary>
    /// Task for scripts and the video preparation: copies the source without its first
    /// <paramref name="offset"/> bytes (an offset past the end gives an empty target), then calls
    /// <paramref name="func"/> and <paramref name="luaFunc"/>; a missing source writes nothing and
    /// calls both as well.
    /// </summary>
    public static IEnumerator CopyFileWithOffset(string infile, string outfile, int offset, Action? func, LuaFunction? luaFunc) =>
        CopyOut(infile, outfile, offset, null, func, luaFunc);

    /// <summary>As <see cref="CopyFileWithOffset"/>, the bytes decoded with the XOR key on the way (XOR and a prefix never combine).</summary>
    public static IEnumerator CopyFileDecoded(string infile, string outfile, string key, Action? func, LuaFunction? luaFunc) =>
        CopyOut(infile, outfile, 0, key, func, luaFunc);

    static IEnumerator CopyOut(string infile, string outfile, int offset, string? key, Action? func, LuaFunction? luaFunc)
    {
        QuietFile.DeleteOrLog(outfile);
        bool readable = ReadSource(infile, out var bytes);
        if (!readable || bytes == null || bytes.Length == 0)
        {
            Call(func, luaFunc);
            yield break;
        }
        if (offset > 0)
            bytes = offset >= bytes.Length ? Array.Empty<byte>() : bytes[offset..];
        if (!string.IsNullOrEmpty(key))
            XorStream.DecodeCopy(bytes, key);
        if (WriteInPlace(outfile, bytes, replace: true))
            yield return Wait.EndOfFrame;
        Call(func, luaFunc);
    }

    static void Call(Action? func, LuaFunction? luaFunc)
    {
        try
        {
            func?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "CopyFileWithOffset callback");
        }
        if (luaFunc != null)
        {
            try
            {
                luaFunc.Call();
            }
            catch (Exception e)
            {
                Log.Exception(e, "CopyFileWithOffset Lua callback");
            }
        }
    }

    // The package's file in chunks into one buffer of its length; null bytes when it is missing.
    // False only when the file exists but cannot be read.
    static bool ReadSource(string infile, out byte[]? bytes)
    {
        bytes = null;
        try
        {
            if (!File.Exists(infile))
                return true;
            using var stream = new FileStream(infile, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[stream.Length];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = stream.Read(buffer, read, Math.Min(ReadChunk, buffer.Length - read));
                if (n <= 0)
                    break;
                read += n;
            }
            bytes = read == buffer.Length ? buffer : buffer[..read];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("package file not readable: " + infile + ": " + e.Message);
            return false;
        }
    }

    // The bytes under a temporary name beside the target, then moved into place.
    static bool WriteInPlace(string outfile, byte[] bytes, bool replace)
    {
        string temp = outfile + TempEx;
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(outfile));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, outfile, replace);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QuietFile.DeleteOrLog(temp);
            Log.Error("file could not be written to the data folder: " + outfile + ": " + e.Message);
            s_diskFault = true;
            return false;
        }
    }

    static void ShowFatal(Action? quit, bool diskFault) =>
        LauncherPopups.Current.ShowPopupOneBtn(
            QXTranslator.GetTranslateContent(diskFault ? DataFolderTexts.TITLE_ID : 3),
            QXTranslator.GetTranslateContent(diskFault ? DataFolderTexts.CONTENT_ID : 4),
            quit ?? Application.Quit,
            QXTranslator.GetTranslateContent(6),
            true);
}
