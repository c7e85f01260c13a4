using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>One cached asset with its plain count and the counts held on behalf of owner objects.</summary>
[LuaExposed(AllPublic = true)]
public class AssetData
{
    public string assetName;
    public EngineObject? obj;
    public int refCount;
    public Dictionary<EngineObject, int> refList = new(ReferenceEqualityComparer.Instance);
    public int instanceID;
    public bool releaseFlag;

    public AssetData(string name, EngineObject? obj)
    {
        assetName = name;
        this.obj = obj;
        instanceID = obj != null ? obj.InstanceId : 0;
    }

    public void AddRef(int n) => refCount += n;
    public void RemoveRef(int n) => refCount -= n;

    public void AddRef(EngineObject owner, int n)
    {
        refList[owner] = refList.GetValueOrDefault(owner) + n;
        releaseFlag = false;
    }

    public void RemoveRef(EngineObject owner, int n)
    {
        if (!refList.TryGetValue(owner, out var c))
        {
            Log.Error("obj is not in refList obj.name:" + owner.Name + ",assetName:" + assetName);
            return;
        }
        refList[owner] = c - n;
    }

    /// <summary>
    /// The plain count plus the counts of owners that still exist. Entries of destroyed owners stay,
    /// so a late give-back still finds its entry; the bundle summary prunes them.
    /// </summary>
    public int GetRefCount()
    {
        int total = refCount;
        foreach (var (owner, c) in refList)
            if (owner) total += c;
        return total;
    }

    internal void PruneGoneOwners()
    {
        List<EngineObject>? gone = null;
        foreach (var owner in refList.Keys)
            if (!owner) (gone ??= new()).Add(owner);
        if (gone != null)
            foreach (var g in gone) refList.Remove(g);
    }

    public bool IsReleased() => releaseFlag;
    public void SetRelease(bool flag) => releaseFlag = flag;
}
