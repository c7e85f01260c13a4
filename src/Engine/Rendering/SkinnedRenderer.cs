using System.Runtime.InteropServices;
using N = System.Numerics;

namespace Engine;

/// <summary>
/// Draws a mesh deformed by bones, skinned on the CPU each frame: every vertex is the weighted sum of up to four
/// bones' (bone-to-world × bind pose) transforms, brought into this renderer's local space. <see cref="BakeMesh"/>
/// hands out exactly the vertices drawn. Materials work as on <see cref="MeshRenderer"/>.
/// </summary>
public sealed class SkinnedRenderer : Renderer
{
    private Mesh? _shared;
    [NonCloned] private Mesh? _posed;
    [NonCloned] private Vector3[] _positions = Array.Empty<Vector3>();
    [NonCloned] private Vector3[] _normals = Array.Empty<Vector3>();
    [NonCloned] private N.Matrix4x4[] _skin = Array.Empty<N.Matrix4x4>();
    [NonCloned] private int _posedFrame = -1;

    public Mesh? SharedMesh
    {
        get => _shared ? _shared : null;
        set
        {
            _shared = value;
            _posedFrame = -1;
        }
    }

    /// <summary>The transforms the mesh's bone indices name, in bind-pose order.</summary>
    public Transform?[] Bones { get; set; } = Array.Empty<Transform?>();

    public Transform? RootBone { get; set; }

    /// <summary>
    /// Bones by path from the renderer's parent ("root/Bip01/qua"), for models built from data; they bind when
    /// <see cref="Bones"/> is empty at the first pose.
    /// </summary>
    public string[] BonePaths { get; set; } = Array.Empty<string>();

    public override Bounds LocalBounds
    {
        get
        {
            var m = Skin();
            return m != null ? m.Bounds : default;
        }
    }

    internal override Mesh? DrawMesh => Skin();

    internal override string Kind => "SkinnedRenderer";

    /// <summary>Writes the current pose into <paramref name="mesh"/>: posed positions and normals in this renderer's local space, the other channels and the triangles as the shared mesh has them.</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var posed = Skin(force: true);
        mesh.Clear();
        if (posed == null) return;
        mesh.Vertices = posed.Vertices;
        mesh.Normals = posed.Normals;
        mesh.Tangents = posed.Tangents;
        mesh.Colors = posed.Colors;
        for (int i = 0; i < 4; i++) mesh.SetUv(i, posed.GetUv(i));
        mesh.SubMeshCount = posed.SubMeshCount;
        for (int s = 0; s < posed.SubMeshCount; s++) mesh.SetIndices(posed.GetIndices(s), s);
        mesh.RecalculateBounds();
    }

    /// <summary>Skins the current pose now, whatever this frame already did (benchmarks, tools).</summary>
    internal Mesh? SkinNow() => Skin(force: true);

    protected override void OnDestroy()
    {
        if (_posed) DestroyImmediate(_posed);
        _posed = null;
    }

    /// <summary>The posed mesh of this frame, skinned once per frame (or again when forced).</summary>
    private Mesh? Skin(bool force = false)
    {
        var src = SharedMesh;
        if (src == null) return null;
        int frame = Time.FrameCount;
        if (!force && _posedFrame == frame && _posed) return _posed;
        if (!_posed)
        {
            _posed = src.Copy();
            _posed.Name = src.Name + " (Skinned)";
        }
        else if (_posed!.VertexCount != src.VertexCount || _posed.SubMeshCount != src.SubMeshCount)
        {
            DestroyImmediate(_posed);
            _posed = src.Copy();
            _posed.Name = src.Name + " (Skinned)";
        }
        SkinInto(src, _posed!);
        _posedFrame = frame;
        return _posed;
    }

    private void SkinInto(Mesh src, Mesh target)
    {
        var verts = src.VertexSpan;
        var norms = src.NormalSpan;
        var weights = src.BoneWeightSpan;
        var binds = src.BindPoseSpan;
        if (_positions.Length != verts.Length)
        {
            _positions = new Vector3[verts.Length];
            _normals = new Vector3[norms.Length == verts.Length ? verts.Length : 0];
        }
        if (_skin.Length != binds.Length) _skin = new N.Matrix4x4[binds.Length];
        if (Bones.Length == 0 && BonePaths.Length > 0) BindBonePaths();
        var toLocal = Transform.WorldToLocalMatrix;
        for (int b = 0; b < binds.Length; b++)
        {
            var bone = b < Bones.Length ? Bones[b] : null;
            // A missing bone holds its part at the bind pose.
            _skin[b] = bone ? (toLocal * bone!.LocalToWorldMatrix * binds[b]).ToNumerics() : N.Matrix4x4.Identity;
        }
        bool skinned = weights.Length == verts.Length && binds.Length > 0;
        bool withNormals = _normals.Length > 0;
        var pos = MemoryMarshal.Cast<Vector3, N.Vector3>(verts);
        var nor = MemoryMarshal.Cast<Vector3, N.Vector3>(norms);
        var outPos = MemoryMarshal.Cast<Vector3, N.Vector3>(_positions.AsSpan());
        var outNor = MemoryMarshal.Cast<Vector3, N.Vector3>(_normals.AsSpan());
        int bones = _skin.Length;
        for (int i = 0; i < pos.Length; i++)
        {
            if (!skinned)
            {
                outPos[i] = pos[i];
                if (withNormals) outNor[i] = nor[i];
                continue;
            }
            var w = weights[i];
            N.Vector3 p = default, n = default;
            float total = 0f;
            if (w.Weight0 > 0f && (uint)w.Bone0 < (uint)bones) Add(ref p, ref n, ref total, pos[i], withNormals ? nor[i] : default, _skin[w.Bone0], w.Weight0);
            if (w.Weight1 > 0f && (uint)w.Bone1 < (uint)bones) Add(ref p, ref n, ref total, pos[i], withNormals ? nor[i] : default, _skin[w.Bone1], w.Weight1);
            if (w.Weight2 > 0f && (uint)w.Bone2 < (uint)bones) Add(ref p, ref n, ref total, pos[i], withNormals ? nor[i] : default, _skin[w.Bone2], w.Weight2);
            if (w.Weight3 > 0f && (uint)w.Bone3 < (uint)bones) Add(ref p, ref n, ref total, pos[i], withNormals ? nor[i] : default, _skin[w.Bone3], w.Weight3);
            if (total > 1e-6f)
            {
                outPos[i] = p / total;
                if (withNormals) outNor[i] = n.LengthSquared() > 1e-12f ? N.Vector3.Normalize(n) : nor[i];
            }
            else
            {
                outPos[i] = pos[i];
                if (withNormals) outNor[i] = nor[i];
            }
        }
        target.WritePose(_positions, _normals);
        target.RecalculateBounds();
    }

    private static void Add(ref N.Vector3 p, ref N.Vector3 n, ref float total, N.Vector3 v, N.Vector3 normal, in N.Matrix4x4 m, float weight)
    {
        p += N.Vector3.Transform(v, m) * weight;
        n += N.Vector3.TransformNormal(normal, m) * weight;
        total += weight;
    }

    private void BindBonePaths()
    {
        var from = Transform.Parent ?? Transform;
        var bones = new Transform?[BonePaths.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i] = from.Find(BonePaths[i]);
            if (bones[i] == null) Log.Warning($"skinned renderer '{SceneObject.Name}': no bone at '{BonePaths[i]}'");
        }
        Bones = bones;
    }

}
