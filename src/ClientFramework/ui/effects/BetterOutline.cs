using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>Eight shadow copies around the graphic, four diagonal and four straight.</summary>
public class BetterOutline : Shadow
{
    const float K = 0.707f;
    public const string FancyTextShader = "Text Effects/Fancy Text";

    // The eight offsets, as multiples of the effect distance: four diagonal, then four straight.
    static readonly (float X, float Y)[] Offsets =
    {
        (-K, -K), (-K, K), (K, -K), (K, K), (-1f, 0f), (1f, 0f), (0f, -1f), (0f, 1f),
    };

    // Rebuilds run on the main thread one at a time; one list serves them all and stops growing once warm.
    static readonly List<UiVertex> Stream = new();

    public override void ModifyMesh(UiMeshBuilder mesh)
    {
        if (!IsActiveAndEnabled)
            return;
        var verts = Stream;
        mesh.GetTriangleStream(verts);
        int n = verts.Count;
        if (verts.Capacity < n * (Offsets.Length + 1))
            verts.Capacity = n * (Offsets.Length + 1);
        float dx = EffectDistance.X, dy = EffectDistance.Y;
        Color32 color = EffectColor;
        int start = 0;
        foreach (var (x, y) in Offsets)
        {
            ApplyShadowToList(verts, color, start, start + n, x * dx, y * dy);
            start += n;
        }

        var text = GetComponent<Text>();
        if (text != null && text!.Material is { } m && m.Shader != null && m.Shader.Name == FancyTextShader)
        {
            for (int i = 0; i < verts.Count - n; i++)
            {
                var v = verts[i];
                v.Uv1 = Vector2.Zero;
                verts[i] = v;
            }
        }
        mesh.Clear();
        mesh.AddTriangleStream(verts);
        verts.Clear();
    }
}
