/*
 * Stores mesh data in private arrays that are cloned on the way in and out, so callers edit a copy
 * and assign it back to change the mesh. Vertices come first: SetIndices checks a triangle list
 * against the vertices present at that moment. Bounds and normals don't follow vertex edits by
 * themselves; RecalculateBounds and RecalculateNormals derive them on request. Engine code reads
 * the live arrays through spans, and skinning writes into them through WritePose.
 */
namespace Engine;

/// <summary>
/// Triangle geometry: per-vertex channels (positions, normals, tangents, colours, four uv sets, bone weights)
/// and one index list per sub-mesh. Copies live until destroyed, so <see cref="LiveCount"/> shows leaks.
/// Every change bumps <see cref="Version"/>, which backends compare before uploading again.
/// </summary>
public sealed class Mesh : EngineObject, ICloneableAsset
{
    /// <summary>
    /// Goes up in the constructor and down in OnAssetDestroyed; Interlocked keeps the count right
    /// across threads.
    /// </summary>
    private static int s_liveCount;
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Color[] _colors = Array.Empty<Color>();
    private readonly Vector2[][] _uv = { Array.Empty<Vector2>(), Array.Empty<Vector2>(), Array.Empty<Vector2>(), Array.Empty<Vector2>() };
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] _bindPoses = Array.Empty<Matrix4x4>();
    /// <summary>
    /// Holds at least one list, possibly empty, so reading Triangles on a new or cleared mesh
    /// returns an empty array instead of throwing.
    /// </summary>
    private int[][] _subMeshes = { Array.Empty<int>() };
    private Bounds _bounds;

    public Mesh(string name = "")
        : base(name)
    {
        Interlocked.Increment(ref s_liveCount);
    }

    /// <summary>Meshes created and not yet destroyed.</summary>
    public static int LiveCount => Volatile.Read(ref s_liveCount);

    /// <summary>
    /// Compare it for inequality, not for steps of one: one call can add two, as when SetIndices
    /// also grows the sub-mesh array.
    /// </summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    /// <summary>
    /// The getter clones, so mesh.Vertices[0] = p alters only a temporary array. Read once, edit,
    /// then assign back. Channel lengths are not compared with the vertex count here.
    /// </summary>
    public Vector3[] Vertices { get => Copy(_vertices); set => SetChannel(ref _vertices, value); }
    public Vector3[] Normals { get => Copy(_normals); set => SetChannel(ref _normals, value); }
    public Vector4[] Tangents { get => Copy(_tangents); set => SetChannel(ref _tangents, value); }
    public Color[] Colors { get => Copy(_colors); set => SetChannel(ref _colors, value); }
    public Vector2[] Uv { get => GetUv(0); set => SetUv(0, value); }
    public Vector2[] Uv2 { get => GetUv(1); set => SetUv(1, value); }
    public Vector2[] Uv3 { get => GetUv(2); set => SetUv(2, value); }
    public Vector2[] Uv4 { get => GetUv(3); set => SetUv(3, value); }
    public BoneWeight[] BoneWeights { get => Copy(_boneWeights); set => SetChannel(ref _boneWeights, value); }

    /// <summary>Mesh space to each bone's space at bind time.</summary>
    public Matrix4x4[] BindPoses { get => Copy(_bindPoses); set { _bindPoses = value == null ? Array.Empty<Matrix4x4>() : (Matrix4x4[])value.Clone(); Version++; } }

    /// <summary>Indices of sub-mesh 0; setting them makes a mesh of one sub-mesh.</summary>
    public int[] Triangles
    {
        get => GetIndices(0);
        set
        {
            // Dropping the old lists first leaves one empty sub-mesh, which is also the state that
            // remains if SetIndices refuses the new list.
            _subMeshes = new[] { Array.Empty<int>() };
            SetIndices(value, 0);
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            // Zero or negative counts become 1. Going from 2 to 4 keeps lists 0 and 1 and adds two
            // empty ones; going from 4 to 2 discards the last two.
            int n = Math.Max(1, value);
            var next = new int[n][];
            for (int i = 0; i < n; i++) next[i] = i < _subMeshes.Length ? _subMeshes[i] : Array.Empty<int>();
            _subMeshes = next;
            Version++;
        }
    }

    /// <summary>Local bounds of the vertices, kept by <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds { get => _bounds; set { _bounds = value; Version++; } }

    // Read-only views for the engine's hot paths (drawing, skinning) without copies.
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    /// <summary>
    /// A span views the array held at the time of the call. Assigning the channel swaps in another
    /// array, which an older span won't show, while WritePose overwrites a same-sized array under
    /// it.
    /// </summary>
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    internal ReadOnlySpan<Vector4> TangentSpan => _tangents;
    internal ReadOnlySpan<Color> ColorSpan => _colors;
    internal ReadOnlySpan<Vector2> UvSpan(int channel) => _uv[channel];
    internal ReadOnlySpan<BoneWeight> BoneWeightSpan => _boneWeights;
    internal ReadOnlySpan<Matrix4x4> BindPoseSpan => _bindPoses;
    internal ReadOnlySpan<int> IndexSpan(int subMesh) => _subMeshes[subMesh];

    /// <summary>
    /// Returns 0 for a sub-mesh that doesn't exist, where GetIndices throws.
    /// </summary>
    public int IndexCount(int subMesh) => subMesh >= 0 && subMesh < _subMeshes.Length ? _subMeshes[subMesh].Length : 0;

    public Vector2[] GetUv(int channel) => channel is >= 0 and < 4 ? Copy(_uv[channel]) : throw new ArgumentOutOfRangeException(nameof(channel));

    public void SetUv(int channel, Vector2[]? uv)
    {
        if (channel is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(channel));
        _uv[channel] = uv == null ? Array.Empty<Vector2>() : (Vector2[])uv.Clone();
        Version++;
    }

    public int[] GetIndices(int subMesh) =>
        subMesh >= 0 && subMesh < _subMeshes.Length ? (int[])_subMeshes[subMesh].Clone() : throw new ArgumentOutOfRangeException(nameof(subMesh));

    /// <summary>Sets a sub-mesh's triangle list; lists that are not whole triangles or point past the vertices are refused.</summary>
    public void SetIndices(int[]? indices, int subMesh)
    {
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        indices ??= Array.Empty<int>();
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': {indices.Length} indices are not whole triangles");
        foreach (int i in indices)
        {
            // The unsigned cast tests both ends at once: -1 becomes 4294967295 and fails like any
            // index past the last vertex. With 4 vertices, 0 to 3 pass.
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"mesh '{Name}': index {i} is outside its {_vertices.Length} vertices");
        }
        // Growing comes after the checks, so a refused list leaves the sub-mesh count alone.
        // Setting sub-mesh 3 on a mesh of one also creates empty lists 1 and 2.
        if (subMesh >= _subMeshes.Length) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = (int[])indices.Clone();
        Version++;
    }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _tangents = Array.Empty<Vector4>();
        _colors = Array.Empty<Color>();
        for (int i = 0; i < 4; i++) _uv[i] = Array.Empty<Vector2>();
        _boneWeights = Array.Empty<BoneWeight>();
        _subMeshes = new[] { Array.Empty<int>() };
        _bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
        }
        else
        {
            Vector3 min = _vertices[0], max = _vertices[0];
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            // Bounds takes centre and size: corners (0, 0, 0) and (2, 4, 0) give centre (1, 2, 0)
            // and size (2, 4, 0).
            _bounds = new Bounds((min + max) * 0.5f, max - min);
        }
        Version++;
    }

    /// <summary>Area-weighted vertex normals from the triangles of every sub-mesh.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var sub in _subMeshes)
        {
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                int a = sub[i], b = sub[i + 1], c = sub[i + 2];
                // The cross product is left unnormalized because its length is twice the
                // triangle's area, which supplies the weighting. Corners (0, 0, 0), (2, 0, 0), (0,
                // 2, 0) give (0, 0, 4) for an area of 2. Swapping two corners flips the sign, so
                // winding decides which way normals point.
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        // Normalizing waits until all sub-meshes are summed, so a vertex they share blends faces
        // from each. Vertices at the same position but with different indices are not merged and
        // keep a hard edge.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized;
        _normals = n;
        Version++;
    }

    /// <summary>A copy with every channel and sub-mesh, named like the source.</summary>
    public Mesh Copy()
    {
        // Fields are filled directly, not through the setters, so the copy's Version starts at 0
        // whatever the source's was. The constructor call counts it as live, so it needs its own
        // destroy.
        var m = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _tangents = (Vector4[])_tangents.Clone(),
            _colors = (Color[])_colors.Clone(),
            _boneWeights = (BoneWeight[])_boneWeights.Clone(),
            _bindPoses = (Matrix4x4[])_bindPoses.Clone(),
            _subMeshes = _subMeshes.Select(s => (int[])s.Clone()).ToArray(),
            _bounds = _bounds,
        };
        for (int i = 0; i < 4; i++) m._uv[i] = (Vector2[])_uv[i].Clone();
        return m;
    }

    public EngineObject CloneAsset() => Copy();

    /// <summary>Overwrites positions and normals in place, for skinning into a mesh of the same layout.</summary>
    internal void WritePose(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        // Reallocates only when the count changes, so posing at a steady size reuses the arrays.
        // Bounds are not touched.
        if (_vertices.Length != positions.Length) _vertices = new Vector3[positions.Length];
        positions.CopyTo(_vertices);
        // Normals of another length, such as an empty span, are skipped and the previous ones
        // stay.
        if (normals.Length == positions.Length)
        {
            if (_normals.Length != normals.Length) _normals = new Vector3[normals.Length];
            normals.CopyTo(_normals);
        }
        Version++;
    }

    /// <summary>
    /// Clones the input so later edits to the caller's array can't change the mesh without a
    /// Version bump; null empties the channel.
    /// </summary>
    private void SetChannel<T>(ref T[] field, T[]? value)
    {
        field = value == null ? Array.Empty<T>() : (T[])value.Clone();
        Version++;
    }

    /// <summary>
    /// Empty channels return the shared empty array, which saves an allocation.
    /// </summary>
    private static T[] Copy<T>(T[] a) => a.Length == 0 ? Array.Empty<T>() : (T[])a.Clone();

    protected override void OnAssetDestroyed() => Interlocked.Decrement(ref s_liveCount);
}
