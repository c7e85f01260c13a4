/*
 * Compares the child count with the one stored at the last sort and re-spreads local z only when
 * they differ; a swap of children that leaves the count equal needs a direct call to Sort.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Restacks the local z of the effects hung under a role's head whenever their number changes: 0, −1, 1, −2, 2 …</summary>
[LuaExposed]
public class AutoSortEffect : Component
{
    [LuaMember] public string[]? needShelter;
    [LuaMember] public float width = 0.5f;
    public int mLastCount;

    protected override void OnUpdate()
    {
        if (Transform.ChildCount != mLastCount) Sort();
    }

    [LuaMember]
    public void Sort()
    {
        int k = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            // A skipped panel keeps its z and uses up no k.
            if (child.SceneObject.Name.Contains("FightRoleUIPanel", StringComparison.Ordinal)) continue;
            // k = 1 gives -1, k = 2 gives 1, k = 3 gives -2.
            int z = k == 0 ? 0 : (k % 2 == 1 ? -(k + 1) / 2 : k / 2);
            var p = child.LocalPosition;
            child.LocalPosition = new Vector3(p.X, p.Y, z);
            k++;
        }
        mLastCount = Transform.ChildCount;
    }
}
