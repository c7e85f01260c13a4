/*
 * Times the battle's moving parts on a headless engine host. In both classes Setup creates the
 * host, builds the scene and runs warm-up frames, and the measured engine method then steps that
 * same host one frame per call, so positions carry over between calls. ProjectileStepBenchmarks
 * compares the engine's step with plain vector math, while DuelFrameBenchmarks has one measured
 * method and gets its comparison from the Battle parameter. Targets a million units away keep the
 * motion from ending.
 */
using BenchmarkDotNet.Attributes;
using ClientFramework;
using Engine;

namespace Benchmarks;

/// <summary>30 homing projectiles over one fixed step, beside the same vector math in a plain loop.</summary>
[MemoryDiagnoser]
public class ProjectileStepBenchmarks
{
    private const int Items = 30;
    private const float Dt = 0.02f;
    private HeadlessHost _host = null!;
    private readonly Vector3[] _positions = new Vector3[Items];
    private readonly Quaternion[] _rotations = new Quaternion[Items];
    private readonly Vector3 _target = new(0f, 1f, 1e6f);

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var mgr = new SceneObject("FlyItems").AddComponent<BehaviorFlyItemManager>();
        var target = new SceneObject("Target");
        target.Transform.Position = _target;
        // Each item's start x is its index, so item 5 leaves from (5, 0, 0) and has its own
        // direction to the shared target.
        for (int i = 0; i < Items; i++)
        {
            var fx = new SceneObject("fx" + i);
            fx.AddComponent<AutoDestroy>();
            new SceneObject("core", fx.Transform);
            // A million units at one unit a second: no flight ends while measured.
            mgr.CreateLineFlyItem(fx, "fx", i, i, 0f, 0f, target, 1e9f, 1, 1);
        }
        for (int i = 0; i < 10; i++) _host.RunFrame(Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame of one fixed step: every item re-aims, moves and turns.</summary>
    [Benchmark]
    public void FixedStep() => _host.RunFrame(Dt);

    /// <summary>The items' arithmetic alone: direction, capped step, look rotation.</summary>
    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        for (int i = 0; i < Items; i++)
        {
            var pos = _positions[i];
            var to = _target - pos;
            float dist = to.Magnitude;
            // With dist near 1e6 the step is min(0.02, 1e6) = 0.02 units. The division needs dist
            // above zero, which holds because covering a million units would take some 50 million
            // calls.
            _positions[i] = pos + to / dist * MathF.Min(1f * Dt, dist);
            var e = Quaternion.LookRotation(_target - _positions[i]).EulerAngles;
            _rotations[i] = Quaternion.Euler(e);
        }
    }
}

/// <summary>
/// A duel frame: six roles walking and turning and their projectiles on the battle's components, beside the same
/// objects carrying components that do nothing.
/// </summary>
[MemoryDiagnoser]
public class DuelFrameBenchmarks
{
    /// <summary>
    /// Stands in for the battle components when Battle is false: both hooks are overridden but
    /// empty, leaving only the engine's own cost per component.
    /// </summary>
    private sealed class Idle : Component
    {
        protected override void OnFixedStep() { }

        protected override void OnUpdate() { }
    }

    private const int Roles = 6;
    private HeadlessHost _host = null!;

    [Params(true, false)]
    public bool Battle;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var scene = new SceneObject("FightScene");
        var fight = scene.AddComponent<FightGameObjectManager>();
        fight.modelRoot = new SceneObject("ModelRoot", scene.Transform).Transform;
        fight.effectRoot = new SceneObject("EffectRoot", scene.Transform).Transform;
        fight.cameraRoot = new SceneObject("CameraRoot", scene.Transform).Transform;
        var mgr = scene.AddComponent<BehaviorFlyItemManager>();
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(0f, 1f, 1e6f);
        FightGameObjectManager.DebugModel = true;
        for (int i = 0; i < Roles; i++)
        {
            int id = fight.SpawnModel("duel", "r", "Role");
            var holder = fight.GetModel(id)!.Transform;
            // Two facing rows of three: role 1 stands at (2, 0, 0) on side 1, role 4 at (8, 0, 4)
            // on side 2.
            holder.Position = new Vector3(i * 2f, 0f, i < 3 ? 0f : 4f);
            var model = holder.Find("r")!.SceneObject;
            var fx = new SceneObject("fx" + i);
            fx.AddComponent<AutoDestroy>();
            new SceneObject("core", fx.Transform);
            if (Battle)
            {
                fight.AddFightRoleObj(id, i < 3 ? 1 : 2, "r", "r/root", "r/root/Bip01", "", "", "", "", null, "r/root", "r/root/Bip01/qua");
                var b = model.GetComponent<RoleBehaviour>()!;
                // The destination keeps the role's own x of 2i and lies a million units along z,
                // so the roles walk in parallel and are still walking when measured.
                b.MoveTo(i * 2f, 0f, 1e6f, 1f, false);
                b.RotateTo(new Vector3(0f, 90f, 0f), 1e-6f);
                mgr.CreateLineFlyItem(fx, "fx", i, i, 1f, 0f, far, 1e9f, 1, 1);
            }
            else
            {
                // The spawned model already carries a RoleBehaviour, so it is removed at once,
                // before any warm-up frame could run it.
                EngineObject.DestroyImmediate(model.GetComponent<RoleBehaviour>()!);
                model.AddComponent<Idle>();
                fx.AddComponent<Idle>();
            }
        }
        FightGameObjectManager.DebugModel = false;
        // 120 frames of 1/60 s put two simulated seconds before the first measured frame.
        for (int i = 0; i < 120; i++) _host.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame(1f / 60f);
}
