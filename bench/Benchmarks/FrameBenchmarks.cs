/*
 * Times one engine frame over many objects, each with one component that updates and one that
 * late-updates. The components do almost no work, so the figure is mainly the cost of the engine's
 * passes.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>Per-frame cost of the component passes over a large scene.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(10_000)]
    public int Objects;

    private sealed class Spinner : Component
    {
        private float _angle;

        protected override void OnUpdate() => _angle += Time.DeltaTime;
    }

    private sealed class Follower : Component
    {
        private float _x;

        protected override void OnLateUpdate() => _x = _x * 0.5f + 1f;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        for (int i = 0; i < Objects; i++)
        {
            var so = new SceneObject("o" + i);
            so.AddComponent<Spinner>();
            so.AddComponent<Follower>();
        }
        // Runs the components' first frame here, outside the timing.
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void OneFrame() => _host.RunFrame(1f / 60f);
}
