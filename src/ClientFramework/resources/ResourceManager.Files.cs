using System.Text;
using Engine;
using Engine.Lua;

namespace ClientFramework;

public partial class ResourceManager
{
    /// <summary>
    /// The whole file, with the package's XOR undone for a package file; the byte prefix is not skipped.
    /// The path must lie in the data, content or temporary folders. A missing or unreadable file gives no data.
    /// </summary>
    [LuaMember]
    public byte[]? LoadFileBuffer(string filePath, bool isOutside)
    {
        var key = Encoding.UTF8.GetBytes(AppConst.GetXorKey());
        if (string.IsNullOrEmpty(filePath))
        {
            Log.Warning("LoadFileBuffer: no file named");
            return null;
        }
        if (!ScriptFilePaths.Allows(filePath, "LoadFileBuffer"))
            return null;
        // Package files are plain files on every platform this client runs on, so one read serves both places.
        byte[] bytes;
        try
        {
            if (!File.Exists(filePath))
            {
                Log.Warning("LoadFileBuffer: no file " + filePath);
                return null;
            }
            bytes = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"LoadFileBuffer: {filePath} could not be read: {e.Message}");
            return null;
        }
        if (IsNeedXor(isOutside)) bytes = XorStream.DecodeCopy(bytes, key);
        return bytes;
    }
}
