/*
 * Builds the scene and script side that tests of the recycling lists share. The constructor opens
 * Lua, loads the recording module and creates the canvas; Build then assembles view, content and
 * templates, adds the list component last and publishes it to Lua as "list". Tests drive the list
 * through Run or MoveContent, read the reported callbacks with Take, and inspect the created
 * objects with Made and InView. Dispose undoes the log subscription and closes Lua.
 */
using ClientFramework;
using Engine;
using Engine.Lua;
using Engine.Lua.Hosting;
using Engine.UI;

namespace ClientFramework.Tests;

/// <summary>
/// A canvas with a scroll view carrying one of the recycling list variants, a cell template with a
/// button, an optional header template named "Button" with a "background" child, and a Lua module
/// recording what the list reports.
/// </summary>
public class ListVariantFixture : FrameworkFixture
{
    /// <summary>
    /// Callbacks append one text entry each, with "-" for a missing object: Cell(nil, cell, 1, 2)
    /// adds "-/Cell:1:2" for a cell named Cell. Take joins the entries with spaces and starts a new
    /// log, so a second Take returns only later entries.
    /// </summary>
    private const string Module = """
        Rec = { log = {} }
        local function add(s) Rec.log[#Rec.log + 1] = s end
        local function nm(o) return o and o.name or '-' end
        function Rec.Cell(header, cell, g, c) add(nm(header) .. '/' .. nm(cell) .. ':' .. g .. ':' .. c) end
        function Rec.Click(header, cell, g, c) add('click ' .. nm(header) .. '/' .. nm(cell) .. ':' .. g .. ':' .. c) end
        function Rec.Header(g, open, header) add('header ' .. g .. ' ' .. tostring(open) .. ' ' .. nm(header)) end
        function Rec.Fill(cell, index) add(cell.name .. ':' .. index) end
        function Rec.Page(p) add('page ' .. p) end
        function Rec.Note(s) add(s) end
        function Rec.Take() local t = Rec.log Rec.log = {} return table.concat(t, ' ') end
        """;

    protected readonly LuaHost Lua = new();
    protected readonly SceneObject Canvas;
    protected readonly List<LogEntry> Logs = new();
    /// <summary>
    /// These are null until Build has run, so a test must call it before using any helper that
    /// touches the content.
    /// </summary>
    protected ScrollRect Scroll = null!;
    protected RectTransform Content = null!;
    protected SceneObject Cell = null!;
    /// <summary>
    /// Stays null when Build gets no header size.
    /// </summary>
    protected SceneObject? Header;
    protected SceneObject View = null!;

    public ListVariantFixture()
    {
        TouchEmulation.Enabled = false;
        Log.MainThreadMessage += Logs.Add;
        Lua.Open();
        Lua.DoString(Module, "Rec");
        Canvas = UiScene.NewCanvas(new Vector2(1280, 720));
    }

    public override void Dispose()
    {
        // Removes the handler added in the constructor. It matches because Logs is the same list;
        // left in place, it would go on collecting messages from later tests.
        Log.MainThreadMessage -= Logs.Add;
        Lua.Close();
        base.Dispose();
    }

    /// <summary>A view of (viewW, viewH) with cells of (cellW, cellH); a header of header size when given.</summary>
    protected T Build<T>(e_Direction dir, float viewW, float viewH, float cellW, float cellH, Vector2? header = null,
        int rows = 1, float spacing = 0f, Action<T>? configure = null, bool cellButton = true) where T : UICircularScrollView, new()
    {
        var view = View = new SceneObject("List", Canvas.Transform);
        var vrt = view.AddComponent<RectTransform>();
        vrt.AnchorMin = Vector2.Zero;
        vrt.AnchorMax = Vector2.Zero;
        // With the anchors at the canvas's lower left and the pivot at the top left, the position
        // below places the view's top edge 600 units up, and the view extends downwards from
        // there.
        vrt.Pivot = new Vector2(0f, 1f);
        vrt.SizeDelta = new Vector2(viewW, viewH);
        vrt.AnchoredPosition = new Vector2(100f, 600f);
        view.AddComponent<Image>();
        Scroll = view.AddComponent<ScrollRect>();
        // Keeps the scroll view from pulling the content back when a test moves it beyond its
        // bounds.
        Scroll.MovementType = MovementType.Unrestricted;
        Scroll.Horizontal = dir == e_Direction.Horizontal;
        Scroll.Vertical = dir == e_Direction.Vertical;
        var content = new SceneObject("Content", view.Transform);
        Content = content.AddComponent<RectTransform>();
        // Content hangs from the view's top left corner, so scrolling down a vertical list means a
        // growing positive y and scrolling right a horizontal one a negative x.
        Content.AnchorMin = new Vector2(0f, 1f);
        Content.AnchorMax = new Vector2(0f, 1f);
        Content.Pivot = new Vector2(0f, 1f);
        Content.SizeDelta = new Vector2(viewW, viewH);
        Content.AnchoredPosition = Vector2.Zero;
        Scroll.Content = Content;
        Cell = new SceneObject("Cell", content.Transform);
        var cellRt = Cell.AddComponent<RectTransform>();
        cellRt.AnchorMin = new Vector2(0f, 1f);
        cellRt.AnchorMax = new Vector2(0f, 1f);
        cellRt.SizeDelta = new Vector2(cellW, cellH);
        Cell.AddComponent<Image>();
        if (cellButton)
        {
            Cell.AddComponent<Button>();
        }
        if (header is { } hs)
        {
            Header = new SceneObject("Button", content.Transform);
            var hrt = Header.AddComponent<RectTransform>();
            hrt.AnchorMin = new Vector2(0f, 1f);
            hrt.AnchorMax = new Vector2(0f, 1f);
            hrt.Pivot = new Vector2(0f, 1f);
            hrt.SizeDelta = hs;
            hrt.AnchoredPosition = new Vector2(7f, 0f);
            Header.AddComponent<Image>();
            Header.AddComponent<Button>();
            var bg = new SceneObject("background", Header.Transform);
            var bgRt = bg.AddComponent<RectTransform>();
            bgRt.AnchorMin = new Vector2(0f, 1f);
            bgRt.AnchorMax = new Vector2(0f, 1f);
            bgRt.SizeDelta = hs;
        }
        // The list is added after the content and templates it works on, and its settings and the
        // configure callback are applied before the first frame runs.
        var list = view.AddComponent<T>();
        list.m_Direction = dir;
        list.m_Row = rows;
        list.m_Spacing = spacing;
        configure?.Invoke(list);
        Lua.SetGlobal("list", list);
        Host.RunFrame();
        return list;
    }

    protected object?[]? Run(string code) => Lua.DoString(code, "test");

    /// <summary>
    /// Empties the log as it reads, so call it once before an action to discard earlier entries.
    /// </summary>
    protected string Take() => (string)Lua.DoString("return Rec.Take()")![0]!;

    /// <summary>Runs a call under pcall and returns whether it succeeded and its error text.</summary>
    protected (bool Ok, string Error) Try(string call)
    {
        // On success the error text is "nil", not empty, because tostring is applied either way;
        // check Ok first.
        var r = Run($"local ok, err = pcall(function() {call} end) return ok, tostring(err)")!;
        return ((bool)r[0]!, (string)r[1]!);
    }

    protected void MoveContent(float x, float y)
    {
        Content.AnchoredPosition = new Vector2(x, y);
        // The frame lets the list react to the new position before the test looks at its cells.
        Host.RunFrame();
    }

    protected static Vector2 At(SceneObject o) => ((RectTransform)o.Transform).AnchoredPosition;

    /// <summary>Live objects under the content other than the templates.</summary>
    protected List<SceneObject> Made()
        => Content.Children.Select(t => t.SceneObject).Where(o => o != Cell && o != Header).ToList();

    /// <summary>
    /// Recycled cells stay under the content but are parked at UIUtils.Faraway, so the position
    /// decides whether a cell is in use, not its active state.
    /// </summary>
    protected List<SceneObject> InView()
        => Made().Where(o => At(o) != UIUtils.Faraway).ToList();
}
