/*
 * Measures scrolling over 10,000 list entries in two ways: the bare rectangle overlap loop, and
 * whole engine frames with one list component attached. The frame benchmark builds a canvas, a
 * scroll view and a content box once per List value, then attaches the chosen list. Both advance a
 * scroll offset by 7 units per call, so successive calls see a moving window rather than the same
 * one.
 */
using BenchmarkDotNet.Attributes;
using ClientFramework;
using Engine;
using Engine.UI;

namespace Benchmarks;

/// <summary>The overlap tests the goods list makes each frame over 10,000 rectangles, as a plain loop (compare with <see cref="ListPerListBenchmarks"/> "goods").</summary>
[MemoryDiagnoser]
public class OverlapLoopBenchmarks
{
    DynamicRect[] _rects = null!;
    float _y;

    [GlobalSetup]
    public void Setup()
    {
        // The goods list's layout for one column of 40-high cells 5 apart.
        _rects = new DynamicRect[10_000];
        for (int i = 0; i < _rects.Length; i++)
            _rects[i] = new DynamicRect(0, i == 0 ? -5 : (int)(-5 - 45f * i), 100, 45, i);
    }

    [Benchmark]
    public int PlainOverlapLoop()
    {
        // Wrapping at 300,000 keeps the 600-high window inside the 450,000 units the rectangles
        // span. The first call gives an offset of 7 and a window from -607 to -7.
        _y = (_y + 7f) % 300000f;
        var window = new Rect(0, -600 - _y, 300, 600);
        int n = 0;
        foreach (var r in _rects)
        {
            if (r.Overlaps(window))
                n++;
        }
        // Returning the count gives the loop a result that BenchmarkDotNet consumes, so the JIT
        // cannot drop the work as dead code.
        return n;
    }
}

/// <summary>Each list alone, one scrolling frame each, on the same 10,000 entries.</summary>
[MemoryDiagnoser]
public class ListPerListBenchmarks
{
    HeadlessHost _host = null!;
    RectTransform _content = null!;
    float _y;

    [Params("goods", "older", "circular", "none")]
    public string List = "goods";

    static RectTransform Box(string name, Transform parent, float w, float h)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        // With both anchors and the pivot on the parent's top-left corner, SizeDelta is the box's
        // actual size and a growing y moves the content up.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(1280, 720);
        canvas.AddComponent<Canvas>();
        var view = Box("View", canvas.Transform, 300, 600);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.MovementType = MovementType.Unrestricted;
        scroll.Horizontal = false;
        _content = Box("Content", view, 300, 600);
        scroll.Content = _content;
        var cell = Box(List == "goods" ? "RenderGO" : "Cell", _content, 100, 40);
        _host.RunFrame();
        // "none" matches no case, so its frames cost only the host, canvas and scroll view.
        // Subtract that row from another to get what the list itself adds.
        switch (List)
        {
            case "goods":
                cell.SceneObject.AddComponent<DynamicInfinityItem>();
                var goods = _content.SceneObject.AddComponent<InfiniCircleList>();
                goods.gridCount = 1;
                goods.cellS = new Vector2(100, 40);
                goods.spaSi = new Vector2(0, 5);
                goods.redGO = cell.SceneObject;
                // The grid settings and cell template are in place before this frame runs, and the
                // data is handed over only after it.
                _host.RunFrame();
                var data = new List<object>();
                for (int i = 0; i < 10_000; i++)
                    data.Add(new IncludeData(false, 0, i, null));
                goods.InitFirstDataProvider(data, false);
                break;
            case "older":
                var older = view.SceneObject.AddComponent<RecycleView>();
                older.Init((c, i) => { });
                older.ShowList(10_000);
                break;
            case "circular":
                var circular = view.SceneObject.AddComponent<UICircularScrollView>();
                circular.m_Direction = e_Direction.Vertical;
                circular.Init((c, i) => { });
                circular.ShowList(10_000);
                break;
        }
        // Scrolls 200 frames, 1,400 units, before measuring, so first-time work in the list stays
        // out of the results. The offset then returns to 0, and the first measured frame places
        // the content at 7.
        for (int i = 0; i < 200; i++)
            Frame();
        _y = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        _y = (_y + 7f) % 300000f;
        _content.AnchoredPosition = new Vector2(0, _y);
        _host.RunFrame();
    }
}
