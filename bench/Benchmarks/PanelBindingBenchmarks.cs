/*
 * Measures what a Lua-bound UI panel costs: a click that travels from synthetic input to a Lua
 * function, the bare call of that function, an idle frame, and the reordering of 1,000 particle
 * renderers against a plain loop. Setup builds a canvas with raycaster and event system, the
 * button grid and a separate tree of effects, then lets frames pass before anything is timed. A
 * second class times a frame without panel, Lua or effects, for comparison with the idle one.
 */
using BenchmarkDotNet.Attributes;
using ClientFramework;
using Engine;
using Engine.Lua;
using Engine.Lua.Hosting;
using Engine.Particles;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// A panel of 1,000 buttons bound by <c>AddClick</c> to one Lua function: a press and release of one button by
/// synthetic input (two engine frames, the button chosen round-robin) against calling the same Lua function
/// directly; a steady frame of the bound panel (allocations after warm-up); and <c>SetParticleDepth</c> over
/// 1,000 renderers against a plain loop that sets the same orders.
/// </summary>
[MemoryDiagnoser]
public class PanelBindingBenchmarks
{
    private const int Buttons = 1000;
    private const int Columns = 40;
    private HeadlessHost _host = null!;
    private LuaHost _lua = null!;
    private LuaFunction _click = null!;
    private readonly List<SceneObject> _buttons = new();
    private readonly List<Vector2> _centres = new();
    private SceneObject _effects = null!;
    private readonly List<Renderer> _renderers = new();
    private UIDepthManager _depth = null!;
    /// <summary>
    /// Index of the next button, stepped by both the press and the direct call benchmark.
    /// </summary>
    private int _next;
    /// <summary>
    /// Counter behind the depth values of the two ordering benchmarks, so that each call sets an
    /// order other than the one before.
    /// </summary>
    private int _order;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        TouchEmulation.Enabled = false;
        UiSystem.Current.Backend = new UiPanelFixture.NullBackend();
        _lua = new LuaHost();
        _lua.Open();
        _lua.DoString("clicks = 0 function OnButton(go) clicks = clicks + 1 end");
        _click = _lua.GetFunction("OnButton")!;

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var panel = new SceneObject("BenchPanel", canvas.Transform);
        var prt = panel.AddComponent<RectTransform>();
        // Anchors at the parent's two opposite corners with no extra size stretch the panel over
        // the whole canvas, so button positions count from the canvas corner.
        prt.AnchorMin = Vector2.Zero;
        prt.AnchorMax = Vector2.One;
        prt.SizeDelta = Vector2.Zero;
        var behaviour = panel.AddComponent<LuaBehaviour>();
        for (int i = 0; i < Buttons; i++)
        {
            var b = new SceneObject("B" + i, panel.Transform);
            var rt = b.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(30f, 26f);
            // Buttons of 30 by 26 on a pitch of 32 by 28 leave gaps of 2, so no two overlap.
            // Button 41 is in column 1, row 1, at (32, 28).
            rt.AnchoredPosition = new Vector2(i % Columns * 32f, i / Columns * 28f);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
            behaviour.AddClick(b, (LuaFunction)_lua.DoString("return OnButton")![0]!);
            _buttons.Add(b);
            // The press point is calculated, not read back from the layout: button 41 gives (47,
            // 41), its corner plus half its size. A change of size or pitch above must be repeated
            // here, or presses will land off centre or miss.
            _centres.Add(new Vector2(i % Columns * 32f + 15f, i / Columns * 28f + 13f));
        }

        _effects = new SceneObject("Effects");
        for (int i = 0; i < Buttons; i++)
        {
            var fx = new SceneObject("Fx" + i, _effects.Transform);
            fx.AddComponent<ParticleSystem>().PlayOnAwake = false;
            var r = fx.AddComponent<ParticleRenderer>();
            r.SortingOrder = i % 7;
            _renderers.Add(r);
        }
        _depth = new SceneObject("Depth").AddComponent<UIDepthManager>();
        // Past the press tool's half-second debounce, and every base remembered once.
        _host.RunFrames(60);
        _depth.SetParticleDepth(_effects, 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Close();
        _host.Dispose();
    }

    [Benchmark(Description = "press and release one bound button (2 frames)")]
    public void PressBoundButton()
    {
        var at = _centres[_next];
        _next = (_next + 1) % Buttons;
        // Press and release each get a frame of their own, so the input is seen as down in one
        // frame and up in the next.
        _host.Input.Press(at);
        _host.RunFrame();
        _host.Input.Release(at);
        _host.RunFrame();
    }

    /// <summary>
    /// Passes a button as the go argument, so Lua does the same count as in a real click, but
    /// without input, raycast or frame.
    /// </summary>
    [Benchmark(Description = "the same Lua function called directly")]
    public void CallFunctionDirectly() => _click.Call(_buttons[_next++ % Buttons]);

    [Benchmark(Description = "steady frame of the bound panel")]
    public void SteadyFrame() => _host.RunFrame();

    /// <summary>
    /// The increment comes before the mask, so depths run 1 to 1023, then 0, and start again.
    /// </summary>
    [Benchmark(Description = "SetParticleDepth over 1,000 renderers")]
    public void SetParticleDepth() => _depth.SetParticleDepth(_effects, ++_order & 1023);

    [Benchmark(Description = "plain loop setting 1,000 orders")]
    public void PlainOrderLoop()
    {
        int depth = ++_order & 1023;
        foreach (var r in _renderers)
        {
            // Writes one order to all renderers through a ready list, with no walk through the
            // object tree and no regard for their starting orders of 0 to 6.
            r.SortingOrder = depth + 3;
        }
    }
}

/// <summary>The frame of a headless engine with only a canvas and an event system: the floor under the bound panel's steady frame.</summary>
[MemoryDiagnoser]
public class EmptyFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        TouchEmulation.Enabled = false;
        UiSystem.Current.Backend = new UiPanelFixture.NullBackend();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // As many frames as the bound panel's setup runs, so both idle frames are timed after the
        // same warm-up.
        _host.RunFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "steady frame of an empty engine")]
    public void EmptyFrame() => _host.RunFrame();
}
