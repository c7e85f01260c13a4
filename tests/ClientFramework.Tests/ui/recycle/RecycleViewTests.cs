/*
 * Checks the recycling list RecycleView and its accordion subclass ExpandableView by building
 * small scroll views in code and reading back what they show. The fixture's Build makes the view,
 * content and template cell, applies the test's settings and then runs one frame; the helpers
 * Vertical and Accordion add the Init call that registers callbacks. Tests then call ShowList,
 * move the content or click, and compare positions, names and sizes. Callback results collect in
 * Calls and _clicks, log entries in Logs, and Scroll and Content refer to the view built last.
 * Most numbers follow from cells 40 high with a gap of 5, a pitch of 45.
 */
using System.Globalization;
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

/// <summary>A scroll view with a content whose first child is a 100 × 40 cell (with "Text1"), and an optional header.</summary>
public class RecycleViewFixture : FrameworkFixture
{
    protected readonly List<LogEntry> Logs = new();
    /// <summary>
    /// Filled by the Init callbacks in the order the list draws its cells, so a test can check both
    /// which cells were drawn and when.
    /// </summary>
    protected readonly List<string> Calls = new();
    protected readonly SceneObject Canvas;
    protected ScrollRect Scroll = null!;
    protected RectTransform Content = null!;

    public RecycleViewFixture()
    {
        Log.MainThreadMessage += Logs.Add;
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(1280, 720);
        Canvas.AddComponent<Canvas>();
    }

    public override void Dispose()
    {
        // The log event is static and outlives the test object, so the handler has to come off
        // here or it would go on collecting entries from later tests.
        Log.MainThreadMessage -= Logs.Add;
        base.Dispose();
    }

    protected static RectTransform Box(string name, Transform parent, float w, float h)
    {
        var so = new SceneObject(name, parent);
        var rt = so.AddComponent<RectTransform>();
        // Anchors and pivot all sit at the parent's top-left corner, so AnchoredPosition reads
        // directly as the offset from there: right is positive X, down is negative Y.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    protected T Build<T>(E_Direction dir, float viewW, float viewH, Action<T>? configure = null, bool header = false) where T : RecycleView, new()
    {
        var view = Box("List", Canvas.Transform, viewW, viewH);
        Scroll = view.SceneObject.AddComponent<ScrollRect>();
        // Unrestricted movement keeps the content wherever a test puts it, with no pull back to
        // the edges that would disturb the expected offsets.
        Scroll.MovementType = MovementType.Unrestricted;
        Scroll.Vertical = dir == E_Direction.Vertical;
        Scroll.Horizontal = !Scroll.Vertical;
        Content = Box("Content", view, viewW, viewH);
        Scroll.Content = Content;
        var cell = Box("Cell", Content, 100, 40);
        Box("Text1", cell, 100, 40).SceneObject.AddComponent<Text>();
        cell.SceneObject.AddComponent<Button>();
        // The header is added after the cell because the cell has to stay the content's first
        // child. Its "background" and "Text1" children are looked up by name in the accordion
        // tests.
        if (header)
        {
            var b = Box("Button", Content, 200, 30);
            b.SceneObject.AddComponent<Button>();
            Box("background", b, 200, 30);
            Box("Text1", b, 200, 30).SceneObject.AddComponent<Text>();
        }
        // The list component comes last, when the ScrollRect, content and cell already exist.
        // Direction and the test's own settings are applied before the frame runs, so the list's
        // first frame already sees them.
        var list = view.SceneObject.AddComponent<T>();
        list.dir = dir;
        configure?.Invoke(list);
        Host.RunFrame();
        return list;
    }

    /// <summary>
    /// Joins the names of the active children of the current Content. Sorting by length and then
    /// ordinally gives numeric order, so "9" comes before "10" whatever order the recycled objects
    /// have in the hierarchy.
    /// </summary>
    protected string Shown(RecycleView list)
        => string.Join(" ", Content.Children.Select(t => t.SceneObject).Where(o => o.ActiveSelf)
            .Select(o => o.Name).OrderBy(n => n.Length).ThenBy(n => n, StringComparer.Ordinal));

    protected static Vector2 At(SceneObject o) => ((RectTransform)o.Transform).AnchoredPosition;

    /// <summary>
    /// Stands in for a user's scroll: a positive y scrolls down and a negative x scrolls right. The
    /// frame afterwards lets the list react before the test looks at it.
    /// </summary>
    protected void MoveContent(float x, float y)
    {
        Content.AnchoredPosition = new Vector2(x, y);
        Host.RunFrame();
    }
}

public class RecycleViewTests : RecycleViewFixture
{
    RecycleView Vertical(float viewH = 200, Action<RecycleView>? configure = null)
    {
        var list = Build<RecycleView>(E_Direction.Vertical, 300, viewH, configure);
        // Init has to come before ShowList, since the callback given here is what records each
        // drawn index in Calls.
        list.Init((cell, index) => Calls.Add(index.ToString(CultureInfo.InvariantCulture)));
        return list;
    }

    [Fact]
    public void DefaultsPlaceCellsFiveApartFromThePadding()
    {
        // With top padding 10 the cells start at 10, 55, 100, 145 and 190. The fifth still begins
        // inside the 200-high view and the sixth, at 235, does not, so indices 0 to 4 are drawn.
        var list = Vertical(configure: l => { l.paddingTop = 10; l.paddingLeft = 3; });
        list.ShowList(100);
        Assert.Equal("0 1 2 3 4", string.Join(" ", Calls));
        Assert.Equal((0, 4), (list.minIndex, list.maxIndex));
        // GetCellGameObject counts from 1 while the callback index counts from 0: cell 1 is index
        // 0, at the padding, and cell 2 lies one pitch lower, at -(10 + 45).
        Assert.Equal(new Vector2(3, -10), At(list.GetCellGameObject(1)!));
        Assert.Equal(new Vector2(3, -55), At(list.GetCellGameObject(2)!));
        Assert.Equal(10 + 45 * 100, list.contentH);
        Assert.Equal(new Vector2(303, 4510), Content.SizeDelta);
        // Padding is added to the cross size once, however often the list is shown.
        list.ShowList(100);
        list.ShowList(50);
        Assert.Equal(303, Content.SizeDelta.X);
    }

    [Fact]
    public void SpacingSetsColumnsAndRowsApartAndZeroesTheSquareSpacing()
    {
        // X is the gap between columns and Y the gap between rows. Cell 2 therefore stands at 100
        // + 2 = 102, cell 3 opens the second row at -(40 + 7) = -47, and six cells in two columns
        // make three rows of 47.
        var list = Vertical(configure: l => { l.Spacing = new Vector2(2, 7); l.RowOrColumn = 2; });
        list.ShowList(6);
        Assert.Equal((2f, 7f, 0f), (list.row, list.col, list.squareSpacing));
        Assert.Equal(new Vector2(102, 0), At(list.GetCellGameObject(2)!));
        Assert.Equal(new Vector2(0, -47), At(list.GetCellGameObject(3)!));
        Assert.Equal(3 * 47, list.contentH);
    }

    [Fact]
    public void ZeroCellsSizeTheContentToTheViewAndBadCountsChangeNothing()
    {
        var arrow = new SceneObject("Up", Canvas.Transform);
        var list = Vertical(configure: l => l.leftArrow = arrow);
        list.ShowList(0);
        // An empty list keeps the content as high as the view, 200, rather than letting it
        // collapse to zero.
        Assert.Equal(200, Content.SizeDelta.Y);
        Assert.Empty(Shown(list));
        Assert.False(arrow.ActiveSelf);
        list.ShowList(20);
        var before = Shown(list);
        // A negative count is refused before anything is touched: the visible cells and maxCount
        // stay as they were, and the error names the call with its argument.
        list.ShowList(-3);
        Assert.Equal(before, Shown(list));
        Assert.Equal(20, list.maxCount);
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Text.Contains("ShowList(-3)"));
    }

    [Fact]
    public void ShrinkingPoolsTheRestAndResetsTheScrollSameCountKeepsIt()
    {
        var list = Vertical();
        list.ShowList(1000);
        // 450 is ten pitches, so cell 10 lies exactly at the top. Cell 9 is 45 above it, more than
        // its height of 40, and cell 15 starts at 225, below the 200-high view.
        MoveContent(0, 450);
        Assert.Equal("10 11 12 13 14", Shown(list));
        // Showing the same count again is a refresh and leaves the scroll offset alone; only the
        // changed count below sends the content back to 0.
        list.ShowList(1000);
        Assert.Equal(450, Content.AnchoredPosition.Y);
        list.ShowList(10);
        Assert.Equal(0, Content.AnchoredPosition.Y);
        Assert.Equal("0 1 2 3 4", Shown(list));
        // Cells that are no longer needed are switched off and kept in the pool for reuse, so an
        // inactive child missing from the pool would be lost to the list.
        Assert.All(Content.Children.Select(t => t.SceneObject).Where(o => !o.ActiveSelf), o => Assert.Contains(o, list.Pool));
    }

    [Fact]
    public void ACellExactlyCellHeightBelowTheTopIsVisible()
    {
        var list = Vertical();
        list.ShowList(100);
        // Cell 1 sits at -45; content at 85 puts it at 40 = cellH.
        MoveContent(0, 85);
        Assert.StartsWith("1 ", Shown(list));
        // Half a unit further puts cell 1 at 40.5 above the top, past its own height, and it is
        // recycled. The limit itself still counts as visible.
        MoveContent(0, 85.5f);
        Assert.StartsWith("2 ", Shown(list));
    }

    [Theory]
    [InlineData(995, 993, 44680f)]
    [InlineData(999, 993, 44680f)]
    [InlineData(5000, 993, 44680f)]
    [InlineData(0, 0, 0f)]
    [InlineData(-4, 0, 0f)]
    [InlineData(10, 10, 445f)]
    public void JumpsBringTheLineToTheStartAndStopAtTheEnd(int index, int first, float y)
    {
        // 280 high with 45 per cell: seven cells at the top.
        var list = Vertical(280);
        list.ShowList(1000);
        Assert.Equal(6, list.maxIndex);
        // The expected offset is the line's start less one gap: 10 × 45 - 5 = 445. Seven cells
        // fit, so the last line that can lead is 1000 - 7 = 993, giving 993 × 45 - 5 = 44680 for
        // 995, 999 and 5000 alike. Index 0 and negative ones stop at 0.
        list.GoToCellPos(index);
        Assert.Equal(y, Content.AnchoredPosition.Y);
        Host.RunFrame();
        // The names are split and compared whole, so that a short index such as 0 cannot match
        // inside a longer one.
        Assert.Contains(first.ToString(CultureInfo.InvariantCulture), Shown(list).Split(' '));
    }

    [Fact]
    public void HorizontalArrowsMirrorTheThresholds()
    {
        var first = new SceneObject("First", Canvas.Transform);
        var end = new SceneObject("End", Canvas.Transform);
        var list = Build<RecycleView>(E_Direction.Horizontal, 300, 100, l => { l.leftArrow = first; l.rightArrow = end; });
        list.Init((_, _) => { });
        list.ShowList(50);
        Assert.Equal((false, true), (first.ActiveSelf, end.ActiveSelf));
        // Scrolling right moves the content to negative x. Content width less view width is the
        // farthest offset, where the end arrow goes off and the first arrow comes on.
        MoveContent(-(list.contentW - 300), 0);
        Assert.Equal((true, false), (first.ActiveSelf, end.ActiveSelf));
    }

    [Fact]
    public void WithoutAScrollViewInitLogsAndShowListDoesNothing()
    {
        // Built by hand instead of through Build, because the object must have no ScrollRect. Init
        // then only logs, and the later ShowList must neither throw nor call the callback.
        var so = new SceneObject("Bare", Canvas.Transform);
        so.AddComponent<RectTransform>();
        var list = so.AddComponent<RecycleView>();
        list.Init((_, _) => Calls.Add("x"));
        list.ShowList(5);
        Assert.Empty(Calls);
        Assert.Contains(Logs, l => l.Text == "Bare的预设的Bare对象并没有ScrollRect组件");
    }
}

/// <summary>
/// Tests the accordion, whose groups each have a header followed by child cells. Objects are named
/// from zero ("0-1" is the second child of the first group), while callbacks and the numeric
/// OnClickExpand count groups and children from one.
/// </summary>
public class ExpandableViewTests : RecycleViewFixture
{
    readonly List<string> _clicks = new();

    /// <summary>
    /// Builds an accordion with its groups open or closed and r cells to a line. The default view
    /// is 2000 high, so that in these tests the whole content fits and no child is missing just
    /// because it is out of sight.
    /// </summary>
    ExpandableView Accordion(bool open, int r = 1, Action<ExpandableView>? configure = null, float viewH = 2000)
    {
        var list = Build<ExpandableView>(E_Direction.Vertical, 300, viewH, l => { l.m_IsExpand = open; l.RowOrColumn = r; configure?.Invoke(l); }, header: true);
        // The three callbacks are, in order, drawing a cell, clicking a cell and clicking a
        // header. They record "group:index", "cell group:index" and "head group:open:name".
        list.Init((h, c, g, i) => Calls.Add(g + ":" + i), (h, c, g, i) => _clicks.Add("cell " + g + ":" + i), (g, o, h) => _clicks.Add("head " + g + ":" + o + ":" + h.Name));
        return list;
    }

    [Fact]
    public void CountTextBuildsGroupsWithHeadersAndChildren()
    {
        var list = Accordion(open: true);
        list.ShowList("3|2|5|8");
        Assert.Equal(4, list.m_ExpandInfos!.Length);
        // A group's children are drawn first and its header last, reported with index -1.
        Assert.Equal("1:1 1:2 1:3 1:-1 2:1 2:2 2:-1", string.Join(" ", Calls.Take(7)));
        Assert.Equal(18, Content.Children.Count(t => t.SceneObject.ActiveSelf && t.SceneObject.Name.Contains('-')));
        // Header 1 sits below group 0's three children: 30 + 5 × 2 + 45 × 3.
        Assert.Equal(-(30 + 10 + 135f), At(list.m_ExpandInfos[1].button!).Y);
        // Four headers of 30 plus gap 5, and 3 + 2 + 5 + 8 = 18 children of 45, give 140 + 810 =
        // 950.
        Assert.Equal((5 + 30) * 4 + 45f * 18, Content.SizeDelta.Y);
    }

    [Theory]
    [InlineData("3|x")]
    [InlineData("-1|2")]
    [InlineData("")]
    [InlineData("2||1")]
    public void BadCountTextsAreRefusedAndTheListStays(string text)
    {
        var list = Accordion(open: true);
        list.ShowList("3|2");
        var size = Content.SizeDelta;
        // One bad part refuses the whole text. In "3|x" the first number is fine, yet neither the
        // groups nor the content size may change.
        list.ShowList(text);
        Assert.Equal(2, list.m_ExpandInfos!.Length);
        Assert.Equal(size, Content.SizeDelta);
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Text.Contains("bad count list"));
    }

    [Fact]
    public void AnEmptyFirstGroupStillTogglesAndReports()
    {
        var list = Accordion(open: false);
        list.ShowList("0|2");
        var size = Content.SizeDelta.Y;
        // Opening a group with no children adds 0 lines, so the size stays the same, but the
        // header callback still reports group 1 as open.
        list.OnClickExpand(list.m_ExpandInfos![0].button!);
        Assert.Equal(size, Content.SizeDelta.Y);
        Assert.Equal("head 1:True:0", _clicks.Single());
        // Numeric group arguments run from 1 to the group count. With two groups, 9 and 0 are both
        // out of range and must be ignored without a callback.
        list.OnClickExpand(9);
        list.OnClickExpand(0);
        Assert.Single(_clicks);
    }

    [Fact]
    public void OpeningFiveChildrenInTwoColumnsGrowsByThreeLines()
    {
        var list = Accordion(open: false, r: 2);
        list.ShowList("5|1");
        float size = Content.SizeDelta.Y;
        list.OnClickExpand(1);
        // Five children in two columns need three lines, the last one half full, so the content
        // grows by 3 × 45 = 135.
        Assert.Equal(size + (40 + 5) * 3, Content.SizeDelta.Y);
        Assert.Equal(5, Content.Children.Count(t => t.SceneObject.ActiveSelf && t.SceneObject.Name.StartsWith("0-", StringComparison.Ordinal)));
        // The next header moved below the three lines; the background grew by the open length.
        Assert.Equal(-(30 + 10 + 45 * 3f), At(list.m_ExpandInfos![1].button!).Y);
        var bg = (RectTransform)list.m_ExpandInfos[0].button!.Transform.Find("background")!;
        Assert.Equal(new Vector2(200, 135 + 30), bg.SizeDelta);
        // A second click closes the group and must undo everything: the content returns to its old
        // size and the background to the bare header height of 30.
        list.OnClickExpand(1);
        Assert.Equal(size, Content.SizeDelta.Y);
        Assert.Equal(new Vector2(200, 30), bg.SizeDelta);
    }

    [Fact]
    public void SpacingIsHonouredAndTheSizeFollowsEachCall()
    {
        var list = Accordion(open: true, configure: l => l.Spacing = new Vector2(0, 10));
        list.ShowList("2");
        // The Y spacing of 10 replaces the default gap. The header takes 10 + 30, child 0 sits at
        // -50 and child 1 one pitch of 50 lower, at -100.
        Assert.Equal(-(40 + 10 * 2 + (30 + 10f)), At(Content.Children.Select(t => t.SceneObject).First(o => o.Name == "0-1")).Y);
        Assert.Equal(10 + 30 + 50 * 2f, Content.SizeDelta.Y);
        // The size is worked out afresh for each call: two headers of 40 and five children of 50
        // give 330, with nothing left over from the 140 before.
        list.ShowList("4|1");
        Assert.Equal((10 + 30) * 2 + 50 * 5f, Content.SizeDelta.Y);
    }

    [Fact]
    public void ChildClicksReportTheirGroupAndChild()
    {
        var list = Accordion(open: true);
        list.ShowList("1|2");
        var child = Content.Children.Select(t => t.SceneObject).First(o => o.Name == "1-1");
        list.OnClickCell(child);
        Assert.Equal("cell 2:2", _clicks.Single());
    }

    [Fact]
    public void TheDemoFillsItsListsAndTheAccordion()
    {
        var vertical = Build<RecycleView>(E_Direction.Vertical, 300, 200);
        // The second Build replaces the fixture's Content, so the first list's content has to be
        // kept here for the check below.
        var content = Content;
        var accordion = Build<ExpandableView>(E_Direction.Vertical, 300, 400, header: true);
        var demo = new SceneObject("Demo").AddComponent<RecycleViewTest>();
        // Both views are assigned before the demo's first frame, and the frame that follows is
        // enough for it to fill them.
        demo.VerticalScroll = vertical;
        demo.ExpandScroll = accordion;
        Host.RunFrame();
        Assert.Equal(1000, vertical.maxCount);
        var texts = content.Children.Where(t => t.SceneObject.ActiveSelf).Select(t => t.Find("Text1")!.SceneObject.GetComponent<Text>()!.Value).ToList();
        Assert.Equal(new[] { "0", "1", "2", "3", "4" }, texts);
        var header = accordion.m_ExpandInfos![3].button!;
        Assert.Equal("Btn : 4", header.Transform.Find("Text1")!.SceneObject.GetComponent<Text>()!.Value);
    }
}
