using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// One dynamic vertex buffer per quad owner (a particle system, line, trail or skeleton for one camera):
/// positions, uv0, normals and colours at the engine's attribute locations, with a fixed quad index pattern.
/// Each frame the used part is written in place; the buffers grow by doubling, so a steady owner allocates
/// nothing. rlgl draws 16-bit indices, so one buffer holds at most 16383 quads; more are not drawn.
/// </summary>
internal sealed unsafe class GpuQuads : IDisposable
{
    private const int MaxQuads = 16383;
    private uint _vao, _positions, _uvs, _normals, _colors, _elements;
    private int _capacity;
    private int _version = -1;
    private int _quads;
    private Vector4[] _c = Array.Empty<Vector4>();
    private Vector3[] _n = Array.Empty<Vector3>();

    public GpuQuads(QuadBuffer source) => Source = source;

    public QuadBuffer Source { get; }

    public int LastUsed { get; set; }

    public void Sync()
    {
        var q = Source;
        if (q.Version == _version && _vao != 0) return;
        _version = q.Version;
        _quads = Math.Min(q.QuadCount, MaxQuads);
        if (_quads > _capacity || _vao == 0) Allocate(Math.Min(MaxQuads, Math.Max(16, Math.Max(_quads, _capacity * 2))));
        int verts = _quads * 4;
        var colors = q.Colors;
        for (int i = 0; i < verts; i++)
        {
            var c = colors[i];
            _c[i] = new Vector4(c.R, c.G, c.B, c.A);
        }
        fixed (Vector3* p = q.Positions) Rlgl.UpdateVertexBuffer(_positions, p, verts * 12, 0);
        fixed (Vector2* t = q.Uvs) Rlgl.UpdateVertexBuffer(_uvs, t, verts * 8, 0);
        fixed (Vector4* c = _c) Rlgl.UpdateVertexBuffer(_colors, c, verts * 16, 0);
    }

    public void Draw()
    {
        if (_quads == 0) return;
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElements(0, _quads * 6, null);
        Rlgl.DisableVertexArray();
    }

    private void Allocate(int quads)
    {
        Release();
        _capacity = quads;
        int verts = quads * 4;
        _c = new Vector4[verts];
        _n = new Vector3[verts];
        Array.Fill(_n, Vector3.Back);
        var idx = new ushort[quads * 6];
        for (int i = 0; i < quads; i++)
        {
            int v = i * 4, k = i * 6;
            idx[k] = (ushort)v;
            idx[k + 1] = (ushort)(v + 1);
            idx[k + 2] = (ushort)(v + 2);
            idx[k + 3] = (ushort)(v + 2);
            idx[k + 4] = (ushort)(v + 3);
            idx[k + 5] = (ushort)v;
        }
        var zero3 = new Vector3[verts];
        var zero2 = new Vector2[verts];
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (Vector3* p = zero3) _positions = GpuMesh.Buffer(p, verts * 12, 0, 3);
        fixed (Vector2* t = zero2) _uvs = GpuMesh.Buffer(t, verts * 8, 1, 2);
        fixed (Vector3* n = _n) _normals = GpuMesh.Buffer(n, verts * 12, 2, 3);
        fixed (Vector4* c = _c) _colors = GpuMesh.Buffer(c, verts * 16, 3, 4);
        fixed (ushort* e = idx) _elements = Rlgl.LoadVertexBufferElement(e, idx.Length * 2, false);
        Rlgl.DisableVertexArray();
    }

    private void Release()
    {
        if (_vao == 0) return;
        GpuMesh.Unload(_vao, _positions, _uvs, _normals, _colors, _elements);
        _vao = 0;
    }

    public void Dispose() => Release();
}
