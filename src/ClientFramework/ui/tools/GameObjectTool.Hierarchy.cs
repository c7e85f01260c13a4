using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

public static partial class GameObjectTool
{
    /// <summary>The child at a 0-based index; nil outside the children.</summary>
    [LuaMember]
    public static SceneObject? GetChild(SceneObject? obj, int index)
    {
        if (!obj) return null;
        var t = obj!.Transform;
        return index >= 0 && index < t.ChildCount ? t.GetChild(index).SceneObject : null;
    }

    [LuaMember]
    public static SceneObject? FindChild(SceneObject? obj, string? path)
    {
        if (!obj || path == null) return null;
        var found = obj!.Transform.Find(path);
        return found ? found!.SceneObject : null;
    }

    [LuaMember]
    public static SceneObject? Find(SceneObject? obj, string? path) => FindChild(obj, path);

    /// <summary>The first direct child whose name holds the text (case-sensitive).</summary>
    [LuaMember]
    public static SceneObject? ExistChild(SceneObject? obj, string? name)
    {
        if (!obj || name == null) return null;
        foreach (var child in obj!.Transform.Children)
        {
            if (child.SceneObject.Name.Contains(name, StringComparison.Ordinal)) return child.SceneObject;
        }
        return null;
    }

    [LuaMember]
    public static void ChangeLayer(SceneObject? obj, string? layerName)
    {
        if (!obj || !TryLayer(layerName, out int layer)) return;
        obj!.Layer = layer;
    }

    /// <summary>The layer on the object and its whole subtree, inactive parts included.</summary>
    [LuaMember]
    public static void ChangeTotalLayer(SceneObject? obj, string? layerName)
    {
        if (!obj || !TryLayer(layerName, out int layer)) return;
        SetLayerDeep(obj!.Transform, layer);
    }

    private static void SetLayerDeep(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var child in t.Children) SetLayerDeep(child, layer);
    }

    // An unknown layer name would otherwise wrap to some other layer; it changes nothing instead.
    private static bool TryLayer(string? name, out int layer)
    {
        layer = name == null ? -1 : Layers.NameToLayer(name);
        return layer >= 0;
    }

    /// <summary>
    /// Switches the clipping of a subtree between stencil masks with invisible, hit-transparent images (true) and
    /// rectangle masks (false), on every object that had either kind.
    /// </summary>
    [LuaMember]
    public static void SetMaskOrRectMask2D(SceneObject? obj, bool mask)
    {
        if (!obj) return;
        // Both lists first: the steps below add the other kind, which must not be walked again.
        var masks = obj!.GetComponentsInChildren<Mask>();
        var rectMasks = obj.GetComponentsInChildren<RectMask>();
        foreach (var m in masks)
        {
            m.Enabled = mask;
            var go = m.SceneObject;
            var image = Take<Image>(go);
            image.Enabled = mask;
            image.RaycastTarget = false;
            Take<RectMask>(go).Enabled = !mask;
        }
        foreach (var r in rectMasks)
        {
            r.Enabled = !mask;
            var go = r.SceneObject;
            var m = Take<Mask>(go);
            m.Enabled = mask;
            m.ShowMaskGraphic = false;
            var image = Take<Image>(go);
            image.Enabled = mask;
            image.RaycastTarget = false;
        }
    }

    private static T Take<T>(SceneObject go) where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();
}
