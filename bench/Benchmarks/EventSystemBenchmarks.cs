using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// Hit testing and dispatch over a canvas of 10,000 graphics (a 100 × 100 grid covering the screen,
/// each with a press, click and drag handler): one raycast, and whole frames with and without a
/// pointer dragging across the grid.
/// </summary>
[MemoryDiagnoser]
public class EventSystemBenchmarks
{
    private HeadlessHost _host = null!;
    private EventSystem _events = null!;
    private readonly List<RaycastResult> _hits = new();
    private int _step;

    [Params(10_000)]
    public int Graphics;

    private sealed class Cell : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
    {
        public int Count;

        public void OnPointerDown(PointerEvent e) => Count++;
        public void OnPointerUp(PointerEvent e) => Count++;
        public void OnPointerClick(PointerEvent e) => Count++;
        public void OnDrag(PointerEvent e) => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasRaycaster>();
        _events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        int side = (int)MathF.Ceiling(MathF.Sqrt(Graphics));
        float w = 1280f / side, h = 720f / side;
        for (int i = 0; i < Graphics; i++)
        {
            var so = new SceneObject("g" + i, canvas.Transform);
            var rt = so.AddComponent<RectTransform>();
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(w, h);
            rt.AnchoredPosition = new Vector2(i % side * w, i / side * h);
            so.AddComponent<Image>();
            so.AddComponent<Cell>();
        }
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int RaycastAll()
    {
        _events.RaycastAll(new Vector2(640, 360), _hits);
        return _hits.Count;
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutPointer() => _host.RunFrame();

    /// <summary>A frame in which the held pointer moves to another cell: hover, drag and the raycast.</summary>
    [Benchmark]
    public void FrameDraggingAcrossTheGrid()
    {
        if (_step++ % 64 == 0)
        {
            _host.Input.Release().Press(new Vector2(10, 10));
        }
        _host.Input.MoveMouse(10 + _step % 64 * 19, 10 + _step % 64 * 11);
        _host.RunFrame();
    }
}
