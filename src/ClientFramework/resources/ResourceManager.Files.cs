using System.Text;
using Engine;
using Engine.Assets;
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

    /// <summary>
    /// Makes a package video readable from the data folder: with the byte prefix or the XOR in force a plain copy is
    /// written there, unless the video already lies there; then func and luaFunc are called. The video is recorded as
    /// lying in the data folder only once its copy exists.
    /// </summary>
    [LuaMember]
    public void DecodeVideo(string videoName, Action? func, LuaFunction? luaFunc)
    {
        bool prefix = AppConst.IsNeedEncode(), xor = AppConst.IsNeedXor();
        if (!ContentNames.IsConfined(videoName))
        {
            Log.Error("DecodeVideo: refused video name " + (videoName ?? "(nil)") + ": " + ContentNames.Why(videoName));
            EndVideo(func, luaFunc);
            return;
        }
        if ((!prefix && !xor) || IsOutside(videoName))
        {
            EndVideo(func, luaFunc);
            return;
        }
        string source = Util.AppContentPath() + GetFilePrefix(videoName);
        string target = Util.DataPath + videoName;
        void Copied()
        {
            if (File.Exists(target))
                GameManager.MarkOutside(videoName);
            else
                Log.Error("DecodeVideo: no plain copy of " + videoName + " was made from " + source);
            func?.Invoke();
        }
        StartTask(xor
            ? ContentExtraction.CopyFileDecoded(source, target, AppConst.GetXorKey(), Copied, luaFunc)
            : ContentExtraction.CopyFileWithOffset(source, target, AppConst.EncodeAssetBundleOff, Copied, luaFunc));
    }

    static void EndVideo(Action? func, LuaFunction? luaFunc)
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
}
