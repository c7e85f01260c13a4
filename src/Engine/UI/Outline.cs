namespace Engine.UI;

/// <summary>Four shadows, one per diagonal, so the graphic gets an outline.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(UiMeshBuilder mesh)
    {
        int count = mesh.VertexCount;
        float x = EffectDistance.X, y = EffectDistance.Y;
        ApplyShadowRange(mesh, EffectColor, 0, count, x, y);
        ApplyShadowRange(mesh, EffectColor, 0, count, x, -y);
        ApplyShadowRange(mesh, EffectColor, 0, count, -x, y);
        ApplyShadowRange(mesh, EffectColor, 0, count, -x, -y);
    }
}
