using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Tints the vertex colours of its graphic: bottom to top by each vertex's height in the mesh, left to right
/// by its horizontal place, or both. Red, green and blue are multiplied and clamped; alpha is kept.
/// </summary>
public class GradientEffect : MeshEffect
{
    public enum Direction
    {
        Vertical,
        Horizontal,
        Both,
    }

    Direction _direction = Direction.Both;
    Color _top = Color.White, _bottom = Color.White, _left = Color.White, _right = Color.White;

    public Direction GradientDirection { get => _direction; set { _direction = value; SetDirty(); } }
    public Color TopColor { get => _top; set { _top = value; SetDirty(); } }
    public Color BottomColor { get => _bottom; set { _bottom = value; SetDirty(); } }
    public Color LeftColor { get => _left; set { _left = value; SetDirty(); } }
    public Color RightColor { get => _right; set { _right = value; SetDirty(); } }

    public override void ModifyMesh(UiMeshBuilder mesh)
    {
        if (!IsActiveAndEnabled || mesh == null || mesh.VertexCount == 0)
            return;
        var verts = mesh.Vertices;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var v in verts)
        {
            minX = MathF.Min(minX, v.Position.X);
            maxX = MathF.Max(maxX, v.Position.X);
            minY = MathF.Min(minY, v.Position.Y);
            maxY = MathF.Max(maxY, v.Position.Y);
        }
        float height = maxY - minY, width = maxX - minX;
        bool vertical = _direction != Direction.Horizontal, horizontal = _direction != Direction.Vertical;
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            float r = v.Color.R, g = v.Color.G, b = v.Color.B;
            if (vertical)
            {
                // A flat mesh has no height to spread over: it takes the bottom colour.
                var c = Color.LerpUnclamped(_bottom, _top, height > 0f ? (v.Position.Y - minY) / height : 0f);
                r *= c.R; g *= c.G; b *= c.B;
            }
            if (horizontal)
            {
                var c = Color.LerpUnclamped(_left, _right, width > 0f ? (v.Position.X - minX) / width : 0f);
                r *= c.R; g *= c.G; b *= c.B;
            }
            v.Color = new Color32(Channel(r), Channel(g), Channel(b), v.Color.A);
            verts[i] = v;
        }
    }

    static byte Channel(float value) => float.IsNaN(value) ? (byte)0 : (byte)MathF.Round(Math.Clamp(value, 0f, 255f));
}
