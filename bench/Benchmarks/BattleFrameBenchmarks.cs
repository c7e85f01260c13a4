/*
 * Measures a whole drawn battle frame against a hand-written raylib loop with a comparable drawing
 * load. Setup opens the window, builds the engine scene, attaches the scene and UI renderers and
 * runs 240 frames; only then does it copy the live particles' world positions for the raw loop.
 * From there the two sides part: BattleFrame keeps stepping the host, while RawRaylibLoop redraws
 * the same frozen matrices and points. Both share one window, which must open before any GPU
 * resource is made and close after the last is freed. PercentileConfig adds the P50 and P99
 * columns to the report.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using ClientFramework;
using Engine;
using Engine.Particles;
using Engine.RaylibHost;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Benchmarks;

/// <summary>
/// The battle's drawn frame in a hidden window (run under Xvfb): 10 pooled cel-shaded roles, 200 pooled particle
/// effects at their parts, 30 projectiles in flight and 100 text numbers on the HUD canvas, stepped and drawn through the scene and UI
/// renderers, next to a raw raylib loop drawing the same 40 meshes, one billboard per live particle and three
/// glyph quads per number. Medians and 99th percentiles beside the means.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PercentileConfig))]
public class BattleFrameBenchmarks
{
    /// <summary>
    /// 10 roles with 20 effects each give the 200 effects. Numbers must stay even and within two
    /// pools of 50, because Setup splits it over two factories.
    /// </summary>
    private const int Roles = 10, EffectsPerRole = 20, Numbers = 100, Projectiles = 30;
    private HeadlessHost _host = null!;
    private RaylibSceneRenderer _scene = null!;
    private RaylibUiRenderer _ui = null!;
    private Raylib_cs.Mesh _rawMesh;
    private Raylib_cs.Material _rawMaterial;
    private Raylib_cs.Texture2D _rawTexture;
    /// <summary>
    /// The raw loop's inputs, filled once in Setup and only read afterwards, so its work is the
    /// same on each call.
    /// </summary>
    private System.Numerics.Matrix4x4[] _rawRoles = null!;
    private System.Numerics.Matrix4x4[] _rawShots = null!;
    private System.Numerics.Vector3[] _rawParticles = null!;
    private Camera3D _rawCamera;

    [GlobalSetup]
    public void Setup()
    {
        // The window comes first because raylib needs its graphics context before meshes, textures
        // or materials can be loaded.
        HiddenWindow.Open();
        _host = EngineHost.CreateHeadless();
        Screen.Resize(1280, 720);
        var fight = BattleBench.NewFacade();
        var cache = new SceneObject("Cache").AddComponent<FightCacheManager>();
        var spark = new Engine.Texture2D(8, 8);
        var fx = SceneObject.CreateTemplate("fx");
        var ps = SceneObject.CreateTemplate("spark", fx.Transform).AddComponent<ParticleSystem>();
        ps.RateOverTime = 12f;
        // The cap bounds the load at 12 particles per effect, so 200 effects hold 2,400 at most.
        ps.MaxParticles = 12;
        ps.Loop = true;
        ps.SceneObject.AddComponent<ParticleRenderer>().SharedMaterial = EffectShaders.NewMaterial(spark, "spark");
        // The name given here is the key that the spawn calls below pass, so the two must match.
        cache.AddEffectRes("fx", fx);
        var cel = new Engine.Material(Engine.Shader.Find("Tesmo771/Cel Shader")!, "cel");
        var cube = BuiltInMeshes.Get(PrimitiveType.Cube);
        _rawRoles = new System.Numerics.Matrix4x4[Roles];
        // The static flag is on only while the roles are spawned, as no model resource is
        // registered with the cache here; it is cleared right after the loop.
        FightGameObjectManager.DebugModel = true;
        for (int i = 0; i < Roles; i++)
        {
            int id = fight.SpawnModel("m", "r", "Role");
            fight.AddFightRoleObj(id, 1, "r", "", "r/root", "", "", "", "", null, "r/root", "");
            var model = fight.GetFightRoleObj(id, FightRolePathType.Role)!;
            var skin = new SceneObject("skin", model.Transform);
            skin.AddComponent<MeshFilter>().SharedMesh = cube;
            skin.AddComponent<MeshRenderer>().SharedMaterial = cel;
            // Roles stand in a row two units apart and centred on x = 0: role 0 at -9, role 9 at
            // 9.
            var at = new Vector3(i * 2f - 9f, 0f, 10f);
            fight.GetModel(id)!.Transform.Position = at;
            // System.Numerics keeps the translation in the last row, while raylib reads it from
            // the last column, hence the transpose.
            _rawRoles[i] = System.Numerics.Matrix4x4.Transpose(System.Numerics.Matrix4x4.CreateTranslation(at.X, at.Y, at.Z));
            // The part number runs from 1 to 12 and wraps: effects 0 to 11 take parts 1 to 12, and
            // effects 12 to 19 take parts 1 to 8 again.
            for (int e = 0; e < EffectsPerRole; e++)
                fight.SpwanEffectInFightRoleByLua(id, 0, "fx", e % 12 + 1, 0f, false, 0, 0, 0, 1, "FightEffect");
        }
        FightGameObjectManager.DebugModel = false;
        // Projectiles in flight between the rows, their flights far too long to end while measured.
        var flights = new SceneObject("FlyItems").AddComponent<BehaviorFlyItemManager>();
        var far = new SceneObject("FarTarget");
        far.Transform.Position = new Vector3(0f, 1f, 1e6f);
        _rawShots = new System.Numerics.Matrix4x4[Projectiles];
        for (int i = 0; i < Projectiles; i++)
        {
            var shot = new SceneObject("shot" + i);
            shot.AddComponent<AutoDestroy>();
            var core = new SceneObject("core", shot.Transform);
            core.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
            core.AddComponent<MeshFilter>().SharedMesh = cube;
            core.AddComponent<MeshRenderer>().SharedMaterial = cel;
            // Three layers of ten. The integer division picks the layer: shot 23 gets x = 3 * 2 -
            // 9 = -3 and y = 1 + 2 * 0.5 = 2.
            var at = new Vector3(i % 10 * 2f - 9f, 1f + i / 10 * 0.5f, 12f);
            shot.Transform.Position = at;
            flights.CreateLineFlyItem(shot, "shot", i, at.X, at.Y, at.Z, far, 1e9f, 1, 1);
            // Scaling comes before the translation so that the 0.2 shrinks the cube and not its
            // offset. The raw shots stay at these launch points.
            _rawShots[i] = System.Numerics.Matrix4x4.Transpose(System.Numerics.Matrix4x4.CreateScale(0.2f) * System.Numerics.Matrix4x4.CreateTranslation(at.X, at.Y, at.Z));
        }
        var eye = new SceneObject("BattleCamera");
        eye.Transform.Position = new Vector3(0f, 3f, -6f);
        eye.AddComponent<Camera>().ClearFlags = CameraClearFlags.SolidColor;
        new SceneObject("sun").AddComponent<Light>();

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var number = new SceneObject("Number");
        number.AddComponent<RectTransform>();
        number.AddComponent<Text>().FontSize = 28;
        // The prefab is switched off so that it does not show up as a number of its own beside the
        // hundred created from it.
        number.SetActive(false);
        // A display point pools 50 numbers at most, so two roles' points carry the hundred.
        int spawned = 0;
        // The first head takes numbers 0 to 49 and the second 50 to 99, and both lay them out on
        // one common grid.
        for (int f = 0; f < 2; f++)
        {
            var head = new SceneObject("Head" + f, canvas.Transform);
            head.AddComponent<RectTransform>();
            var factory = head.AddComponent<HUDTextFactory>();
            factory.mPrefab = number;
            factory.InitFactory();
            for (int i = f * Numbers / 2; i < (f + 1) * Numbers / 2; i++)
            {
                var n = factory.Create("-" + (100 + i), 1, false)!;
                // Twenty numbers to a row, 60 apart, with rows 50 apart: number 37 reads "-137"
                // and sits at (17 * 60 - 570, 1 * 50 - 100) = (450, -50).
                n.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(i % 20 * 60 - 570, i / 20 * 50 - 100);
            }
            spawned += factory.SpawnedCount;
        }

        // Each renderer is initialized before it becomes a backend, and both are in place before
        // the first frame runs.
        _scene = new RaylibSceneRenderer();
        _scene.Initialize();
        SceneRenderSystem.Current.Backend = _scene;
        _ui = new RaylibUiRenderer();
        _ui.Initialize();
        UiSystem.Current.Backend = _ui;
        // Four simulated seconds let the particle systems fill up; the snapshot below must come
        // after this, or the raw loop would have too few billboards to draw.
        for (int i = 0; i < 240; i++) _host.RunFrame(1f / 60f);

        var live = new List<System.Numerics.Vector3>();
        // 64 slots are ample for one system, whose particles are capped at 12; the buffer is
        // reused from system to system.
        var buffer = new Particle[64];
        foreach (var system in fight.effectRoot!.GetComponentsInChildren<ParticleSystem>(false))
        {
            int n = system.GetParticles(buffer);
            for (int p = 0; p < n; p++)
            {
                // Particle positions are relative to their system, and the raw loop has no scene
                // graph, so they are turned into world positions here.
                var w = system.Transform.TransformPoint(buffer[p].Position);
                live.Add(new System.Numerics.Vector3(w.X, w.Y, w.Z));
            }
        }
        _rawParticles = live.ToArray();
        _rawMesh = Raylib.GenMeshCube(1f, 1f, 1f);
        _rawMaterial = Raylib.LoadMaterialDefault();
        var image = Raylib.GenImageColor(8, 8, RColor.White);
        _rawTexture = Raylib.LoadTextureFromImage(image);
        // The image is only needed until its pixels are uploaded as a texture.
        Raylib.UnloadImage(image);
        // The eye matches the scene camera's position at (0, 3, -6).
        _rawCamera = new Camera3D(new System.Numerics.Vector3(0, 3, -6), new System.Numerics.Vector3(0, 0, 10), System.Numerics.Vector3.UnitY, 60f, CameraProjection.Perspective);
        Console.WriteLine($"// live particles: {_rawParticles.Length}, numbers: {spawned}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Everything that lives on the GPU is released while the window's context still exists, so
        // CloseWindow has to stay last.
        Raylib.UnloadMesh(_rawMesh);
        Raylib.UnloadTexture(_rawTexture);
        _ui.Shutdown();
        _scene.Shutdown();
        _host.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void RawRaylibLoop()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        Raylib.BeginMode3D(_rawCamera);
        for (int i = 0; i < _rawRoles.Length; i++) Raylib.DrawMesh(_rawMesh, _rawMaterial, _rawRoles[i]);
        for (int i = 0; i < _rawShots.Length; i++) Raylib.DrawMesh(_rawMesh, _rawMaterial, _rawShots[i]);
        for (int i = 0; i < _rawParticles.Length; i++) Raylib.DrawBillboard(_rawCamera, _rawTexture, _rawParticles[i], 0.2f, RColor.White);
        // Leaving 3D mode returns to screen coordinates, which the glyph quads below are given in.
        Raylib.EndMode3D();
        var src = new Rectangle(0, 0, 8, 8);
        // Three quads per number make 300, laid out 60 to a row: quad 125 lands at x = 5 * 20 + 40
        // = 140, y = 2 * 50 + 200 = 300.
        for (int i = 0; i < Numbers * 3; i++)
            Raylib.DrawTexturePro(_rawTexture, src, new Rectangle(i % 60 * 20 + 40, i / 60 * 50 + 200, 16, 24), System.Numerics.Vector2.Zero, 0f, RColor.White);
        Raylib.EndDrawing();
    }

    /// <summary>A whole engine frame (scripts' components, pools' delays, particles, UI) and its drawing.</summary>
    [Benchmark]
    public void BattleFrame() => HiddenWindow.EngineFrame(_host, _scene);
}

/// <summary>Median and 99th percentile columns beside the defaults.</summary>
public sealed class PercentileConfig : ManualConfig
{
    public PercentileConfig()
    {
        AddColumn(StatisticColumn.P50, new P99Column());
    }

    /// <summary>
    /// A custom column that reads its value from the finished statistics, so it adds nothing to the
    /// measured work.
    /// </summary>
    private sealed class P99Column : IColumn
    {
        public string Id => "P99";
        public string ColumnName => "P99";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 10;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => "99th percentile of the measured operations";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            // A benchmark without a result has no statistics, and its cell shows "NA".
            var s = summary[benchmarkCase]?.ResultStatistics;
            if (s == null) return "NA";
            // Statistics are in nanoseconds, so 16,700,000 becomes "16.700 ms". The unit is fixed
            // to milliseconds whatever the style asks for, and the invariant culture keeps the
            // decimal point.
            return (s.Percentiles.Percentile(99) / 1e6).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " ms";
        }
    }
}
