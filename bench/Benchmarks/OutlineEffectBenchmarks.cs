using BenchmarkDotNet.Attributes;
using ClientFramework;
using Engine;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// Rebuilding 200 outlined labels of 16 glyphs each, per outline kind. The shader outline and the ring outline
/// reuse their vertex lists (no allocation once warm); the eight-way outline makes a new list per rebuild.
/// </summary>
[MemoryDiagnoser]
public class OutlineEffectBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly List<Graphic> _labels = new();

    [Params("OutlineEx", "CircleOutline", "BetterOutline")]
    public string Kind { get; set; } = "OutlineEx";

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        UiSystem.Current.Backend = new UiPanelFixture.NullBackend();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 200; i++)
        {
            var so = new SceneObject("Label" + i, canvas.Transform);
            so.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 40);
            var text = so.AddComponent<Text>();
            text.Value = "Outlined label 16";
            switch (Kind)
            {
                case "OutlineEx":
                    so.AddComponent<OutlineEx>().SetOutline(Color.Red, 2);
                    break;
                case "CircleOutline":
                    so.AddComponent<CircleOutline>();
                    break;
                default:
                    so.AddComponent<BetterOutline>();
                    break;
            }
            _labels.Add(text);
        }
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void RebuildAll()
    {
        foreach (var g in _labels) g.SetVerticesDirty();
        UiSystem.Current.Run();
    }
}
