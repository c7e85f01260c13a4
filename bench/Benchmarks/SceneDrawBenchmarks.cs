/*
 * Compares the scene renderer with direct raylib mesh calls on the same grid of cubes. Setup opens
 * the window, builds the scene with two cameras and a light, makes the renderer the scene system's
 * backend, and prepares a raw mesh, material, camera and matrix array for the baseline. Each
 * benchmark then draws one complete window frame, so both figures include BeginDrawing and
 * EndDrawing.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.RaylibHost;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Benchmarks;

/// <summary>
/// 1,000 cel-shaded cubes seen by two cameras, in a hidden window (run under Xvfb): the scene draw list built and
/// drawn by the window renderer, next to a raw raylib loop drawing the same 2,000 mesh draws.
/// </summary>
[MemoryDiagnoser]
public class SceneDrawBenchmarks
{
    private const int Count = 1000;
    private HeadlessHost _host = null!;
    private RaylibSceneRenderer _renderer = null!;
    private Raylib_cs.Mesh _rawMesh;
    private Raylib_cs.Material _rawMaterial;
    private System.Numerics.Matrix4x4[] _rawMatrices = null!;
    private Camera3D _rawCamera;

    [GlobalSetup]
    public void Setup()
    {
        // The window comes first because loading meshes, materials and shaders needs its graphics
        // context.
        HiddenWindow.Open();
        _host = EngineHost.CreateHeadless();
        Screen.Resize(1280, 720);
        var cel = new Engine.Material(Engine.Shader.Find("Tesmo771/Cel Shader")!, "cel") { Color = new Engine.Color(0.9f, 0.3f, 0.3f, 1f) };
        var cube = BuiltInMeshes.Get(PrimitiveType.Cube);
        _rawMatrices = new System.Numerics.Matrix4x4[Count];
        for (int i = 0; i < Count; i++)
        {
            var so = new SceneObject("cube" + i);
            // Lays the cubes out 40 across and 25 down, each slightly deeper than the last: cube
            // 999 has column 39 and row 24, so it lands at (19, 12, 20.999).
            so.Transform.Position = new Vector3(i % 40 - 20f, i / 40 % 25 - 12f, 20f + i / 1000f);
            so.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
            so.AddComponent<MeshFilter>().SharedMesh = cube;
            so.AddComponent<MeshRenderer>().SharedMaterial = cel;
            var p = so.Transform.Position;
            // System.Numerics keeps the translation in the fourth row, while raylib expects it in
            // the fourth column, hence the transpose. Scale is multiplied in first so that it does
            // not shrink the translation.
            _rawMatrices[i] = System.Numerics.Matrix4x4.Transpose(System.Numerics.Matrix4x4.CreateScale(0.6f) * System.Numerics.Matrix4x4.CreateTranslation(p.X, p.Y, p.Z));
        }
        foreach (var (name, depth) in new[] { ("a", 0f), ("b", 1f) })
        {
            var c = new SceneObject(name);
            c.Transform.Position = new Vector3(0f, 0f, -10f);
            var cam = c.AddComponent<Camera>();
            cam.Depth = depth;
            // The camera with the higher depth draws second and clears depth only; a colour clear
            // there would wipe out the first camera's picture.
            cam.ClearFlags = depth == 0f ? CameraClearFlags.SolidColor : CameraClearFlags.Depth;
        }
        new SceneObject("sun").AddComponent<Light>();
        _renderer = new RaylibSceneRenderer();
        _renderer.Initialize();
        SceneRenderSystem.Current.Backend = _renderer;
        _rawMesh = Raylib.GenMeshCube(1f, 1f, 1f);
        _rawMaterial = Raylib.LoadMaterialDefault();
        _rawCamera = new Camera3D(new System.Numerics.Vector3(0, 0, -10), new System.Numerics.Vector3(0, 0, 0), System.Numerics.Vector3.UnitY, 60f, CameraProjection.Perspective);
        // One frame runs here, after the backend is in place, so that first-frame work stays out
        // of the measurements.
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Graphics resources are released while the window's context still exists; CloseWindow has
        // to stay last.
        Raylib.UnloadMesh(_rawMesh);
        _renderer.Shutdown();
        _host.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void RawRaylibMeshes()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        // Two passes from the same viewpoint stand in for the two scene cameras, giving 2 × 1,000
        // draws.
        for (int cam = 0; cam < 2; cam++)
        {
            Raylib.BeginMode3D(_rawCamera);
            for (int i = 0; i < Count; i++) Raylib.DrawMesh(_rawMesh, _rawMaterial, _rawMatrices[i]);
            Raylib.EndMode3D();
        }
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void SceneRendererTwoCameras()
    {
        // Has to precede Draw, which takes no scene itself and relies on what the scene system has
        // prepared for its backend.
        SceneRenderSystem.Current.Run();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        _renderer.Draw();
        Raylib.EndDrawing();
    }
}
