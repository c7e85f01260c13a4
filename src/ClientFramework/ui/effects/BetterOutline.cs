using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>Eight shadow copies around the graphic, four diagonal and four straight.</summary>
public class BetterOutline : Shadow
{
    const float K = 0.707f;
    public const string FancyTextShader = "Text Effects/Fancy Text";

    public override void ModifyMesh(UiMeshBuilder mesh)
    {
        if (!IsActiveAndEnabled)
            return;
        var verts = new List<UiVertex>();
        mesh.GetTriangleStream(verts);
        int n = verts.Count;
        float dx = EffectDistance.X, dy = EffectDistance.Y;
        Color32 color = EffectColor;
        int start = 0;
        void Copy(float x, float y)
        {
            ApplyShadowToList(verts, color, start, start + n, x, y);
            start += n;
        }
        Copy(-K * dx, -K * dy);
        Copy(-K * dx, K * dy);
        Copy(K * dx, -K * dy);
        Copy(K * dx, K * dy);
        Copy(-dx, 0f);
        Copy(dx, 0f);
        Copy(0f, -dy);
        Copy(0f, dy);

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
    }
}
