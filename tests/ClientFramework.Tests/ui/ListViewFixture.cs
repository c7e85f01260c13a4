/*
 * Builds a canvas holding a recycling scroll list, plus a Lua module that logs the cells it is
 * asked to fill, as a base for list tests. The constructor opens Lua and the canvas; a test then
 * calls Build, which creates the view, its content and an optional template cell, publishes the
 * list as the Lua global "list" and runs one frame. View, Scroll, Content, Cell and List are null
 * until Build runs, so helpers that read them need it first. Cells and VisibleCells inspect the
 * content's children, while Take drains the Lua log into one string.
 */
using System.Globalization;
using ClientFramework;
using Engine;
using Engine.Lua;
using Engine.Lua.Hosting;
using Engine.UI;

namespace ClientFramework.Tests;

/// <summary>
/// A canvas with a scroll view carrying a recycling list, its content and a cell template, and a
/// small Lua module that records the cells it is asked to fill.
/// </summary>
public class ListViewFixture : FrameworkFixture
{
    /// <summary>
    /// Entries are short strings such as "3:4", the cell's name and then the index. Take joins them
    /// with spaces and starts a new log, so a second call returns only what was added since the
    /// first.
    /// </summary>
    private const string CellModule = """
        ListCells = { log = {} }
        local function add(s) ListCells.log[#ListCells.log + 1] = s end
        function ListCells.Fill(cell, index) add(cell.name .. ':' .. index) end
        function ListCells.Native(cell, index) add('native ' .. cell.name .. ':' .. index) end
        function ListCells.Scaled(index) add('scale ' .. index) end
        function ListCells.Note(s) add(s) end
        function ListCells.Take() local t = ListCells.log ListCells.log = {} return table.concat(t, ' ') end
        """;

    protected readonly LuaHost Lua = new();
    protected readonly SceneObject Canvas;
    protected readonly List<LogEntry> Logs = new();
    protected SceneObject View = null!;
    protected ScrollRect Scroll = null!;
    protected RectTransform Content = null!;
    protected SceneObject Cell = null!;
    protected UICircularScrollView List = null!;

    public ListViewFixture()
    {
        TouchEmulation.Enabled = false;
        // The event belongs to the Log type and not to this instance, so the handler would outlive
        // the test if Dispose did not take it off.
        Log.MainThreadMessage += Logs.Add;
        Lua.Open();
        Lua.DoString(CellModule, "ListCells");
        Canvas = UiScene.NewCanvas(new Vector2(1280, 720));
    }

    public override void Dispose()
    {
        // Logs is readonly, so this delegate has the same target and method as the one added, and
        // the removal matches it.
        Log.MainThreadMessage -= Logs.Add;
        Lua.Close();
        base.Dispose();
    }

    /// <summary>A view of (viewW, viewH) whose top-left corner sits at screen (100, 600), cells of (cellW, cellH).</summary>
    protected UICircularScrollView Build(e_Direction dir, float viewW, float viewH, float cellW, float cellH,
        int rows = 1, float spacing = 0f, Action<UICircularScrollView>? configure = null, bool withCell = true)
    {
        View = new SceneObject("List", Canvas.Transform);
        var vrt = View.AddComponent<RectTransform>();
        // Anchoring to the canvas's bottom-left corner with a top-left pivot makes the anchored
        // position name the view's top-left corner: a 200 × 300 view covers x 100 to 300 and y 300
        // to 600.
        vrt.AnchorMin = Vector2.Zero;
        vrt.AnchorMax = Vector2.Zero;
        vrt.Pivot = new Vector2(0f, 1f);
        vrt.SizeDelta = new Vector2(viewW, viewH);
        vrt.AnchoredPosition = new Vector2(100f, 600f);
        View.AddComponent<Image>();
        Scroll = View.AddComponent<ScrollRect>();
        Scroll.MovementType = MovementType.Unrestricted;
        Scroll.Horizontal = dir == e_Direction.Horizontal;
        Scroll.Vertical = dir == e_Direction.Vertical;
        var content = new SceneObject("Content", View.Transform);
        Content = content.AddComponent<RectTransform>();
        Content.AnchorMin = new Vector2(0f, 1f);
        Content.AnchorMax = new Vector2(0f, 1f);
        Content.Pivot = new Vector2(0f, 1f);
        Content.SizeDelta = new Vector2(viewW, viewH);
        Content.AnchoredPosition = Vector2.Zero;
        Scroll.Content = Content;
        if (withCell)
        {
            Cell = new SceneObject("Cell", content.Transform);
            var cellRt = Cell.AddComponent<RectTransform>();
            cellRt.AnchorMin = new Vector2(0f, 1f);
            cellRt.AnchorMax = new Vector2(0f, 1f);
            cellRt.SizeDelta = new Vector2(cellW, cellH);
            var icon = new SceneObject("Icon", Cell.Transform);
            icon.AddComponent<RectTransform>();
        }
        List = View.AddComponent<UICircularScrollView>();
        List.m_Direction = dir;
        List.m_Row = rows;
        List.m_Spacing = spacing;
        // Runs after the fields above are set and before the frame below, so a test can still
        // override them here.
        configure?.Invoke(List);
        Lua.SetGlobal("list", List);
        Host.RunFrame();
        return List;
    }

    /// <summary>Runs Lua code against the list ("list" global).</summary>
    protected object?[]? Run(string code) => Lua.DoString(code, "test");

    protected string Take() => (string)Lua.DoString("return ListCells.Take()")![0]!;

    protected void InitLua() => Run("list:InitWithLua(ListCells.Fill)");

    /// <summary>Cells made so far (live copies under the content, the template left out).</summary>
    protected List<SceneObject> Cells()
        => Content.Children.Select(t => t.SceneObject).Where(o => o != Cell).ToList();

    /// <summary>
    /// A cell parked at UIUtils.Faraway counts as out of view but remains a child of the content,
    /// so Cells still returns it.
    /// </summary>
    protected List<SceneObject> VisibleCells()
        => Cells().Where(c => ((RectTransform)c.Transform).AnchoredPosition != UIUtils.Faraway).ToList();

    /// <summary>Names of the cells in view, ordered by their place along the axis.</summary>
    protected string VisibleNames()
        => string.Join(" ", VisibleCells()
            .OrderBy(c => int.Parse(c.Name, CultureInfo.InvariantCulture))
            .Select(c => c.Name));

    protected void MoveContent(float x, float y)
    {
        Content.AnchoredPosition = new Vector2(x, y);
        Host.RunFrame();
    }

    protected static Vector2 At(SceneObject cell) => ((RectTransform)cell.Transform).AnchoredPosition;

    protected SceneObject CellShowing(int position) => List.m_CellInfos![position].obj!;

    protected LuaFunction Fn(string dotted) => Lua.GetFunction(dotted)!;
}
