/*
 * Compares SkinnedRenderer.SkinNow with a bare four-bone blend over the same vertices and weights.
 * Setup gives one capsule mesh made-up weights, hangs a chain of four bones under each figure, and
 * lets all figures share that mesh. It then copies vertices, normals and bone matrices into
 * System.Numerics arrays for the baseline. The poses are never changed afterwards, so the copied
 * matrices keep matching the scene.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using N = System.Numerics;

namespace Benchmarks;

/// <summary>100 skinned figures posed on the CPU (positions, normals, bounds), next to a plain loop doing the same four-weight blend of positions and normals over the same arrays.</summary>
[MemoryDiagnoser]
public class SkinningBenchmarks
{
    private const int Figures = 100;
    private HeadlessHost _host = null!;
    private readonly List<SkinnedRenderer> _skins = new();
    private N.Vector3[] _vertices = null!;
    private BoneWeight[] _weights = null!;
    private N.Matrix4x4[][] _bones = null!;
    private N.Vector3[] _out = null!;
    private N.Vector3[] _normals = null!;
    private N.Vector3[] _outNormals = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var sphere = BuiltInMeshes.Create(PrimitiveType.Capsule);
        var verts = sphere.Vertices;
        var weights = new BoneWeight[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            // Turns height into a blend factor, clamped so that no weight goes negative. The four
            // weights always add up to 1: at y -1 bone 0 has everything, at y 0 the weights are
            // 0.5, 0.25, 0.15 and 0.1, and at y 1 they are 0, 0.5, 0.3 and 0.2.
            float t = Math.Clamp((verts[i].Y + 1f) / 2f, 0f, 1f);
            weights[i] = new BoneWeight(0, 1f - t, 1, t * 0.5f, 2, t * 0.3f, 3, t * 0.2f);
        }
        sphere.BoneWeights = weights;
        // Identity bind poses let the baseline use each bone's world matrix as it is, without a
        // further matrix product per bone.
        sphere.BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity };
        for (int f = 0; f < Figures; f++)
        {
            var root = new SceneObject("figure" + f);
            var bones = new Transform?[4];
            var parent = root.Transform;
            for (int b = 0; b < 4; b++)
            {
                // Each bone is the child of the one before, so offsets and rotations add up along
                // the chain; the angle that depends on f gives every figure a different pose.
                var bone = new SceneObject("bone" + b, parent).Transform;
                bone.LocalPosition = new Vector3(0f, 0.2f, 0f);
                bone.LocalRotation = Quaternion.Euler(5f * b, 3f * f, 0f);
                bones[b] = bone;
                parent = bone;
            }
            var skin = new SceneObject("skin", root.Transform).AddComponent<SkinnedRenderer>();
            skin.SharedMesh = sphere;
            skin.Bones = bones;
            _skins.Add(skin);
        }
        _vertices = verts.Select(v => new N.Vector3(v.X, v.Y, v.Z)).ToArray();
        _weights = weights;
        // Indexed by figure, then bone. Taken once, after all bones are posed, so the baseline
        // pays for the blend but not for working out the hierarchy.
        _bones = _skins.Select(s => s.Bones.Select(b => b!.LocalToWorldMatrix.ToNumerics()).ToArray()).ToArray();
        _normals = sphere.Normals.Select(v => new N.Vector3(v.X, v.Y, v.Z)).ToArray();
        _outNormals = new N.Vector3[_normals.Length];
        _out = new N.Vector3[_vertices.Length];
        // Runs before the first measurement, so work done only on a first frame is not timed.
        _host.RunFrame();
        Console.WriteLine($"// {Figures} figures of {_vertices.Length} vertices");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainBlendLoop()
    {
        for (int f = 0; f < Figures; f++)
        {
            var m = _bones[f];
            for (int i = 0; i < _vertices.Length; i++)
            {
                var w = _weights[i];
                var v = _vertices[i];
                var n = _normals[i];
                // Moves the vertex by each of its four bones and sums the results by weight. Every
                // figure writes into the same output arrays, so after a call they hold the last
                // figure only.
                _out[i] = N.Vector3.Transform(v, m[w.Bone0]) * w.Weight0 + N.Vector3.Transform(v, m[w.Bone1]) * w.Weight1
                    + N.Vector3.Transform(v, m[w.Bone2]) * w.Weight2 + N.Vector3.Transform(v, m[w.Bone3]) * w.Weight3;
                // TransformNormal leaves out the translation, which must not affect a direction. A
                // weighted sum of differently turned unit vectors is shorter than 1, so the result
                // is normalized.
                _outNormals[i] = N.Vector3.Normalize(N.Vector3.TransformNormal(n, m[w.Bone0]) * w.Weight0 + N.Vector3.TransformNormal(n, m[w.Bone1]) * w.Weight1
                    + N.Vector3.TransformNormal(n, m[w.Bone2]) * w.Weight2 + N.Vector3.TransformNormal(n, m[w.Bone3]) * w.Weight3);
            }
        }
    }

    [Benchmark]
    public void SkinnedRenderers()
    {
        foreach (var s in _skins) s.SkinNow();
    }
}
