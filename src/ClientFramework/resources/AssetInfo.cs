using Engine.Lua;
namespace ClientFramework;

/// <summary>Bundle and asset name of a cached asset, found by the asset's instance id.</summary>
[LuaExposed(AllPublic = true)]
public class AssetInfo
{
    public string abName;
    public string assetName;

    public AssetInfo(string abName, string assetName)
    {
        this.abName = abName;
        this.assetName = assetName;
    }
}
