using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// Put on a scene object that shows an asset it did not come from: holds one owner reference on that asset on behalf
/// of the object, which stops counting as soon as the object is destroyed.
/// </summary>
[LuaExposed]
public class AssetRefInfo : Component
{
    [LuaMember]
    public EngineObject? obj;

    /// <summary>Holder object id -> the assets it holds through these components; shared by all.</summary>
    private static readonly Dictionary<int, HashSet<EngineObject>> infos = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        AddObjRef(true);
    }

    protected override void OnDestroy()
    {
        RemoveObjRef(true);
        base.OnDestroy();
    }

    [LuaMember]
    public void SetObj(EngineObject? o)
    {
        RemoveObjRef(false);
        obj = o;
        AddObjRef(false);
    }

    [LuaMember]
    public void AddObjRef(bool isAwake)
    {
        var holder = SceneObjectOrNull;
        if (obj == null || holder == null || Exist(holder!, obj!)) return;
        var cache = LuaHelper.GetAssetManager();
        if (cache == null) return;
        cache.AddAssetRef(obj!.InstanceId, holder!, 1);
        Add(holder!, obj!);
    }

    [LuaMember]
    public void RemoveObjRef(bool isDestroy)
    {
        // Identity tests on purpose: the holder and the asset may already be destroyed, and their reference must still go back.
        var holder = SceneObjectOrNull;
        if (obj is null || holder is null || !Exist(holder, obj)) return;
        var cache = LuaHelper.GetAssetManager();
        if (cache == null) return;
        cache.RemoveAssetRef(obj.InstanceId, holder, 1);
        Remove(holder, obj);
    }

    // The holder is read past its destruction too, when its references are given back.
    private SceneObject? SceneObjectOrNull
    {
        get
        {
            try { return SceneObject; }
            catch (InvalidOperationException) { return null; }
        }
    }

    public static bool Exist(SceneObject go, EngineObject o) =>
        go is not null && o is not null && infos.TryGetValue(go.InstanceId, out var set) && set.Contains(o);

    public static void Add(SceneObject go, EngineObject o)
    {
        if (!infos.TryGetValue(go.InstanceId, out var set)) infos[go.InstanceId] = set = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        if (!set.Add(o)) Log.Error("重复加引用go:" + go.Name + ", o:" + o.Name);
    }

    public static void Remove(SceneObject go, EngineObject o)
    {
        if (!infos.TryGetValue(go.InstanceId, out var set) || !set.Remove(o))
        {
            Log.Error("重复减引用go:" + go.Name + ", o:" + o.Name);
            return;
        }
        // An emptied entry goes, so holders that came and went leave nothing behind.
        if (set.Count == 0) infos.Remove(go.InstanceId);
    }

    internal static int HolderCount => infos.Count;
}
