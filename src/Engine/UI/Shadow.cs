namespace Engine.UI;

/// <summary>A copy of the graphic's mesh, offset and tinted, drawn underneath it.</summary>
public class Shadow : MeshEffect
{
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    private bool _useGraphicAlpha = true;

    public Color EffectColor
    {
        get => _effectColor;
        set { _effectColor = value; SetDirty(); }
    }

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set { _effectDistance = value; SetDirty(); }
    }

    /// <summary>Multiplies the effect's alpha by each vertex's own alpha.</summary>
    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set { _useGraphicAlpha = value; SetDirty(); }
    }

    public override void ModifyMesh(UiMeshBuilder mesh)
    {
        ApplyShadowRange(mesh, EffectColor, 0, mesh.VertexCount, EffectDistance.X, EffectDistance.Y);
    }

    /// <summary>Copies vertices [start, end) offset by (x, y) in the effect colour, underneath everything drawn so far.</summary>
    protected int ApplyShadowRange(UiMeshBuilder mesh, Color color, int start, int end, float x, float y)
        => mesh.DuplicateUnderneath(start, end, new Vector2(x, y), color, UseGraphicAlpha);

    /// <summary>
    /// The same step on a flat triangle list: appends a copy of [start, end) and turns the range itself into
    /// the shadow, so the unshadowed vertices end up last and draw on top.
    /// </summary>
    protected void ApplyShadowToList(List<UiVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        int needed = verts.Count + end - start;
        if (verts.Capacity < needed)
        {
            verts.Capacity = needed;
        }
        for (int i = start; i < end; i++)
        {
            var v = verts[i];
            verts.Add(v);
            v.Position = new Vector3(v.Position.X + x, v.Position.Y + y, v.Position.Z);
            byte a = color.A;
            if (UseGraphicAlpha)
            {
                a = (byte)(a * v.Color.A / 255);
            }
            v.Color = new Color32(color.R, color.G, color.B, a);
            verts[i] = v;
        }
    }
}
