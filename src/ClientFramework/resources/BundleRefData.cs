using Engine.Lua;
namespace ClientFramework;

/// <summary>Summary of a bundle's cached assets: the sum of their counts and how many stand unreferenced and unmarked.</summary>
[LuaExposed(AllPublic = true)]
public class BundleRefData
{
    public int refCount;
    /// <summary>0 whenever <see cref="refCount"/> is not 0.</summary>
    public int releaseCount;
}
