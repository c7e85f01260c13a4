using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// The UI phase for a panel of 1,000 text-and-image rows: a full frame (layout of every row, rebuild of every
/// mesh, draw lists) and a steady frame (nothing dirty, draw lists only). Compare with <see cref="RaylibQuadBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
public class UiPanelBenchmarks
{
    private HeadlessHost _host = null!;
    private UiPanelFixture _panel = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        _panel = new UiPanelFixture();
        UiSystem.Current.Backend = new UiPanelFixture.NullBackend();
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void LayoutRebuildAndDrawLists()
    {
        _panel.Layout();
        _panel.MarkAllDirty();
        UiSystem.Current.Run();
    }

    [Benchmark]
    public void SteadyDrawLists() => UiSystem.Current.Run();
}
