using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Tints every material under its object through "_Color", keeping each one's alpha, and puts the colours back.</summary>
[LuaExposed]
public class ModifyMaterialRGB : Component
{
    private const string ColorProperty = "_Color";
    [LuaMember] public List<ModifyRGBData> datas = new();

    protected override void OnStart() => FindAllMeterial();

    /// <summary>Records the materials of the active renderers again; each call adds records.</summary>
    [LuaMember]
    public void FindAllMeterial()
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>(false))
        {
            foreach (var m in renderer.Materials)
            {
                if (!m || !m!.HasProperty(ColorProperty)) continue;
                var c = m.GetColor(ColorProperty);
                datas.Add(new ModifyRGBData { mat = m, r = c.R, g = c.G, b = c.B });
            }
        }
    }

    [LuaMember]
    public void Modify(float r, float g, float b)
    {
        foreach (var d in datas) Tint(d.mat, r, g, b);
    }

    [LuaMember]
    public void Restore()
    {
        foreach (var d in datas) Tint(d.mat, d.r, d.g, d.b);
    }

    private static void Tint(Material? m, float r, float g, float b)
    {
        if (!m || !m!.HasProperty(ColorProperty)) return;
        m.SetColor(ColorProperty, new Color(r, g, b, m.GetColor(ColorProperty).A));
    }
}
