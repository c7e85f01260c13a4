/*
 * Compares the engine's raycast with a bare loop over the same shapes. Setup scatters the
 * colliders, copies their matrices, sizes, bounds and capsule shapes into arrays, and checks on
 * 2,000 rays that both ways find the same hits. The arrays are a snapshot: a collider moved or
 * resized after setup would change the engine's answers but not those of PlainFirst. Both
 * benchmarks count hits over the same 100,000 rays.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// 100,000 rays against 1,000 rotated, scaled box and capsule colliders through <see cref="Physics.Raycast(Ray, float, int, out RaycastHit)"/>,
/// against a plain loop of the same shape tests over arrays prepared once (no components, no masks).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Rays = 100_000;
    private HeadlessHost _host = null!;
    private Ray[] _rays = null!;
    /// <summary>
    /// The three box arrays share one index, and so do the two capsule arrays; entry b of each
    /// describes the same collider.
    /// </summary>
    private Matrix4x4[] _boxWorldToLocal = null!;
    private Vector3[] _boxHalf = null!;
    private Bounds[] _boxBounds = null!;
    private (Vector3 P0, Vector3 P1, float R)[] _capsules = null!;
    private Bounds[] _capsuleBounds = null!;

    [Params(1_000)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var rng = new EngineRandom(5);
        var boxes = new List<BoxCollider>();
        var capsules = new List<CapsuleCollider>();
        for (int i = 0; i < Colliders; i++)
        {
            var so = new SceneObject("c" + i) { Layer = i % 4 };
            so.Transform.Position = new Vector3(rng.Range(-50f, 50f), rng.Range(0f, 5f), rng.Range(-50f, 50f));
            so.Transform.EulerAngles = new Vector3(rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f));
            so.Transform.LocalScale = new Vector3(rng.Range(0.5f, 2f), rng.Range(0.5f, 2f), rng.Range(0.5f, 2f));
            // Even numbers become boxes and odd ones capsules, so 1,000 colliders split into 500
            // of each.
            if (i % 2 == 0) boxes.Add(so.AddComponent<BoxCollider>());
            else capsules.Add(so.AddComponent<CapsuleCollider>());
        }
        _boxWorldToLocal = boxes.Select(b => b.Transform.WorldToLocalMatrix).ToArray();
        _boxHalf = boxes.Select(b => b.Size * 0.5f).ToArray();
        _boxBounds = boxes.Select(b => b.Bounds).ToArray();
        _capsules = capsules.Select(c => c.WorldShape).ToArray();
        _capsuleBounds = capsules.Select(c => c.Bounds).ToArray();
        _rays = new Ray[Rays];
        for (int i = 0; i < Rays; i++)
        {
            // Rays start at height 20, above the collider centres at 0 to 5, and point downwards
            // with a random slant.
            var o = new Vector3(rng.Range(-60f, 60f), 20f, rng.Range(-60f, 60f));
            _rays[i] = new Ray(o, new Vector3(rng.Range(-0.5f, 0.5f), -1f, rng.Range(-0.5f, 0.5f)));
        }
        int agree = 0;
        for (int i = 0; i < 2000; i++)
        {
            bool engine = Physics.Raycast(_rays[i], 100f, Physics.AllLayers, out var hit);
            float plain = PlainFirst(_rays[i]);
            // The comparison with infinity binds first, so this reads as "both hit or both
            // missed". For a hit, the distances must also lie within 0.001 of each other.
            if (engine == plain < float.PositiveInfinity && (!engine || MathF.Abs(plain - hit.Distance) < 1e-3f)) agree++;
        }
        Console.WriteLine($"// engine and plain loop agree on {agree} of 2000 rays");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Rays)]
    public int EngineRaycast()
    {
        int hits = 0;
        var rays = _rays;
        for (int i = 0; i < rays.Length; i++)
        {
            if (Physics.Raycast(rays[i], 100f, Physics.AllLayers, out _)) hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays, Baseline = true)]
    public int PlainLoop()
    {
        int hits = 0;
        var rays = _rays;
        for (int i = 0; i < rays.Length; i++)
        {
            if (PlainFirst(rays[i]) < float.PositiveInfinity) hits++;
        }
        return hits;
    }

    private float PlainFirst(Ray ray)
    {
        // The starting limit equals the 100 passed to Physics.Raycast, so both ways search the
        // same length. Each hit then lowers it, and later shapes must be nearer to count.
        float best = 100f;
        bool found = false;
        for (int b = 0; b < _boxHalf.Length; b++)
        {
            // The bounds test is a cheap way out: a shape whose bounds the ray misses, or enters
            // beyond the best hit so far, cannot win.
            if (!_boxBounds[b].IntersectRay(ray, out float enter) || enter > best) continue;
            var m = _boxWorldToLocal[b];
            var h = _boxHalf[b];
            // The ray is moved into the box's own space, where the box is axis-aligned around the
            // origin. The direction keeps the scale of the matrix and is not normalised here, so t
            // means the same along the local and the world ray and can be compared with best.
            if (ShapeRaycasts.Box(m.MultiplyPoint3x4(ray.Origin), m.MultiplyVector(ray.Direction), -h, h, best, out float t, out _))
            {
                best = t;
                found = true;
            }
        }
        for (int c = 0; c < _capsules.Length; c++)
        {
            if (!_capsuleBounds[c].IntersectRay(ray, out float enter) || enter > best) continue;
            var (p0, p1, r) = _capsules[c];
            if (ShapeRaycasts.Capsule(ray.Origin, ray.Direction, p0, p1, r, best, out float t, out _))
            {
                best = t;
                found = true;
            }
        }
        // The flag is needed because best still holds 100 after a miss; infinity is what the
        // callers test for.
        return found ? best : float.PositiveInfinity;
    }
}
