/*
 * Times RenderObjVisible.CheckVisible against a hand-written box-against-plane loop over the same
 * objects. Setup builds the camera and the objects, copies planes and bounds into arrays for the
 * loop, then runs one pass and prints how many objects both methods judge alike. Neither benchmark
 * moves anything, so the copies stay valid for the whole run.
 */
using BenchmarkDotNet.Attributes;
using ClientFramework;
using Engine;

namespace Benchmarks;

/// <summary>
/// One visibility pass of <see cref="RenderObjVisible"/> over 10,000 UI objects with 2D box colliders, a third of
/// them outside the UI camera's view, against a plain loop testing the same boxes, prepared once, on the six planes.
/// </summary>
[MemoryDiagnoser]
public class RenderObjVisibleBenchmarks
{
    private HeadlessHost _host = null!;
    private RenderObjVisible _visible = null!;
    private Bounds[] _bounds = null!;
    private bool[] _shown = null!;
    private Plane[] _planes = null!;

    [Params(10_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var cam = new SceneObject("GuiCamera");
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        // The orthographic size is half the view's height: around y 360 it covers 0 to 720, the
        // range the objects' y is drawn from, so it is mainly x that puts objects out of view.
        camera.OrthographicSize = 360f;
        cam.Transform.Position = new Vector3(640f, 360f, -100f);
        _visible = new SceneObject("Plates").AddComponent<RenderObjVisible>();
        _visible.Enabled = false;
        var rng = new EngineRandom(9);
        for (int i = 0; i < Objects; i++)
        {
            var go = new SceneObject("p" + i);
            go.Transform.Position = new Vector3(rng.Range(-640f, 1920f), rng.Range(0f, 720f), 0f);
            _visible.AddGameObject(go, 0f, 0f, 150f, 40f);
        }
        _planes = camera.GetFrustumPlanes();
        // Read before the first pass, which switches objects on and off, and in list order, so
        // that index i means the same object in both arrays.
        _bounds = _visible.listObjet.Select(o => o.GetComponent<BoxCollider2D>()!.Bounds).ToArray();
        _shown = new bool[Objects];
        _visible.CheckVisible();
        int agree = 0;
        for (int i = 0; i < Objects; i++)
            if (_visible.listObjet[i].ActiveSelf == Frustum.Intersects(_planes, _bounds[i])) agree++;
        Console.WriteLine($"// pass and plain loop agree on {agree} of {Objects} objects");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void VisibilityPass() => _visible.CheckVisible();

    [Benchmark(Baseline = true)]
    public int PlainSixPlaneLoop()
    {
        int seen = 0;
        var planes = _planes;
        for (int i = 0; i < _bounds.Length; i++)
        {
            var c = _bounds[i].Center;
            var e = _bounds[i].Extents;
            bool inside = true;
            for (int p = 0; p < 6 && inside; p++)
            {
                var n = planes[p].Normal;
                // The box is rejected when even its corner furthest along the normal lies behind
                // the plane. With normal (1, 0, 0), distance 0 and x extent 75, a centre at x -50
                // gives 25 and passes, while one at -80 gives -5 and fails, which also ends the
                // plane loop.
                inside = Vector3.Dot(n, c) + planes[p].Distance + MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z >= 0f;
            }
            _shown[i] = inside;
            if (inside) seen++;
        }
        return seen;
    }
}
