/*
 * Moves roles, effects and cameras between render layers and changes which layers a camera draws.
 * The id-based calls look up a pool record, take its holder and end in SetLayerRecursive, which
 * walks the subtree. Highlighting takes two steps over the shared mTotalHighLight:
 * ClassifyEffectLayer collects objects, and SetHighLightToFightEffect later moves them back and
 * empties it.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

public partial class FightGameObjectManager
{
    /// <summary>Moves trans and its subtree to the layer; a child on an excluded layer keeps its whole subtree.</summary>
    [LuaMember]
    public void ChangeLayer(Transform? trans, string layerName, string[]? excludeLayers)
    {
        HashSet<int>? set = null;
        if (excludeLayers != null)
        {
            set = new HashSet<int>();
            // A null entry is stored as -1 instead of being passed to the name lookup.
            foreach (var name in excludeLayers) set.Add(name == null ? -1 : Layers.NameToLayer(name));
        }
        ChangeLayer(trans, layerName, set);
    }

    public void ChangeLayer(Transform? trans, string layerName, HashSet<int>? excludeLayers)
    {
        if (!trans || layerName == null) return;
        int layer = Layers.NameToLayer(layerName);
        // An unknown layer name is dropped before the walk starts, so no object is changed.
        if (layer < 0) return;
        SetLayerRecursive(trans!, layer, excludeLayers);
    }

    private static void SetLayerRecursive(Transform trans, int layer, HashSet<int>? exclude)
    {
        // The starting object is moved even if its layer is excluded; the exclusion is tested on
        // children only.
        trans.SceneObject.Layer = layer;
        for (int i = 0; i < trans.ChildCount; i++)
        {
            var child = trans.GetChild(i);
            // Reads the child's layer before it is changed; skipping here also skips everything
            // below the child.
            if (exclude != null && exclude.Contains(child.SceneObject.Layer)) continue;
            SetLayerRecursive(child, layer, exclude);
        }
    }

    [LuaMember]
    public void ChangeRoleLayer(int id, string layerName, string[]? excludeLayers) =>
        ChangeHolderLayer(mModelMgr!.Get(id), layerName, excludeLayers);

    [LuaMember]
    public void ChangeEffectLayer(int id, string layerName, string[]? excludeLayers) =>
        ChangeHolderLayer(mEffectMgr!.Get(id), layerName, excludeLayers);

    [LuaMember]
    public void ChangeCameraLayer(int id, string layerName, string[]? excludeLayers) =>
        ChangeHolderLayer(mCameraMgr!.Get(id), layerName, excludeLayers);

    private void ChangeHolderLayer(FightBaseObj? record, string layerName, string[]? excludeLayers)
    {
        var holder = record?.HolderObject;
        if (holder) ChangeLayer(holder!.Transform, layerName, excludeLayers);
    }

    [LuaMember]
    public void ClassifyEffectLayer(SceneObject? obj, string layer)
    {
        if (layer == "HighLight" && obj) mTotalHighLight!.Add(obj!);
    }

    [LuaMember]
    public void SetHighLightToFightEffect()
    {
        // Objects destroyed since they were collected are skipped. The typed null selects the
        // HashSet overload.
        foreach (var obj in mTotalHighLight!)
            if (obj) ChangeLayer(obj.Transform, "FightEffect", (HashSet<int>?)null);
        mTotalHighLight.Clear();
    }

    [LuaMember]
    public void SetCameraCullingMask(SceneObject? obj, int layer)
    {
        var cam = obj ? obj!.GetComponent<Camera>() : null;
        // Sets one bit and leaves the others: layer 3 adds 8 to the mask. The & 31 keeps the shift
        // within 32 bits, so 33 acts as 1.
        if (cam) cam!.CullingMask |= 1 << (layer & 31);
    }

    [LuaMember]
    public void SetCameraUnCullingMask(SceneObject? obj, int layer)
    {
        var cam = obj ? obj!.GetComponent<Camera>() : null;
        // Clears only that layer's bit: layer 3 turns a mask of 15 into 7.
        if (cam) cam!.CullingMask &= ~(1 << (layer & 31));
    }

    /// <summary>The role's holder; none for ids not in the model pool.</summary>
    [LuaMember]
    public SceneObject? GetModelParent(int id) => mModelMgr!.Get(id)?.HolderObject;
}
