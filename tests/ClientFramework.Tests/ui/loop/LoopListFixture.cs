using ClientFramework;
using Engine;
using Engine.Lua.Hosting;
using Engine.UI;

namespace ClientFramework.Tests;

/// <summary>
/// A looping list on a canvas: the scroll view object with its viewport centred on it, an empty
/// content pinned to the viewport's top edge (vertical) or left edge (horizontal), a cell template
/// with a click target "Raycast" as first child, a movable "Body" and a "Toggle"; and a Lua module that
/// records the fills as "index:tag".
/// </summary>
public class LoopListFixture : FrameworkFixture
{
    private const string Module = """
        LoopCells = { log = {} }
        local function add(s) LoopCells.log[#LoopCells.log + 1] = s end
        function LoopCells.Fill(cell, index, tag) add(index .. ':' .. tag) end
        function LoopCells.Hook(name) return function(go, v) add(name .. ' ' .. go.name .. (v and (' ' .. v.x .. ',' .. v.y) or '')) end end
        function LoopCells.Take() local t = LoopCells.log LoopCells.log = {} return table.concat(t, ' ') end
        """;

    protected readonly LuaHost Lua = new();
    protected readonly SceneObject Canvas;
    protected SceneObject View = null!;
    protected QXScrollRect Scroll = null!;
    protected QXLoopDrag Loop = null!;
    protected RectTransform Content = null!;
    protected SceneObject Template = null!;

    public LoopListFixture()
    {
        TouchEmulation.Enabled = false;
        Lua.Open();
        Lua.DoString(Module, "LoopCells");
        Canvas = UiScene.NewCanvas(new Vector2(1280, 720));
    }

    public override void Dispose()
    {
        Lua.Close();
        base.Dispose();
    }

    protected bool Vertical => Loop.arrangeType == QXLoopDrag.ArrangeType.Vertical;

    /// <summary>Viewport 600 long on the axis, cells 100 long; the list is filled only by <see cref="Fill"/>.</summary>
    protected void Build(bool vertical, float spacing = 0f, bool toggles = false)
    {
        float w = vertical ? 400 : 600, h = vertical ? 600 : 400;
        View = new SceneObject("Loop", Canvas.Transform);
        var vrt = View.AddComponent<RectTransform>();
        vrt.SizeDelta = new Vector2(w, h);
        vrt.AnchoredPosition = new Vector2(30, -20);
        Scroll = View.AddComponent<QXScrollRect>();
        Scroll.MovementType = MovementType.Unrestricted;
        Scroll.Horizontal = !vertical;
        Scroll.Vertical = vertical;

        var mask = new SceneObject("Mask", View.Transform);
        var mrt = mask.AddComponent<RectTransform>();
        mrt.SizeDelta = new Vector2(w, h);
        Scroll.Viewport = mrt;

        var anchor = vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
        var content = new SceneObject("Content", mask.Transform);
        Content = content.AddComponent<RectTransform>();
        Content.AnchorMin = anchor;
        Content.AnchorMax = anchor;
        Content.Pivot = anchor;
        Content.SizeDelta = vertical ? new Vector2(w, 0) : new Vector2(0, h);
        Scroll.Content = Content;

        Template = new SceneObject("Cell", Canvas.Transform);
        var trt = Template.AddComponent<RectTransform>();
        trt.AnchorMin = anchor;
        trt.AnchorMax = anchor;
        trt.SizeDelta = vertical ? new Vector2(w, 100) : new Vector2(100, h);
        var raycast = new SceneObject("Raycast", Template.Transform).AddComponent<RectTransform>();
        raycast.AnchoredPosition = new Vector2(0, 5);
        new SceneObject("Body", Template.Transform).AddComponent<RectTransform>();
        new SceneObject("Toggle", Template.Transform).AddComponent<Toggle>();
        Template.SetActive(false);

        Loop = View.AddComponent<QXLoopDrag>();
        Loop.arrangeType = vertical ? QXLoopDrag.ArrangeType.Vertical : QXLoopDrag.ArrangeType.Horizontal;
        Loop.spacing = spacing;
        Loop.mask = mask;
        Loop.container = content;
        Loop.ListHasToggle = toggles;
        Lua.SetGlobal("loop", Loop);
        Lua.SetGlobal("cellTemplate", Template);
        Lua.DoString("loop:LoadPrefab(cellTemplate) loop:AddUpdItemInfo(LoopCells.Fill)", "setup");
        Host.RunFrame();
    }

    protected void Fill(int items) => Run($"loop:SetmaxIndex({items})");

    protected object?[]? Run(string code) => Lua.DoString(code, "test");

    protected string Take() => (string)Lua.DoString("return LoopCells.Take()")![0]!;

    /// <summary>Fills of one kind since the last read, in call order.</summary>
    protected List<int> Taken(string tag, string log)
        => log.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split(':'))
            .Where(p => p.Length == 2 && p[1] == tag).Select(p => int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();

    /// <summary>Scrolls forward by <paramref name="distance"/> along the axis and runs the frame that reacts.</summary>
    protected void MoveTo(float distance)
    {
        Content.AnchoredPosition = Vertical ? new Vector2(0, distance) : new Vector2(-distance, 0);
        Host.RunFrame();
    }

    /// <summary>Runs frames until a fixed step has run after the last movement.</summary>
    protected void Settle() => Host.RunFrames(3, 0.02f);

    protected float Length => Vertical ? Content.SizeDelta.Y : Content.SizeDelta.X;

    protected static float Along(Transform t, bool vertical)
        => vertical ? ((RectTransform)t).AnchoredPosition.Y : ((RectTransform)t).AnchoredPosition.X;

    /// <summary>The item a cell's place shows: vertical slots at −50 − 100(k − 1), horizontal at 50 + 100(k − 1).</summary>
    protected int ItemAt(Transform t)
    {
        float a = Along(t, Vertical);
        float k = Vertical ? (-a - 50f) / 100f + 1f : (a - 50f) / 100f + 1f;
        return (int)MathF.Round(k);
    }

    protected List<int> PoolItems() => Loop.mChild.Select(ItemAt).ToList();

    protected List<int> ActiveItems()
        => Loop.mChild.Where(t => t.SceneObject.ActiveSelf).Select(ItemAt).Order().ToList();

    protected static RectTransform Body(Transform cell) => (RectTransform)cell.Find("Body")!;
}
