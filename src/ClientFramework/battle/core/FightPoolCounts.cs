/*
 * Gives Lua the sizes of the battle's role, effect and camera pools, total or in use, through one
 * shared lookup on the facade, and passes on the engine's own live counts of materials and meshes.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>What the battle's pools hold and how many materials and meshes are alive: the figures a battle HUD shows.</summary>
[LuaExposed]
public static class FightPoolCounts
{
    [LuaMember] public static int Roles() => Pool(static f => f.mModelMgr, false);

    [LuaMember] public static int RolesInUse() => Pool(static f => f.mModelMgr, true);

    [LuaMember] public static int Effects() => Pool(static f => f.mEffectMgr, false);

    [LuaMember] public static int EffectsInUse() => Pool(static f => f.mEffectMgr, true);

    [LuaMember] public static int Cameras() => Pool(static f => f.mCameraMgr, false);

    [LuaMember] public static int CamerasInUse() => Pool(static f => f.mCameraMgr, true);

    [LuaMember] public static int LiveMaterials() => Material.LiveCount;

    [LuaMember] public static int LiveMeshes() => Mesh.LiveCount;

    private static int Pool(Func<FightGameObjectManager, FightPoolManager?> pick, bool inUse)
    {
        var facade = FightGameObjectManager.GetInstance();
        var pool = facade == null ? null : pick(facade);
        // Zero can mean an empty pool as well as no facade or manager. Count includes free
        // records: with three roles pooled and one in use, Roles gives 3 and RolesInUse 1.
        if (pool == null) return 0;
        return inUse ? pool.CountInUse() : pool.Count;
    }
}
