/*
 * Measures three cases that share one headless host field. Setup builds a flat walkable grid, a
 * camera rig and fifty roles for CityFrame, which gives arrived roles a new goal and then runs one
 * engine frame. SetupEmpty builds a matching number of objects with empty components for
 * EmptyFrame, so the gap between the two is the cost of the role and camera code. SetupFade lines
 * up walls between a camera and its target for FadeAllHits and PlainBoundsLoop, which are timed
 * without running a frame.
 */
using BenchmarkDotNet.Attributes;
using ClientFramework;
using Engine;

namespace Benchmarks;

/// <summary>
/// A city frame with 50 walking roles (agents, arrival tests, the main role's touch step and the
/// following camera) against the same objects carrying empty components; and the follow camera's
/// all-hits fade through 1,000 colliders against a plain loop over their bounds.
/// </summary>
[MemoryDiagnoser]
public class CityBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly List<NavBehaviour> _roles = new();
    private readonly List<SceneObject> _plain = new();
    private CameraFlow _rig = null!;
    /// <summary>
    /// Filled by SetupFade and read by PlainBoundsLoop, so the loop tests the same colliders that
    /// the rig meets.
    /// </summary>
    private readonly List<Collider> _walls = new();
    private Ray _line;
    private float _lineLength;

    private sealed class Empty : Component
    {
        protected override void OnUpdate() { }
    }

    [GlobalSetup(Target = nameof(CityFrame))]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        Screen.Resize(1280, 720);
        const int n = 40;
        var vertices = new List<Vector3>();
        // The loops include n itself, which gives 41 x 41 vertices with x and z from -20 to 20.
        // Rows are stored by z, so vertex (x, z) has index z * 41 + x, and the polygon indices
        // below depend on this order.
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                vertices.Add(new Vector3(x - n / 2, 0, z - n / 2));
        var polygons = new List<int[]>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // Each quad goes from its corner to the next row, across, and back. The first cell
                // gives 0, 41, 42, 1; reversing that order would flip the winding.
                int i = z * (n + 1) + x;
                polygons.Add(new[] { i, i + n + 1, i + n + 2, i + 1 });
            }
        NavMesh.SetData(SceneManager.ActiveScene, NavMeshData.Create(vertices, polygons, out var error) ?? throw new InvalidOperationException(error));
        var cam = new SceneObject("SceneCamera");
        cam.AddComponent<Camera>();
        _rig = cam.AddComponent<CameraFlow>();
        var rng = new EngineRandom(3);
        for (int i = 0; i < 50; i++)
        {
            var so = new SceneObject("Role" + i);
            // Starting points stay within 15 units of the centre, inside the grid that ends at 20,
            // so each role begins above the walkable area.
            so.Transform.Position = new Vector3(rng.Range(-15f, 15f), 0f, rng.Range(-15f, 15f));
            var nav = so.AddComponent<NavBehaviour>();
            nav.SetMoveSpeed(3f);
            // Only the first role is given the camera and becomes the rig's follow target; the
            // other 49 just walk.
            if (i == 0)
            {
                nav.SetRoleType(1);
                nav.SetCamera(cam);
                _rig.SetFollowTarget(so);
            }
            _roles.Add(nav);
        }
        // These frames run outside the timing, so first-frame work of the new components is not
        // measured.
        _host.RunFrames(10);
    }

    private void Walk()
    {
        // Every role that arrived takes a new point, so all 50 keep walking.
        for (int i = 0; i < _roles.Count; i++)
        {
            var r = _roles[i];
            if (!r.isMove)
            {
                // Spreads the goals over a circle of radius 12, which fits inside the grid. At
                // frame 10, role 2 gets (370 + 202) % 360 = 212 degrees; the factor on i keeps
                // roles that arrive in the same frame from heading for one point.
                float a = (Time.FrameCount * 37 + i * 101) % 360 * (MathF.PI / 180f);
                r.MoveTo(12f * MathF.Cos(a), 0f, 12f * MathF.Sin(a));
            }
        }
    }

    [Benchmark(Description = "city frame, 50 walking roles")]
    public void CityFrame()
    {
        Walk();
        _host.RunFrame();
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        _host = EngineHost.CreateHeadless();
        var cam = new SceneObject("SceneCamera");
        cam.AddComponent<Camera>();
        cam.AddComponent<Empty>();
        for (int i = 0; i < 50; i++)
        {
            var plain = new SceneObject("Plain" + i);
            plain.AddComponent<Empty>();
            _plain.Add(plain);
        }
        _host.RunFrames(10);
    }

    [Benchmark(Description = "frame, the same objects with empty components")]
    public void EmptyFrame() => _host.RunFrame();

    [GlobalSetup(Targets = new[] { nameof(FadeAllHits), nameof(PlainBoundsLoop) })]
    public void SetupFade()
    {
        _host = EngineHost.CreateHeadless();
        var cam = new SceneObject("SceneCamera");
        cam.Transform.Position = new Vector3(0f, 0f, -600f);
        _rig = cam.AddComponent<CameraFlow>();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0f, 0f, 600f);
        _rig.SetTransparentTarget(target);
        int layer = Layers.NameToLayer(CameraFlow.TransparentLayerName);
        for (int i = 0; i < 1000; i++)
        {
            var wall = new SceneObject("Wall" + i) { Layer = layer };
            // Walls sit one unit apart from z = -500 to 499, between the camera at -600 and the
            // target at 600. Their x is -0.2, 0 or 0.2, less than half the box width of 2, so the
            // line along x = 0 passes through each of them.
            wall.Transform.Position = new Vector3((i % 3 - 1) * 0.2f, 0f, -500f + i);
            var box = wall.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 2f, 0.5f);
            wall.AddComponent<MeshFilter>().SharedMesh = BuiltInMeshes.Get(PrimitiveType.Cube);
            wall.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")!);
            _walls.Add(box);
        }
        _host.RunFrames(3);
        _line = new Ray(cam.Transform.Position, Vector3.Forward);
        _lineLength = 1200f;
    }

    [Benchmark(Description = "fade step over 1,000 hit colliders")]
    public void FadeAllHits()
    {
        // The rig's steps are called directly and in this order, on state the rig keeps between
        // calls, so no other engine work enters the timing.
        _rig.UpdTransparentObject();
        _rig.UpdRayCastHit();
        _rig.RemoveUnuseTransparent();
    }

    [Benchmark(Description = "plain loop over the 1,000 bounds")]
    public int PlainBoundsLoop()
    {
        int hits = 0;
        foreach (var c in _walls)
        {
            if (c.Bounds.IntersectRay(_line, out float d) && d <= _lineLength) hits++;
        }
        // Returning the count keeps the loop from being removed as dead code.
        return hits;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
