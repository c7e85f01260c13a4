using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>A plain list record for the scripts: pooled battle records under one name and cache count.</summary>
[LuaExposed]
public class FightSpawnList
{
    [LuaMember] public List<FightSpawnObj> mList = new();
    [LuaMember] public SceneObject? mObj;
    [LuaMember] public string mName;
    [LuaMember] public int mCacheCount;

    [LuaMember]
    public FightSpawnList(string name, int cacheCount, SceneObject? obj)
    {
        mName = name ?? "";
        mCacheCount = cacheCount;
        mObj = obj;
    }

    [LuaMember] public void Destroy() { }

    [LuaMember] public void Release() { }
}
