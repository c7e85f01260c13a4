using Engine.Lua;

namespace ClientFramework;

/// <summary>The size of one file, ordered largest first.</summary>
[LuaExposed]
public sealed class FileInfoEx : IComparable<FileInfoEx>
{
    [LuaMember("_fileSize")]
    public long _fileSize;

    public FileInfoEx(string path)
    {
        var info = new FileInfo(path);
        _fileSize = info.Exists ? info.Length : 0;
    }

    /// <summary>-1 when this file is larger, so an ascending sort lists the largest first.</summary>
    public int CompareTo(FileInfoEx? other)
    {
        long size = other?._fileSize ?? 0;
        return _fileSize > size ? -1 : _fileSize == size ? 0 : 1;
    }
}
