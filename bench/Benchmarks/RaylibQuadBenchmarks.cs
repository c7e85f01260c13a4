using BenchmarkDotNet.Attributes;
using Engine;
using Engine.RaylibHost;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Benchmarks;

/// <summary>
/// Drawing in a hidden window (run under Xvfb: xvfb-run -a dotnet run -c Release --project bench/Benchmarks -- --filter '*RaylibQuad*'):
/// a raw raylib loop of as many textured quads as the 1,000-row panel has, next to the UI renderer drawing the panel's draw lists.
/// </summary>
public class RaylibQuadBenchmarks
{
    private HeadlessHost _host = null!;
    private UiPanelFixture _panel = null!;
    private RaylibUiRenderer _renderer = null!;
    private Raylib_cs.Texture2D _texture;
    private int _quads;

    [GlobalSetup]
    public void Setup()
    {
        HiddenWindow.Open();
        _host = EngineHost.CreateHeadless();
        _panel = new UiPanelFixture();
        _renderer = new RaylibUiRenderer();
        _renderer.Initialize();
        UiSystem.Current.Backend = _renderer;
        _host.RunFrame();
        _quads = _panel.QuadCount;
        var image = Raylib.GenImageChecked(64, 64, 8, 8, RColor.White, RColor.Gray);
        _texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Console.WriteLine($"// panel quads: {_quads}");
        UiRendererSteadyPanel();
        Console.WriteLine($"// UI renderer draw calls per frame: {_renderer.LastDrawCalls}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadTexture(_texture);
        _renderer.Shutdown();
        _host.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void RawQuads()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        var src = new Rectangle(0, 0, 64, 64);
        for (int i = 0; i < _quads; i++)
        {
            var dst = new Rectangle(i % 80 * 16, i / 80 % 45 * 16, 14, 14);
            Raylib.DrawTexturePro(_texture, src, dst, System.Numerics.Vector2.Zero, 0f, RColor.White);
        }
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void UiRendererSteadyPanel()
    {
        UiSystem.Current.Run();
        UiSystem.Current.Backend.Submit(UiSystem.Current.DrawLists);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        _renderer.Draw();
        Raylib.EndDrawing();
    }

    /// <summary>The UI pass alone, without drawing: how much of the renderer's figure is not drawing.</summary>
    [Benchmark]
    public void UiPassOnly()
    {
        UiSystem.Current.Run();
        UiSystem.Current.Backend.Submit(UiSystem.Current.DrawLists);
    }
}
