namespace Engine;

/// <summary>
/// Geometry rebuilt every frame as a list of quads (four corners each, drawn as two triangles 0-1-2, 2-3-0):
/// particle billboards, line and trail strips, skeleton slots. Its arrays grow and are then kept, so a steady
/// frame allocates nothing; backends upload the used part into one dynamic buffer per owner.
/// </summary>
public sealed class QuadBuffer
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector3 _min, _max;

    public int QuadCount { get; private set; }

    public int VertexCount => QuadCount * 4;

    /// <summary>Space of the corners to world space (identity for camera-facing geometry built in world space).</summary>
    public Matrix4x4 LocalToWorld { get; set; } = Matrix4x4.Identity;

    /// <summary>Bumped at every rebuild.</summary>
    public int Version { get; private set; }

    public Span<Vector3> Positions => _positions.AsSpan(0, VertexCount);

    public Span<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);

    public Span<Color> Colors => _colors.AsSpan(0, VertexCount);

    /// <summary>Box around the corners, in their own space.</summary>
    public Bounds Bounds => QuadCount == 0 ? default : new Bounds((_min + _max) * 0.5f, _max - _min);

    public void Clear()
    {
        QuadCount = 0;
        Version++;
    }

    /// <summary>Adds a quad; corners go bottom-left, top-left, top-right, bottom-right, UVs span (u0, v0)-(u1, v1).</summary>
    public void Add(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Color color, Vector4 uv)
    {
        int v = VertexCount;
        if (v + 4 > _positions.Length)
        {
            int cap = Math.Max(16, _positions.Length * 2);
            Array.Resize(ref _positions, cap);
            Array.Resize(ref _uvs, cap);
            Array.Resize(ref _colors, cap);
        }
        _positions[v] = bl;
        _positions[v + 1] = tl;
        _positions[v + 2] = tr;
        _positions[v + 3] = br;
        _uvs[v] = new Vector2(uv.X, uv.Y);
        _uvs[v + 1] = new Vector2(uv.X, uv.W);
        _uvs[v + 2] = new Vector2(uv.Z, uv.W);
        _uvs[v + 3] = new Vector2(uv.Z, uv.Y);
        _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = color;
        if (QuadCount == 0)
        {
            _min = _max = bl;
        }
        Grow(bl);
        Grow(tl);
        Grow(tr);
        Grow(br);
        QuadCount++;
    }

    /// <summary>Recomputes the bounds after corners were edited in place (vertex hooks).</summary>
    public void RecalculateBounds()
    {
        if (QuadCount == 0) return;
        _min = _max = _positions[0];
        for (int i = 1; i < VertexCount; i++) Grow(_positions[i]);
    }

    private void Grow(Vector3 p)
    {
        _min = Vector3.Min(_min, p);
        _max = Vector3.Max(_max, p);
    }
}
