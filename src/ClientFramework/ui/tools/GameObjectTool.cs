using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Static tools through which scripts (and the battle presentation) work on scene objects: transform values by
/// selector, children and layers, sprites loaded into images, clip playback, role facing and small conversions.
/// A missing object, component or child never raises: the operation does nothing and answers zeros or nil.
/// </summary>
[LuaExposed]
public static partial class GameObjectTool
{
    [LuaMember]
    public static SceneObject? mFightRoleUI;

    [LuaMember]
    public static Material? gray;

    // The manager lookup stays native.
    public static AssetManager? mAssetMgr;

    /// <summary>Image instance id -> the sprite name most recently asked for that image.</summary>
    [LuaMember]
    public static Dictionary<int, string> mImageNameDic = new();

    /// <summary>The registered asset manager; looked up again when the cached one has gone with its host.</summary>
    internal static AssetManager? AssetMgr
    {
        get
        {
            if (!mAssetMgr) mAssetMgr = LuaHelper.GetAssetManager();
            return mAssetMgr;
        }
    }

    /// <summary>The error line for an object template that lacks a component kind.</summary>
    internal static void LogMissing(SceneObject go, string typeName) =>
        Log.Error(go.Name + "的预设的" + go.Name + "对象并没有" + typeName + "组件");

    /// <summary>True when missing or destroyed.</summary>
    [LuaMember]
    public static bool IsDestroy(EngineObject? obj) => !obj;
}
