using System.Text;
using Engine;
using Engine.Lua;

namespace ClientFramework;

public partial class ResourceManager
{
    /// <summary>
    /// The whole file, with the package's XOR undone for a package file; the byte prefix is not skipped.
    /// The path is the caller's own (any file it names). A missing or unreadable file gives no data.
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

    /// <summary>
    /// Makes a package video readable by the player: a prefixed package copy goes, without its prefix,
    /// to the writable data folder and is marked as lying there; then func and luaFunc are called.
    /// </summary>
    [LuaMember]
    public void DecodeVideo(string videoName, Action? func, LuaFunction? luaFunc)
    {
        void End()
        {
            try
            {
                func?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e, "DecodeVideo callback");
            }
            luaFunc?.Call();
        }

        if (string.IsNullOrEmpty(videoName) || !AppConst.IsNeedEncode() || GameManager.IsOutside(videoName))
        {
            End();
            return;
        }
        string from = Util.AppContentPath() + GetFilePrefix(videoName);
        string to = Util.DataPath + videoName;
        StartTask(GameManager.CopyFileWithOffset(from, to, AppConst.EncodeAssetBundleOff, () =>
        {
            LuaHelper.GetGameManager()?.AddVideoFile(videoName);
            End();
        }, null));
    }
}
