using System.Collections;
using Engine.Lua;

namespace ClientFramework;

// The first step of the resource check: the package's lists copied into the data folder when due,
// and the package-file operations offered to the bundle loader and the scripts.
public partial class GameManager
{
    // Set when the extraction failed: the quit popup is up and the check goes no further.
    bool mExtractFailed;

    IEnumerator ExtractResource()
    {
        mExtractFailed = false;
        bool ok = true;
        yield return ContentExtraction.ExtractIfNeeded(r => ok = r, AddOutSideFile, SaveFiles, Quit);
        mExtractFailed = !ok;
    }

    public bool NeedExtracted() => ContentExtraction.NeedExtracted();

    public void SetExtract(int value) => ContentExtraction.SetExtract(value);

    public string GetOutFilePath(string dirPath, string fileName) => ContentExtraction.GetOutFilePath(dirPath, fileName);

    public string GetInFilePath(string dirPath, string subFolder, string fileName) => ContentExtraction.GetInFilePath(dirPath, subFolder, fileName);

    public IEnumerator CopyResToSD() => ContentExtraction.CopyResToSD(null, AddOutSideFile, SaveFiles);

    public IEnumerator MoveTxtImmediate() => ContentExtraction.MoveTxtImmediate();

    public IEnumerator MoveFile2Replace(string infile, string outfile, string key) => ContentExtraction.MoveFile2Replace(infile, outfile, key);

    [LuaMember]
    public static IEnumerator CopyFile(string infile, string outfile) => ContentExtraction.CopyFile(infile, outfile);

    [LuaMember]
    public static IEnumerator CopyFileWithOffset(string infile, string outfile, int offset, Action? func, LuaFunction? luaFunc) =>
        ContentExtraction.CopyFileWithOffset(infile, outfile, offset, func, luaFunc);

    [LuaMember]
    public static bool IsFilePrefix() => ContentExtraction.IsFilePrefix();

    [LuaMember]
    public static int GetEncodeOffset() => ContentExtraction.GetEncodeOffset();

    [LuaMember]
    public static bool IsFilePrefix2() => ContentExtraction.IsFilePrefix2();
}
