using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// Sits on every template loaded through the asset cache and is copied with it: each live copy holds one plain
/// reference on its template for as long as it lives.
/// </summary>
[LuaExposed]
public class GameObjectRefInfo : Component
{
    [LuaMember]
    public string mABName = "";
    [LuaMember]
    public string mAssetName = "";

    /// <summary>Ids of the components that took their reference; shared by all.</summary>
    public static readonly HashSet<int> mHasAddRefInstanceID = new();

    [LuaMember]
    public void SetAssetInfo(string abName, string assetName)
    {
        mABName = abName ?? "";
        mAssetName = assetName ?? "";
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        AddRef();
    }

    /// <summary>Takes the copy's reference once; a tool's early call and the creation callback count as one.</summary>
    [LuaMember]
    public void AddRef()
    {
        if (mABName.Length == 0 || mAssetName.Length == 0 || mHasAddRefInstanceID.Contains(InstanceId)) return;
        var cache = LuaHelper.GetAssetManager();
        if (cache == null) return;
        cache.AddAssetRef(mABName, mAssetName, 1);
        mHasAddRefInstanceID.Add(InstanceId);
    }

    protected override void OnDestroy()
    {
        // Only a reference that was taken is given back, so counts never drift below what is held.
        if (mHasAddRefInstanceID.Remove(InstanceId))
        {
            var cache = LuaHelper.GetAssetManager();
            if (cache != null) cache.RemoveAssetRef(mABName, mAssetName, 1);
        }
        base.OnDestroy();
    }
}
