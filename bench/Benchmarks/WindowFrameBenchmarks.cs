using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.RaylibHost;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// The window client's frame as the client sets it up (scene and UI renderers, the window's input source, the debug
/// overlay with its lines), run by the window host for <see cref="Frames"/> frames per invocation under Xvfb, unpaced.
/// The allocation column divided by nothing: it is per frame, after the warm-up invocation.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
[MemoryDiagnoser]
public class WindowFrameBenchmarks
{
    public const int Frames = 300;

    private RaylibHost _window = null!;
    private Runtime _runtime = null!;
    private int _targetFrameRate;

    [GlobalSetup]
    public void Setup()
    {
        _window = new RaylibHost(new RaylibHostOptions { Title = "bench", MaxFrames = Frames });
        _window.Open();
        _runtime = new Runtime(new RuntimeOptions { Clock = new SystemClock() });
        Screen.Resize(1280, 720);
        RaylibScene.Install(_window).Initialize();
        RaylibUi.Install(_window, _runtime).Initialize();
        _targetFrameRate = Application.TargetFrameRate;
        // Unpaced, so a few hundred frames take well under a second.
        Application.TargetFrameRate = 100_000;
        _ = new UiPanelFixture();
        var c = new SceneObject("camera");
        c.Transform.Position = new Vector3(0f, 0f, -10f);
        c.AddComponent<Camera>();
        var cube = new SceneObject("cube");
        cube.AddComponent<MeshFilter>().SharedMesh = BuiltInMeshes.Get(PrimitiveType.Cube);
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tesmo771/Cel Shader")!, "cel");
        new SceneObject("sun").AddComponent<Light>();
        DebugOverlay.SetLine("bench.0", "downloading 12 / 40 files");
        DebugOverlay.SetLine("bench.1", "scripts: 3 coroutines");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Application.TargetFrameRate = _targetFrameRate;
        DebugOverlay.Clear();
        _runtime.Dispose();
        _window.Dispose();
    }

    /// <summary>Frames through the host's own loop; the result is the frames it ran.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public int WindowHostFrames() => _window.Run(_runtime);
}
