/*
 * Keeps one Mesh's vertex and index data on the GPU and draws it one sub-mesh at a time. Sync must
 * run before Draw: it compares versions, has Fill lay the mesh out in CPU arrays, then overwrites
 * the existing buffers or frees and rebuilds them. Fill also records where each sub-mesh starts
 * and how long it is, which Draw reads. The static Buffer and Unload helpers also serve GpuQuads,
 * so both classes share one vertex layout.
 */
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// A mesh's GPU buffers: positions, uv0, normals and colours at the engine's attribute locations (0, 1, 2, 3) and
/// every sub-mesh's indices in one element buffer. Uploaded again when the mesh's version changes: in place
/// when the vertex count holds (skinned meshes each frame), rebuilt otherwise. rlgl draws 16-bit indices, so
/// meshes past 65535 vertices are drawn expanded, without indices.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int GlFloat = 0x1406;
    private uint _vao;
    private uint _positions, _uvs, _normals, _colors, _elements;
    private int _version = -1;
    /// <summary>
    /// Length of the uploaded vertex streams, which for an expanded mesh is its index count and not
    /// its vertex count.
    /// </summary>
    private int _vertexCount = -1;
    private int[] _subOffsets = Array.Empty<int>();
    private int[] _subCounts = Array.Empty<int>();
    /// <summary>
    /// CPU copies of the four streams, kept between uploads so that a mesh changing each frame does
    /// not allocate them again.
    /// </summary>
    private Vector3[] _p = Array.Empty<Vector3>();
    private Vector2[] _t = Array.Empty<Vector2>();
    private Vector3[] _n = Array.Empty<Vector3>();
    private Vector4[] _c = Array.Empty<Vector4>();

    public GpuMesh(Mesh source) => Source = source;

    public Mesh Source { get; }

    public int LastUsed { get; set; }

    public bool Expanded { get; private set; }

    public void Draw(int subMesh)
    {
        // A sub-mesh that is out of range or has no indices draws nothing.
        if (subMesh >= _subCounts.Length || _subCounts[subMesh] == 0) return;
        Rlgl.EnableVertexArray(_vao);
        // The same offsets serve both modes, because an expanded stream holds one vertex per index
        // in sub-mesh order. With sub-meshes of 6 and 3 indices, the second starts at 6 either
        // way.
        if (Expanded) Rlgl.DrawVertexArray(_subOffsets[subMesh], _subCounts[subMesh]);
        else Rlgl.DrawVertexArrayElements(_subOffsets[subMesh], _subCounts[subMesh], null);
        Rlgl.DisableVertexArray();
    }

    public void Sync()
    {
        var m = Source;
        if (_version == m.Version && _vao != 0) return;
        // At 65535 vertices the highest index is 65534, which still fits a ushort. A mesh of 70000
        // vertices and 120000 indices is expanded into streams of 120000 vertices.
        bool expanded = m.VertexCount > 65535;
        int streamLength = expanded ? TotalIndices(m) : m.VertexCount;
        // Worked out before the fields below are overwritten, since it compares the new layout
        // with the one now on the GPU.
        bool inPlace = _vao != 0 && expanded == Expanded && streamLength == _vertexCount;
        Fill(m, expanded, streamLength);
        if (inPlace)
        {
            fixed (Vector3* p = _p) Rlgl.UpdateVertexBuffer(_positions, p, streamLength * 12, 0);
            fixed (Vector3* n = _n) Rlgl.UpdateVertexBuffer(_normals, n, streamLength * 12, 0);
            if (!Expanded && _version >= 0 && SameIndices(m))
            {
                // Positions and normals only: the common skinned case.
                fixed (Vector2* t = _t) Rlgl.UpdateVertexBuffer(_uvs, t, streamLength * 8, 0);
                fixed (Vector4* c = _c) Rlgl.UpdateVertexBuffer(_colors, c, streamLength * 16, 0);
                _version = m.Version;
                return;
            }
        }
        // Has to come before the new handles are stored, or the old buffers could no longer be
        // freed. On the first upload it does nothing.
        Release();
        Expanded = expanded;
        _vertexCount = streamLength;
        _vao = Rlgl.LoadVertexArray();
        // The vertex array must stay bound until the element buffer is loaded, because it records
        // the attribute pointers and the element binding made meanwhile.
        Rlgl.EnableVertexArray(_vao);
        fixed (Vector3* p = _p) _positions = Buffer(p, streamLength * 12, 0, 3);
        fixed (Vector2* t = _t) _uvs = Buffer(t, streamLength * 8, 1, 2);
        fixed (Vector3* n = _n) _normals = Buffer(n, streamLength * 12, 2, 3);
        fixed (Vector4* c = _c) _colors = Buffer(c, streamLength * 16, 3, 4);
        if (!expanded)
        {
            // At least one element is allocated, since fixed on an empty array gives a null
            // pointer.
            var all = new ushort[Math.Max(1, TotalIndices(m))];
            int at = 0;
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                // Packs the sub-meshes back to back in the order Fill used for _subOffsets.
                foreach (int i in m.IndexSpan(s)) all[at++] = (ushort)i;
            }
            fixed (ushort* e = all) _elements = Rlgl.LoadVertexBufferElement(e, all.Length * 2, false);
        }
        Rlgl.DisableVertexArray();
        _version = m.Version;
    }

    private int[] _lastIndexCounts = Array.Empty<int>();

    private bool SameIndices(Mesh m)
    {
        if (_lastIndexCounts.Length != m.SubMeshCount) return false;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            if (_lastIndexCounts[s] != m.IndexCount(s)) return false;
        }
        return true;
    }

    /// <summary>
    /// Depends on LoadVertexBuffer leaving the new buffer bound, as the attribute pointer refers to
    /// whichever buffer is bound. The caller must have the vertex array bound; size counts floats
    /// per vertex, and zero stride means tightly packed.
    /// </summary>
    internal static uint Buffer(void* data, int bytes, uint location, int size)
    {
        uint id = Rlgl.LoadVertexBuffer(data, bytes, true);
        Rlgl.SetVertexAttribute(location, size, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    private static int TotalIndices(Mesh m)
    {
        int n = 0;
        for (int s = 0; s < m.SubMeshCount; s++) n += m.IndexCount(s);
        return n;
    }

    private void Fill(Mesh m, bool expanded, int length)
    {
        if (_p.Length != length)
        {
            _p = new Vector3[length];
            _t = new Vector2[length];
            _n = new Vector3[length];
            _c = new Vector4[length];
        }
        var pos = m.VertexSpan;
        var uv = m.UvSpan(0);
        var nor = m.NormalSpan;
        var col = m.ColorSpan;
        int subs = m.SubMeshCount;
        if (_subCounts.Length != subs)
        {
            _subCounts = new int[subs];
            _subOffsets = new int[subs];
            _lastIndexCounts = new int[subs];
        }
        int offset = 0;
        for (int s = 0; s < subs; s++)
        {
            // Running sum of the counts: 6, 3 and 12 indices give offsets 0, 6 and 9.
            _subOffsets[s] = offset;
            _subCounts[s] = m.IndexCount(s);
            _lastIndexCounts[s] = _subCounts[s];
            offset += _subCounts[s];
        }
        if (!expanded)
        {
            for (int i = 0; i < length; i++) Copy(i, i, pos, uv, nor, col);
            return;
        }
        int at = 0;
        for (int s = 0; s < subs; s++)
        {
            // Writes a separate vertex for each index, so a vertex shared by four triangles is
            // stored four times.
            foreach (int i in m.IndexSpan(s)) Copy(at++, i, pos, uv, nor, col);
        }
    }

    private void Copy(int to, int from, ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Vector3> nor, ReadOnlySpan<Color> col)
    {
        _p[to] = pos[from];
        // Channels shorter than the positions are filled per vertex: zero uv, an upward normal and
        // white.
        _t[to] = from < uv.Length ? uv[from] : default;
        _n[to] = from < nor.Length ? nor[from] : Vector3.Up;
        var c = from < col.Length ? col[from] : Color.White;
        _c[to] = new Vector4(c.R, c.G, c.B, c.A);
    }

    private void Release()
    {
        if (_vao == 0) return;
        Unload(_vao, _positions, _uvs, _normals, _colors, _elements);
        _vao = 0;
        // A rebuild in expanded mode creates no element buffer, so a stale id left here would be
        // freed a second time later.
        _elements = 0;
    }

    /// <summary>Frees a vertex array with its four channel buffers and its element buffer (0 when none).</summary>
    internal static void Unload(uint vao, uint positions, uint uvs, uint normals, uint colors, uint elements)
    {
        Rlgl.UnloadVertexBuffer(positions);
        Rlgl.UnloadVertexBuffer(uvs);
        Rlgl.UnloadVertexBuffer(normals);
        Rlgl.UnloadVertexBuffer(colors);
        if (elements != 0) Rlgl.UnloadVertexBuffer(elements);
        Rlgl.UnloadVertexArray(vao);
    }

    public void Dispose() => Release();
}
