using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Instantiates its templates under a parent, reset to the parent's origin and put on the "UI" layer.</summary>
[LuaExposed]
public class PrefabRelated : View
{
    [LuaMember("ArrPrefab")] public SceneObject?[] ArrPrefab = Array.Empty<SceneObject?>();

    [LuaMember]
    public SceneObject[] GetPrefab() => Instantiate(Transform);

    [LuaMember]
    public SceneObject[] GetPrefabWithParent(Transform? parent) => parent == null ? Array.Empty<SceneObject>() : Instantiate(parent);

    private SceneObject[] Instantiate(Transform parent)
    {
        var list = new List<SceneObject>();
        int ui = Layers.NameToLayer("UI");
        foreach (var template in ArrPrefab ?? Array.Empty<SceneObject?>())
        {
            if (template == null)
            {
                continue;
            }
            var copy = EngineObject.Instantiate(template!);
            var t = copy.Transform;
            t.SetParent(parent, true);
            t.LocalPosition = Vector3.Zero;
            t.LocalScale = Vector3.One;
            t.LocalEulerAngles = Vector3.Zero;
            // A copy whose root is already on "UI" keeps the layers of its subtree.
            if (copy.Layer != ui)
            {
                Util.SetObjLayer(t, "UI");
            }
            list.Add(copy);
        }
        return list.ToArray();
    }
}
