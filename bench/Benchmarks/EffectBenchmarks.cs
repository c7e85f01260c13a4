/*
 * Compares engine particle rendering with plain billboard drawing in one hidden window. Setup
 * opens the window first, because textures and shader programs need its graphics context, then
 * builds the particle scene, the renderer and a fixed array of raw positions. Both benchmarks draw
 * a complete frame, from BeginDrawing to EndDrawing. The raw side does not simulate anything, so
 * the engine's figure also includes stepping the particles.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Particles;
using Engine.RaylibHost;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Benchmarks;

/// <summary>
/// 200 effects of 3 particle systems × 50 particles in a hidden window (run under Xvfb): one engine frame (the
/// systems self-step, billboards are built per camera and drawn from one dynamic buffer per system) next to a raw
/// raylib loop drawing the same 30,000 billboards.
/// </summary>
[MemoryDiagnoser]
public class EffectBenchmarks
{
    private const int Effects = 200;
    private const int Systems = 3;
    private const int Particles = 50;
    private HeadlessHost _host = null!;
    private RaylibSceneRenderer _renderer = null!;
    private readonly List<ParticleSystem> _systems = new();
    private System.Numerics.Vector3[] _rawPositions = null!;
    private Raylib_cs.Texture2D _rawTexture;
    private Camera3D _rawCamera;

    [GlobalSetup]
    public void Setup()
    {
        HiddenWindow.Open();
        _host = EngineHost.CreateHeadless();
        Screen.Resize(1280, 720);
        var material = EffectShaders.NewMaterial(null, "spark", EffectShaders.AdditiveName);
        for (int e = 0; e < Effects; e++)
        {
            var root = new SceneObject("effect" + e);
            // Lays the effects out in 20 columns and 10 rows; e / 20 is an integer division.
            // Effect 45 lands at x = -5, y = -3.
            root.Transform.Position = new Vector3(e % 20 - 10f, e / 20 - 5f, 20f);
            for (int s = 0; s < Systems; s++)
            {
                var go = new SceneObject("system" + s, root.Transform);
                var ps = go.AddComponent<ParticleSystem>();
                // Gives each system its own seed, from 1 to 600, so they don't all emit the same
                // pattern.
                ps.RandomSeed = (uint)(e * 3 + s + 1);
                ps.MaxParticles = Particles;
                ps.StartLifetime = 1f;
                // 80 particles a second living 1 second would hold 80 alive, above the limit of
                // 50, so the systems stay full once Simulate has run them for 2 seconds.
                ps.RateOverTime = 80f;
                ps.StartSpeed = 1f;
                ps.StartSize = 0.2f;
                go.AddComponent<ParticleRenderer>().SharedMaterial = material;
                ps.Simulate(2f);
                ps.Play();
                _systems.Add(ps);
            }
        }
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>().ClearFlags = CameraClearFlags.SolidColor;
        _renderer = new RaylibSceneRenderer();
        _renderer.Initialize();
        SceneRenderSystem.Current.Backend = _renderer;
        _rawPositions = new System.Numerics.Vector3[Effects * Systems * Particles];
        var rng = new Random(1);
        // Follows the effects' layout: 150 billboards make one effect and 3,000 one row. Billboard
        // 6,150 belongs to effect 41, so it starts from x = -9, y = -3 and is then shifted by up
        // to one unit each way.
        for (int i = 0; i < _rawPositions.Length; i++)
            _rawPositions[i] = new System.Numerics.Vector3(i / 150 % 20 - 10f + (float)rng.NextDouble(), i / 3000 - 5f + (float)rng.NextDouble(), 20f);
        var white = Raylib.GenImageColor(4, 4, RColor.White);
        _rawTexture = Raylib.LoadTextureFromImage(white);
        // The texture has its own copy on the graphics card, so the image in main memory can go.
        Raylib.UnloadImage(white);
        _rawCamera = new Camera3D(new System.Numerics.Vector3(0, 0, -10), new System.Numerics.Vector3(0, 0, 20), System.Numerics.Vector3.UnitY, 60f, CameraProjection.Perspective);
        // Warm-up: buffers grow to their size, programs compile.
        for (int i = 0; i < 10; i++) EngineFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The texture and the renderer's resources are released while the window, and with it the
        // graphics context, still exists.
        Raylib.UnloadTexture(_rawTexture);
        _renderer.Shutdown();
        _host.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void RawRaylibBillboards()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        Raylib.BeginMode3D(_rawCamera);
        Raylib.BeginBlendMode(BlendMode.Additive);
        for (int i = 0; i < _rawPositions.Length; i++) Raylib.DrawBillboard(_rawCamera, _rawTexture, _rawPositions[i], 0.2f, RColor.Orange);
        Raylib.EndBlendMode();
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void EngineFrame() => HiddenWindow.EngineFrame(_host, _renderer);
}
