/*
 * Checks the accordion list, a scroll view whose groups each have a header and child cells, by
 * driving it from Lua and comparing a text log and positions with exact values. A test usually
 * builds its list through Accordion, which also binds the recording Lua functions, and then shows
 * a string such as '3|2|5|8' with one child count per group. Take returns the reports logged since
 * its last call, so a bare Take() discards them before the step under test. Vertical positions
 * follow from steps of 50 per header and 60 per child line, starting one spacing of 10 down.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class ExpandCircularScrollViewTests : ListVariantFixture
{
    // Cells 100 x 50, headers 200 x 40, spacing 10, a view 300 x 400 unless a test says otherwise.
    private ExpandCircularScrollView Accordion(bool open, int rows = 1, float viewH = 400f, Action<ExpandCircularScrollView>? configure = null)
    {
        // The callback sets these fields before InitWithLua runs below, and the test's own
        // configure comes last so that it can override them.
        var list = Build<ExpandCircularScrollView>(e_Direction.Vertical, 300, viewH, 100, 50, header: new Vector2(200, 40),
            rows: rows, spacing: 10, configure: l =>
            {
                l.m_IsExpand = open;
                l.m_BackgroundMargin = 5;
                configure?.Invoke(l);
            });
        Run("list:InitWithLua(Rec.Cell, Rec.Click, Rec.Header)");
        return list;
    }

    private SceneObject HeaderOf(ExpandCircularScrollView list, int g) => list.m_ExpandInfos![g].button!;

    /// <summary>
    /// Null while the child has no object on show, as for one that lies outside the view.
    /// </summary>
    private SceneObject? CellOf(ExpandCircularScrollView list, int g, int c) => list.m_ExpandInfos![g].cellInfos[c].obj;

    /// <summary>
    /// Keyed by object name, so two objects in view with the same name would make ToDictionary
    /// throw.
    /// </summary>
    private Dictionary<string, Vector2> Placed() => InView().ToDictionary(o => o.Name, At);

    [Fact]
    public void OpenGroupsLayChildrenUnderTheirHeadersAndRecycleCellsWhileScrolling()
    {
        var list = Accordion(open: true);
        Run("list:ShowList('3|2|5|8')");
        // An entry reads header/cell:group:child with 0-based names and 1-based numbers; a
        // header's own entry follows its cells and has child -1. Group 2 starts at 410, below the
        // 400-high view, so its header is reported but none of its cells.
        Assert.Equal("0/0-0:1:1 0/0-1:1:2 0/0-2:1:3 0/-:1:-1 1/1-0:2:1 1/1-1:2:2 1/-:2:-1 2/-:3:-1 3/-:4:-1", Take());
        // Header 1 sits after header 0 and three child lines; the header keeps the template's x.
        Assert.Equal(new Vector2(7, -240), At(HeaderOf(list, 1)));
        Assert.Equal(new Vector2(0, -60), At(CellOf(list, 0, 0)!));
        // Header 1 at 240, its own step of 50 and one child line of 60 make 350.
        Assert.Equal(new Vector2(0, -350), At(CellOf(list, 1, 1)!));
        Assert.Null(CellOf(list, 2, 0));
        // 18 child lines of 60 and five header steps of 50, one more than there are groups, make
        // 1330.
        Assert.Equal(60f * 18 + 50f * 5, Content.SizeDelta.Y);
        Assert.Equal(1330f, list.m_ContentHeight);
        Assert.Equal("1-1", CellOf(list, 1, 1)!.Name);
        Assert.Equal("2", HeaderOf(list, 2).Name);

        MoveContent(0, 300);
        // The view now covers 300 to 700. All headers report again, but cells 1-0 and 1-1 are
        // still in view and are not filled twice, so the only cells logged are the five of group
        // 2, the last of which starts exactly on the edge at 700.
        Assert.Equal("0/-:1:-1 1/-:2:-1 2/2-0:3:1 2/2-1:3:2 2/2-2:3:3 2/2-3:3:4 2/2-4:3:5 2/-:3:-1 3/-:4:-1", Take());
        Assert.Null(CellOf(list, 0, 0));
        Assert.Equal(new Vector2(0, -700), At(CellOf(list, 2, 4)!));
        // Three parked cells were reused: five shown at first, five more, seven made in all.
        var cells = Made().Where(o => o.Name.Contains('-', StringComparison.Ordinal) || list.poolsObj.Contains(o)).ToList();
        Assert.Equal(7, cells.Count);
        Assert.Equal(4, Made().Count - cells.Count);
    }

    [Fact]
    public void HeaderClicksOpenAGroupBelowItsHeaderAndCloseItAgain()
    {
        var list = Accordion(open: false);
        Run("list:ShowList('3|2|5|8')");
        Assert.Equal("0/-:1:-1 1/-:2:-1 2/-:3:-1 3/-:4:-1", Take());
        Assert.Equal(new[] { -10f, -60f, -110f, -160f }, Enumerable.Range(0, 4).Select(g => At(HeaderOf(list, g)).Y));
        Assert.Equal(250f, Content.SizeDelta.Y);
        // Kept to compare with the places after the group has been opened and closed again.
        var closed = Placed();

        var header = HeaderOf(list, 1);
        header.GetComponent<Button>()!.OnClick.Invoke();
        // The cells are filled first, then the header, and only then the header click function
        // runs, with the 1-based group, the new state and a value equal to the 0-based index.
        Assert.Equal("1/1-0:2:1 1/1-1:2:2 1/-:2:-1 header 2 true 1", Take());
        Assert.Equal(new Vector2(0, -110), At(CellOf(list, 1, 0)!));
        Assert.Equal(new Vector2(0, -170), At(CellOf(list, 1, 1)!));
        Assert.Equal(-230f, At(HeaderOf(list, 2)).Y);
        Assert.Equal(-280f, At(HeaderOf(list, 3)).Y);
        Assert.Equal(370f, Content.SizeDelta.Y);
        // The header's 40, two child lines of 60 and the margin of 5 set in Accordion.
        Assert.Equal(new Vector2(200, 40 + 120 + 5), ((RectTransform)header.Transform.Find("background")!).SizeDelta);

        header.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("1/-:2:-1 header 2 false 1", Take());
        Assert.Equal(closed, Placed());
        Assert.Equal(250f, Content.SizeDelta.Y);
        Assert.Equal(new Vector2(200, 40), ((RectTransform)header.Transform.Find("background")!).SizeDelta);

        // A script may toggle by the header object too, which reports like a click.
        Lua.SetGlobal("hdr", HeaderOf(list, 0));
        Run("list:OnClickExpand(hdr)");
        Assert.EndsWith("header 1 true 0", Take());
        Run("list:OnClickExpand(hdr)");
        Take();

        // Toggling from a script by 1-based index reports nothing to the header click function.
        Run("list:OnClickExpand(4)");
        // Header 3 is at -160, so its children start at 210, 270, 330 and 390, and a fifth at 450
        // would be out of view. Comparing the whole log also proves that no header click entry
        // follows.
        Assert.Equal("3/3-0:4:1 3/3-1:4:2 3/3-2:4:3 3/3-3:4:4 3/-:4:-1", Take());
    }

    [Fact]
    public void GridGroupsRestoreTheirPlacesAfterClosingAndOpening()
    {
        var list = Accordion(open: true, rows: 2);
        Run("list:ShowList('3|3')");
        Take();
        // Three children in lines of two need two lines: 10 + 50 + 2 × 60 = 180.
        Assert.Equal(-180f, At(HeaderOf(list, 1)).Y);
        Assert.Equal(new Vector2(110, -60), At(CellOf(list, 0, 1)!));
        Assert.Equal(new Vector2(0, -120), At(CellOf(list, 0, 2)!));
        Assert.Equal(60f * 4 + 50f * 3, Content.SizeDelta.Y);
        var before = Placed();
        Run("list:OnClickExpand(1)");
        // With group 0 closed, header 1 moves up by its two lines, from 180 to 60.
        Assert.Equal(-60f, At(HeaderOf(list, 1)).Y);
        Run("list:OnClickExpand(1)");
        Assert.Equal(before, Placed());
        Assert.Equal(390f, Content.SizeDelta.Y);
        // Child lines of a count map: 3 children take two lines of two, 2 children one.
        Assert.Equal(3L, Run("return list:GetCellLine({ [1] = 3, [2] = 2 }, 0)")![0]);
    }

    [Fact]
    public void HorizontalChildrenStartOneSpacingAfterTheirHeader()
    {
        // Built directly, because Accordion is fixed to the vertical direction.
        var list = Build<ExpandCircularScrollView>(e_Direction.Horizontal, 600, 300, 100, 50, header: new Vector2(80, 300),
            spacing: 10, configure: l => l.m_IsExpand = true);
        Run("list:InitWithLua(Rec.Cell)");
        Run("list:ShowList('2|2')");
        // 10 + (80 + 10) + 2 × (100 + 10) = 320.
        Assert.Equal(new Vector2(320, 0), At(HeaderOf(list, 1)));
        Assert.Equal(new Vector2(320 + 80 + 10, 0), At(CellOf(list, 1, 0)!));
        Assert.Equal(new Vector2(520, 0), At(CellOf(list, 1, 1)!));
        // Two groups count two header steps of 90 here, while the vertical lists count one step
        // more than their groups.
        Assert.Equal(110f * 4 + 90f * 2, Content.SizeDelta.X);
        Assert.Equal(300f, Content.SizeDelta.Y);
    }

    [Fact]
    public void EmptyGroupKeepsItsBackgroundWhileAFullOneGrowsByItsChildren()
    {
        var list = Accordion(open: false);
        Run("list:ShowList('0|4')");
        Run("list:OnClickExpand(1)");
        // Opening a group without children adds nothing: its size is 0, the background does not
        // even get the margin of 5, and the next header stays where it was.
        Assert.Equal(0f, list.m_ExpandInfos![0].size);
        Assert.Equal(new Vector2(200, 40), ((RectTransform)HeaderOf(list, 0).Transform.Find("background")!).SizeDelta);
        Assert.Equal(-60f, At(HeaderOf(list, 1)).Y);
        Run("list:OnClickExpand(2)");
        Assert.Equal(new Vector2(200, 40 + 240 + 5), ((RectTransform)HeaderOf(list, 1).Transform.Find("background")!).SizeDelta);
        Assert.Equal("1-3", CellOf(list, 1, 3)!.Name);
    }

    [Fact]
    public void ASecondShowListWithTheSameGroupsKeepsOpenGroupsAndSizesTheContentByThem()
    {
        var end = new SceneObject("End", Canvas.Transform);
        var list = Accordion(open: false, viewH: 300, configure: l => l.m_PointingEndArrow = end);
        Run("list:ShowList('3|2|5|8')");
        // The closed content is 250 high and fits the view of 300, so the end arrow is hidden;
        // opening group 2 makes it 370 and the arrow appears.
        Assert.False(end.ActiveSelf);
        Run("list:OnClickExpand(2)");
        Assert.True(end.ActiveSelf);
        Take();
        Run("list:ShowList('1|2|3|4')");
        // There are still four groups, so the open state survives although other child counts
        // changed.
        Assert.True(list.m_ExpandInfos![1].isExpand);
        Assert.Equal("0/-:1:-1 1/1-0:2:1 1/1-1:2:2 1/-:2:-1 2/-:3:-1 3/-:4:-1", Take());
        // Five header steps and the two child lines of the one open group.
        Assert.Equal(250f + 120f, Content.SizeDelta.Y);
        Assert.Equal(370f, list.m_ContentHeight);
        Assert.True(end.ActiveSelf);
        // Headers and cells went back to the pools and came out again: nothing new was made.
        Assert.Equal(6, Made().Count);

        Run("list:ShowList('1|1|1')");
        // Three groups instead of four start again closed, and the content is four header steps of
        // 50.
        Assert.All(list.m_ExpandInfos!, g => Assert.False(g.isExpand));
        Assert.Equal(200f, Content.SizeDelta.Y);
        Assert.False(end.ActiveSelf);
    }

    [Fact]
    public void CellClicksReportHeaderAndChildNativeFirstAndEachObjectListensOnce()
    {
        var list = Accordion(open: true, viewH: 200);
        // Native callbacks join the Lua ones already bound in Accordion, so one log shows the
        // order in which both are called.
        list.Init(null, (h, c, g, i) => Lua.CallFunction("Rec.Note", $"native {h.Name}/{c!.Name}:{g}:{i}"),
            (g, open, h) => Lua.CallFunction("Rec.Note", $"native header {g} {open}"));
        Run("list:ShowList('6|6')");
        Take();
        CellOf(list, 0, 1)!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("native 0/0-1:1:2 click 0/0-1:1:2", Take());

        // Scrolling hands parked cells to other children; a click on one reports it once, as its new child.
        MoveContent(0, 400);
        Take();
        var reused = CellOf(list, 1, 1)!;
        reused.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("native 1/1-1:2:2 click 1/1-1:2:2", Take());
        HeaderOf(list, 0).GetComponent<Button>()!.OnClick.Invoke();
        // Closing a group can log refilled cells first, so only the end is compared. C# writes the
        // state as False and Lua as false.
        Assert.EndsWith("native header 1 False header 1 false 0", Take());
    }

    [Fact]
    public void BadCallsFailToTheScriptAndLeaveTheListAsItWas()
    {
        var list = Accordion(open: true);
        // Nothing has been shown yet, so there is no group to toggle.
        Assert.False(Try("list:OnClickExpand(1)").Ok);
        Run("list:ShowList('3|2')");
        Take();
        var before = Placed();
        // The bad count stands between two good ones, so a list that applied the first count
        // before failing would show up in the positions or in the log.
        var (ok, error) = Try("list:ShowList('3|x|2')");
        Assert.False(ok);
        Assert.Contains("'x'", error);
        Assert.Equal(before, Placed());
        Assert.Equal("", Take());
        // With two groups the valid script indices are 1 and 2.
        Assert.False(Try("list:OnClickExpand(0)").Ok);
        Assert.False(Try("list:OnClickExpand(3)").Ok);
        Assert.True(Try("list:OnClickExpand(2)").Ok);
    }

    [Fact]
    public void InitAgainAddsNoFurtherHeaderCopyAndDisposeForgetsEveryCallback()
    {
        var list = Accordion(open: true);
        Run("list:InitWithLua(Rec.Cell, Rec.Click, Rec.Header)");
        list.Init(null, null, null);
        // The list has been initialised three times by now, yet the header pool holds one object
        // and the template stays hidden.
        Assert.Single(list.buttonPoolsObj);
        Assert.False(Header!.ActiveSelf);
        Assert.Equal(Header, list.m_ExpandButton);
        list.DisposeAll();
        Assert.Null(list.m_LuaFuncCallBackFunc);
        Assert.Null(list.m_LuaFuncOnClickCallBack);
        Assert.Null(list.m_LuaFuncOnButtonClickCallBack);
        // Without callbacks the list still places and names its cells but reports nothing.
        Run("list:ShowList('2')");
        Assert.Equal("", Take());
        Assert.Equal("0-1", CellOf(list, 0, 1)!.Name);
    }

    [Fact]
    public void ListWithoutAHeaderTemplateFailsToShow()
    {
        // No header is passed to Build; InitWithLua still succeeds and the failure comes with
        // ShowList.
        Build<ExpandCircularScrollView>(e_Direction.Vertical, 300, 400, 100, 50);
        Run("list:InitWithLua(Rec.Cell)");
        var (ok, error) = Try("list:ShowList('2|2')");
        Assert.False(ok);
        Assert.Contains("header template", error);
    }
}
