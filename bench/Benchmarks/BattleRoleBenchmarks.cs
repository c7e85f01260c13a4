/*
 * Measures the battle facade's role and effect features on a headless host, most of them beside a
 * plain version of the same job. BattleBench builds the facade, and a host has to exist before it
 * is called. The pool, see-through and particle speed classes each leave their objects as they
 * found them at the end of a call, so that calls can repeat without a new setup.
 * BattleRoleFrameBenchmarks differs: it has no baseline, and its scene moves on by one frame per
 * call.
 */
using BenchmarkDotNet.Attributes;
using ClientFramework;
using Engine;
using Engine.Particles;

namespace Benchmarks;

/// <summary>A battle facade on "FightScene" with its three roots, as the battle scene has it.</summary>
internal static class BattleBench
{
    /// <summary>
    /// The roots are children of the scene object and are assigned by hand, before the caller
    /// spawns anything through the facade.
    /// </summary>
    public static FightGameObjectManager NewFacade()
    {
        var scene = new SceneObject("FightScene");
        var fight = scene.AddComponent<FightGameObjectManager>();
        fight.modelRoot = new SceneObject("ModelRoot", scene.Transform).Transform;
        fight.effectRoot = new SceneObject("EffectRoot", scene.Transform).Transform;
        fight.cameraRoot = new SceneObject("CameraRoot", scene.Transform).Transform;
        return fight;
    }
}

/// <summary>A spawn and its release from the battle's effect and role pools holding n free records, against a plain pool by name.</summary>
[MemoryDiagnoser]
public class BattlePoolBenchmarks
{
    private HeadlessHost _host = null!;
    private FightGameObjectManager _fight = null!;
    private string[] _names = null!;
    private readonly Dictionary<string, Stack<SceneObject>> _plain = new();
    /// <summary>
    /// Index of the name used last. It carries on across calls, so successive spawns ask for
    /// different names.
    /// </summary>
    private int _next;

    [Params(10, 100, 1_000, 10_000)]
    public int Records;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        _fight = BattleBench.NewFacade();
        var cache = new SceneObject("Cache").AddComponent<FightCacheManager>();
        _names = Enumerable.Range(0, Records).Select(i => "fx" + i).ToArray();
        // Each name ends up with one free effect, one free role and one hidden plain object, so
        // Records sets the number of distinct names, not the depth of one name's pool.
        foreach (var name in _names)
        {
            var t = SceneObject.CreateTemplate(name);
            // The system must not start by itself, so that the benchmark times pooling and not
            // particle simulation.
            SceneObject.CreateTemplate("spark", t.Transform).AddComponent<ParticleSystem>().PlayOnAwake = false;
            cache.AddEffectRes(name, t);
            cache.AddModelRes(name, SceneObject.CreateTemplate(name));
            // Both pools are warmed here: the effect is created ahead of use, and the role is
            // spawned and released at once, which leaves it free for the first measured spawn.
            _fight.PreCreateEffect(name, "FightEffect");
            _fight.ReleaseModel(_fight.SpawnModel("m/" + name, name, "Role"));
            var plain = new SceneObject(name);
            plain.SetActive(false);
            _plain[name] = new Stack<SceneObject>(new[] { plain });
        }
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private string Next()
    {
        // Steps first, then wraps: with 10 names the first call gives "fx1", the ninth "fx9" and
        // the tenth "fx0".
        _next = (_next + 1) % _names.Length;
        return _names[_next];
    }

    /// <summary>
    /// The release follows within the same call, so the name has its free record back before Next
    /// comes round to it again.
    /// </summary>
    [Benchmark]
    public void EffectSpawnRelease() => _fight.ReleaseEffect(_fight.SpawnEffect(Next(), "FightEffect", 0, 0));

    [Benchmark]
    public void RoleSpawnRelease()
    {
        // The name is taken once, because a second Next() would give another one. Joining the "m/"
        // path allocates a string, which counts towards this method's memory figure.
        string name = Next();
        _fight.ReleaseModel(_fight.SpawnModel("m/" + name, name, "Role"));
    }

    /// <summary>The anchor: a stack per name, popped, shown, hidden and pushed back.</summary>
    [Benchmark(Baseline = true)]
    public void DictionaryStackPool()
    {
        // The stack holds a single object, so it must be pushed back before the same name returns;
        // Pop on an empty stack throws.
        var stack = _plain[Next()];
        var obj = stack.Pop();
        obj.SetActive(true);
        obj.SetActive(false);
        stack.Push(obj);
    }
}

/// <summary>The see-through switch on 100 roles of two renderers each, against writing the value into each renderer's block.</summary>
[MemoryDiagnoser]
public class BattleRenderEffectBenchmarks
{
    private const int Roles = 100;
    private HeadlessHost _host = null!;
    private FightGameObjectManager _fight = null!;
    private readonly List<int> _ids = new();
    private readonly List<Renderer> _renderers = new();
    private readonly PropertyBlock _block = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        _fight = BattleBench.NewFacade();
        // One material serves all 200 renderers, so any difference between roles has to come from
        // per-renderer values.
        var mat = new Material(Shader.Find("Tesmo771/Cel Shader")!, "cel");
        FightGameObjectManager.DebugModel = true;
        for (int i = 0; i < Roles; i++)
        {
            int id = _fight.SpawnModel("m", "r", "Role");
            // The spawned model has to be registered as a fight role first; the lookup by path
            // type on the next line depends on it.
            _fight.AddFightRoleObj(id, 1, "r", "", "", "", "", "", "", null, "", "");
            var model = _fight.GetFightRoleObj(id, FightRolePathType.Role)!;
            for (int k = 0; k < 2; k++)
            {
                var part = new SceneObject("part" + k, model.Transform);
                part.AddComponent<MeshFilter>().SharedMesh = BuiltInMeshes.Get(PrimitiveType.Cube);
                var r = part.AddComponent<MeshRenderer>();
                r.SharedMaterial = mat;
                _renderers.Add(r);
            }
            _ids.Add(id);
        }
        FightGameObjectManager.DebugModel = false;
        // Starts all roles in the off state, which is also where TransparentOnAndOff ends, so the
        // first measured call begins like the later ones.
        foreach (var id in _ids) _fight.SetFightRoleTransparent(id, false);
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Two full passes, 100 roles on and then 100 off, so each call makes 200 switches.
    /// </summary>
    [Benchmark]
    public void TransparentOnAndOff()
    {
        foreach (var id in _ids) _fight.SetFightRoleTransparent(id, true);
        foreach (var id in _ids) _fight.SetFightRoleTransparent(id, false);
    }

    [Benchmark(Baseline = true)]
    public void PlainBlockWrites()
    {
        // The same two passes over the bare renderers: 200 writes of 0.2, then 200 of 1, with no
        // role lookup in between.
        foreach (var r in _renderers) Write(r, 0.2f);
        foreach (var r in _renderers) Write(r, 1f);
    }

    private void Write(Renderer r, float value)
    {
        _block.SetFloat("_Transparent", value);
        r.SetPropertyBlock(_block);
    }
}

/// <summary>The global particle speed over 200 registered effects, against the same velocity pass written as a plain loop.</summary>
[MemoryDiagnoser]
public class BattleParticleSpeedBenchmarks
{
    private const int Effects = 200;
    private HeadlessHost _host = null!;
    private ParticleSystemManager _manager = null!;
    private readonly List<ParticleSystem> _systems = new();
    /// <summary>
    /// Larger than the 50 particles each system holds, so one read takes them all, and reusing it
    /// keeps the plain loop from allocating a buffer per call.
    /// </summary>
    private readonly Particle[] _buffer = new Particle[256];

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        _manager = new SceneObject("Speeds").AddComponent<ParticleSystemManager>();
        // 50 particles with distinct velocities, (1, 0, 0) up to (1, 49, 0), loaded into each of
        // the 200 systems: 10,000 in all. No frame is run in this class, so they do not age.
        var live = Enumerable.Range(0, 50).Select(i => new Particle { Velocity = new Vector3(1, i, 0), Lifetime = 100 }).ToArray();
        for (int i = 0; i < Effects; i++)
        {
            var fx = new SceneObject("fx" + i);
            var ps = new SceneObject("ps", fx.Transform).AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.SetParticles(live, live.Length);
            // Added last, when the child system already exists and holds its particles.
            fx.AddComponent<ParticleSystemHelper>();
            _systems.Add(ps);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void ManagerSetSpeed() => _manager.SetSpeed(1f);

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        foreach (var ps in _systems)
        {
            int n = ps.GetParticles(_buffer);
            // A factor of 1 does the full multiplication but leaves the velocities unchanged, so
            // repeated calls do not compound.
            for (int i = 0; i < n; i++) _buffer[i].Velocity *= 1f;
            ps.SetParticles(_buffer, n);
        }
    }
}

/// <summary>
/// A battle frame after warm-up with 20 roles flashing red, half see-through, 40 effects and a skill camera in
/// play; with afterimages on, each ghost's mesh snapshot is an allocation of its own, so that case is apart.
/// </summary>
[MemoryDiagnoser]
public class BattleRoleFrameBenchmarks
{
    private HeadlessHost _host = null!;

    /// <summary>
    /// Splits the results into a case without afterimages and one with them on all 20 roles.
    /// </summary>
    [Params(false, true)]
    public bool Ghosts;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var fight = BattleBench.NewFacade();
        var cache = new SceneObject("Cache").AddComponent<FightCacheManager>();
        var fx = SceneObject.CreateTemplate("fx");
        var ps = SceneObject.CreateTemplate("spark", fx.Transform).AddComponent<ParticleSystem>();
        ps.RateOverTime = 20f;
        cache.AddEffectRes("fx", fx);
        var cam = SceneObject.CreateTemplate("cam");
        SceneObject.CreateTemplate("lens", cam.Transform).AddComponent<Camera>();
        cache.AddCameraRes("cam", cam);
        var mat = new Material(Shader.Find("Tesmo771/Cel Shader")!, "cel");
        FightGameObjectManager.DebugModel = true;
        for (int i = 0; i < 20; i++)
        {
            int id = fight.SpawnModel("m", "r", "Role");
            fight.AddFightRoleObj(id, 1, "r", "", "r/root", "", "", "", "", null, "r/root", "");
            var model = fight.GetFightRoleObj(id, FightRolePathType.Role)!;
            var skin = new SceneObject("skin", model.Transform);
            skin.AddComponent<MeshFilter>().SharedMesh = BuiltInMeshes.Get(PrimitiveType.Cube);
            skin.AddComponent<MeshRenderer>().SharedMaterial = mat;
            fight.GetModel(id)!.Transform.Position = new Vector3(i, 0, 0);
            fight.SetFightRoleBlinkRed(id, true);
            // Even indexes only, so 10 of the 20 roles are see-through.
            if (i % 2 == 0) fight.SetFightRoleTransparent(id, true);
            if (Ghosts) fight.SetFightRoleGhost(id, true);
            // Two effects per role, on parts 1 and 7, make the 40.
            fight.SpwanEffectInFightRoleByLua(id, 0, "fx", 1, 0f, false, 0, 0, 0, 1, "FightEffect");
            fight.SpwanEffectInFightRoleByLua(id, 0, "fx", 7, 0f, false, 0, 0, 0, 1, "FightEffect");
        }
        FightGameObjectManager.DebugModel = false;
        fight.SpwanCameraInFightRoleByLua(1, 0, "cam", 6, 0f, false, 0, 0, 0, 1);
        // 600 frames are ten simulated seconds, run so that pools and buffers have grown before
        // memory is measured.
        for (int i = 0; i < 600; i++) _host.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame(1f / 60f);
}
