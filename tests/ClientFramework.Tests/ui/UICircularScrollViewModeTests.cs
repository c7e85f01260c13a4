/*
 * Checks the optional modes of a scroll list that reuses its cells: looping, snapping to a scaled
 * cell, end arrows, jumps and throttled refreshing. Tests configure the list in Build, before
 * InitLua and ShowList, then scroll it with MoveContent, list calls or real pointer input.
 * Expectations are worked out from cell size, spacing and view length. Take() returns the cell
 * fills and callbacks recorded since it was last called, so tests often call it just to drop
 * earlier entries; a fill reads as a 0-based name, a colon and the 1-based index given to the
 * script.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class UICircularScrollViewModeTests : ListViewFixture
{
    // ---- loop mode -----------------------------------------------------------------------------

    [Fact]
    public void LoopModeTriplesThePositionsStartsAThirdInAndShowsOnlyRealIndices()
    {
        // Five cells of 50 make 250; tripled, that is 15 positions and a length of 750. Starting a
        // third in leaves a full copy of the entries before the view and another after it.
        Build(e_Direction.Vertical, 300, 400, 100, 50, configure: l => l.m_IsLoopMode = true);
        InitLua();
        Run("list:ShowList(5)");
        Assert.Equal(15, List.m_MaxCount);
        Assert.Equal(5, List.m_RealNum);
        Assert.Equal(750f, List.m_ContentHeight);
        Assert.Equal(250f, Content.AnchoredPosition.Y);
        // Positions 4..13 are in view; each shows its entry modulo 5, named by the 0-based entry.
        Assert.Equal("4:5 0:1 1:2 2:3 3:4 4:5 0:1 1:2 2:3 3:4", Take());

        // A drag ending at 0.7 L goes back by a third.
        MoveContent(0, 525);
        // Drops the fills caused by the move itself, so the indices checked below come from the
        // snap.
        Take();
        Run("list:OnEndDrag(nil)");
        Assert.Equal(275f, Content.AnchoredPosition.Y);
        Host.RunFrame();
        var indices = Take().Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => int.Parse(p.Split(':')[1]));
        Assert.All(indices, i => Assert.InRange(i, 1, 5));
        // At 275 the view covers 275 to 675, which cuts through positions 5 and 13 and so needs
        // nine cells. At 250 the cells on both sides just touched the view edges and counted too,
        // which made ten.
        Assert.Equal(9, VisibleCells().Count);
    }

    /// <summary>
    /// Below one third the content moves on by a third (100 + 250 = 350), near the far end it moves
    /// back by one (525 - 250 = 275), and in between it stays. Horizontal offsets are negative
    /// because the content moves left, so -1300 + 500 = -800.
    /// </summary>
    [Theory]
    [InlineData(e_Direction.Vertical, 525f, 275f)]
    [InlineData(e_Direction.Vertical, 100f, 350f)]
    [InlineData(e_Direction.Vertical, 300f, 300f)]
    [InlineData(e_Direction.Horizontal, -1300f, -800f)]
    [InlineData(e_Direction.Horizontal, -100f, -600f)]
    [InlineData(e_Direction.Horizontal, -700f, -700f)]
    public void DragEndMovesALoopingListBackByAThirdAtMostOnce(e_Direction dir, float at, float expected)
    {
        // Vertical: L = 750 (a third 250); horizontal: L = 1500 (a third 500).
        Build(dir, 300, 400, 100, 50, configure: l => l.m_IsLoopMode = true);
        InitLua();
        Run("list:ShowList(5)");
        MoveContent(dir == e_Direction.Horizontal ? at : 0, dir == e_Direction.Vertical ? at : 0);
        List.OnEndDrag(null!);
        var p = Content.AnchoredPosition;
        Assert.Equal(expected, dir == e_Direction.Vertical ? p.Y : p.X);
    }

    [Fact]
    public void PointerDragOnTheListEndsInTheLoopSnap()
    {
        Build(e_Direction.Vertical, 300, 400, 100, 50, configure: l => l.m_IsLoopMode = true);
        // Without inertia the content stops with the pointer, so the final position depends only
        // on the drag and the snap.
        Scroll.Inertia = false;
        InitLua();
        Run("list:ShowList(5)");
        float start = Content.AnchoredPosition.Y;
        // Drag the content down by 100 (inside the view, which spans x 100..400 on screen).
        foreach (var step in new[] { "down", "move1", "move2", "up" })
        {
            // The release uses the same point as the second move, so it ends the drag without
            // pulling the content further. Each step gets its own frame, so that press, moves and
            // release arrive one after another.
            var p = new Vector2(250, step == "down" ? 400 : step == "move1" ? 380 : 300);
            if (step == "down") Host.Input.Press(p);
            else if (step == "up") Host.Input.Release(new Vector2(250, 300));
            else Host.Input.MoveMouse(p);
            Host.RunFrame();
        }
        // The drag starts at the first move (at 380) and pulls the content 80 down to 170, below a
        // third of the length; the release moves it on by a third.
        Assert.Equal(250f, start);
        Assert.Equal(420f, Content.AnchoredPosition.Y);
    }

    // ---- scale mode ----------------------------------------------------------------------------

    private void ScaleList(e_Direction dir, float viewW, float viewH, string? path = null)
    {
        Build(dir, viewW, viewH, 100, 50, spacing: 10, configure: l =>
        {
            l.m_IsScaleMode = true;
            l.m_ScaleIndex = 2;
            l.m_ScaleValue = 1.2f;
            l.m_ScalePath = path;
        });
        InitLua();
        // Both a script callback and a native one are registered, and each writes to the same log,
        // so a single Take() shows that both were called, with which index and in which order.
        Run("list:SetLuaScaleIndexFunc(ListCells.Scaled)");
        List.SetScaleIndexFunc(i => Lua.CallFunction("ListCells.Note", "native " + i));
        Run("list:ShowList(20)");
        Take();
    }

    [Fact]
    public void HorizontalScaleSnapPutsTheNearestCellIntoTheSecondSlotScaledAndReportsIt()
    {
        ScaleList(e_Direction.Horizontal, 300, 100);
        Assert.False(Scroll.Inertia);
        MoveContent(-250, 0);
        Take();
        // Left edges sit at 110 i - 250: position 3 at 80 is nearest to s + w = 110.
        Run("list:OnEndDrag(nil)");
        // Position 3 is 30 short of the slot while position 4, at 190, is 80 past it, so the
        // content shifts by +30, from -250 to -220.
        Assert.Equal(-220f, Content.AnchoredPosition.X);
        var chosen = CellShowing(3);
        Assert.Equal(110f, Content.AnchoredPosition.X + At(chosen).X);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), chosen.Transform.LocalScale);
        Assert.All(VisibleCells().Where(c => c != chosen), c => Assert.Equal(Vector3.One, c.Transform.LocalScale));
        // Callbacks get the 1-based index, so position 3 is reported as 4. No fill is logged
        // because the snap brings no new cell into view.
        Assert.Equal("scale 4 native 4", Take());

        // A new drag gives every visible cell its normal size back.
        Run("list:OnBeginDrag(nil)");
        Assert.All(VisibleCells(), c => Assert.Equal(Vector3.One, c.Transform.LocalScale));
    }

    [Fact]
    public void VerticalScaleSnapAimsAtTheSecondSlotBelowTheTopEdge()
    {
        ScaleList(e_Direction.Vertical, 300, 400);
        MoveContent(0, 95);
        Take();
        // Top edges at 95 - 60 i: position 3 at -85 is nearest to -(s + h) = -60.
        List.OnEndDrag(null!);
        // Position 2 at -25 is 35 away from the target and position 3 only 25, so the content
        // moves up by 25, from 95 to 120.
        Assert.Equal(120f, Content.AnchoredPosition.Y);
        var chosen = CellShowing(3);
        Assert.Equal(-60f, Content.AnchoredPosition.Y + At(chosen).Y);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), chosen.Transform.LocalScale);
        Assert.Equal("scale 4 native 4", Take());
    }

    [Fact]
    public void ScalePathScalesTheNamedChildAndScaleCheckResetsTheOthers()
    {
        ScaleList(e_Direction.Horizontal, 300, 100, path: "Icon");
        // The argument is 1-based, so entry 3 is position 2 at 220. Putting it into the slot at
        // 110 scrolls the content by 110, which uncovers position 3 at 330.
        Run("list:JumpPosScale(3)");
        var chosen = CellShowing(2);
        Assert.Equal(Vector3.One, chosen.Transform.LocalScale);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), chosen.Transform.Find("Icon")!.LocalScale);
        // The jump fills the cell that came into view before the scale functions hear of the choice.
        Assert.Equal("3:4 scale 3 native 3", Take());
        // Entry 4 is already in view, so the scale just passes from one cell's child to the
        // other's.
        Run("list:ScaleCheck(4)");
        Assert.Equal(Vector3.One, chosen.Transform.Find("Icon")!.LocalScale);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), CellShowing(3).Transform.Find("Icon")!.LocalScale);
        Run("list:RestoreScale()");
        Assert.All(VisibleCells(), c => Assert.Equal(Vector3.One, c.Transform.Find("Icon")!.LocalScale));
    }

    [Fact]
    public void ScaleSnapOfAnEmptyListReportsNothing()
    {
        Build(e_Direction.Horizontal, 300, 100, 100, 50, configure: l =>
        {
            l.m_IsScaleMode = true;
            l.m_ScaleIndex = 2;
        });
        InitLua();
        Run("list:SetLuaScaleIndexFunc(ListCells.Scaled)");
        Run("list:ShowList(0)");
        // The content is moved off its start, so the drag end has an offset to deal with but no
        // cell to choose.
        MoveContent(5, 0);
        Run("list:OnEndDrag(nil)");
        Assert.Equal("", Take());
    }

    // ---- arrows --------------------------------------------------------------------------------

    [Theory]
    // Vertical: 1 at the top; the first arrow shows while below 0.9, the end arrow while above 0.1.
    [InlineData(e_Direction.Vertical, 400f, 20, 0f, false, true)]
    [InlineData(e_Direction.Vertical, 400f, 20, 300f, true, true)]
    [InlineData(e_Direction.Vertical, 400f, 20, 600f, true, false)]
    // Horizontal: 0 at the left start, tested mirrored.
    [InlineData(e_Direction.Horizontal, 300f, 20, 0f, false, true)]
    [InlineData(e_Direction.Horizontal, 300f, 20, -850f, true, true)]
    [InlineData(e_Direction.Horizontal, 300f, 20, -1700f, true, false)]
    // Shorter than the view, or longer by less than 10: no arrows.
    [InlineData(e_Direction.Vertical, 400f, 5, 0f, false, false)]
    [InlineData(e_Direction.Vertical, 395f, 8, 0f, false, false)]
    [InlineData(e_Direction.Horizontal, 295f, 3, 0f, false, false)]
    public void ArrowsShowWhileEntriesLieBeyondEitherEnd(e_Direction dir, float viewLength, int count, float scroll, bool first, bool end)
    {
        // Twenty vertical cells are 1000 long in a view of 400, so offsets 0, 300 and 600 are the
        // start, middle and end; horizontally 2000 - 300 gives 1700. The cases with 8 and 3 cells
        // exceed their view by only 5.
        var firstArrow = new SceneObject("First", Canvas.Transform);
        var endArrow = new SceneObject("End", Canvas.Transform);
        bool vertical = dir == e_Direction.Vertical;
        Build(dir, vertical ? 300 : viewLength, vertical ? viewLength : 100, 100, 50, configure: l =>
        {
            l.m_PointingFirstArrow = firstArrow;
            l.m_PointingEndArrow = endArrow;
        });
        InitLua();
        Assert.False(firstArrow.ActiveSelf);
        Assert.False(endArrow.ActiveSelf);
        Run($"list:ShowList({count})");
        MoveContent(vertical ? 0 : scroll, vertical ? scroll : 0);
        Assert.Equal(first, firstArrow.ActiveSelf);
        Assert.Equal(end, endArrow.ActiveSelf);
    }

    [Fact]
    public void ArrowsAreLeftAloneWhenNotManaged()
    {
        var endArrow = new SceneObject("End", Canvas.Transform);
        Build(e_Direction.Vertical, 300, 400, 100, 50, configure: l =>
        {
            l.m_PointingEndArrow = endArrow;
            l.m_IsShowArrow = false;
        });
        InitLua();
        // Two cells are 100 long in a view of 400, a length at which managed arrows are hidden;
        // the arrow staying active shows that the list did not touch it.
        Run("list:ShowList(2)");
        Assert.True(endArrow.ActiveSelf);
    }

    // ---- jumps ---------------------------------------------------------------------------------

    [Fact]
    public void JumpsScrollByLinesAndRefillAtOnce()
    {
        Build(e_Direction.Vertical, 300, 400, 100, 50);
        InitLua();
        Run("list:ShowList(200)");
        Take();
        // Counts from the start of the list with a 1-based index: entry 21 has 20 lines before it,
        // 20 x 50 = 1000.
        Run("list:JumpPosFromZero(21)");
        Assert.Equal(1000f, Content.AnchoredPosition.Y);
        Assert.Equal("19 20 21 22 23 24 25 26 27 28", VisibleNames());
        Take();
        // Counts from the current offset instead: entry 3 lies two lines on, so 1000 + 100 = 1100.
        // Eight of the ten cells stay in view, and only the two new ones are filled.
        Run("list:JumpPos(3)");
        Assert.Equal(1100f, Content.AnchoredPosition.Y);
        Assert.Equal("21 22 23 24 25 26 27 28 29 30", VisibleNames());
        Assert.Equal("29:30 30:31", Take());
        Run("list:JumpPosFromZero(1)");
        Assert.Equal(0f, Content.AnchoredPosition.Y);
    }

    [Fact]
    public void HorizontalGridJumpsByColumns()
    {
        Build(e_Direction.Horizontal, 300, 120, 100, 50, rows: 2, spacing: 10);
        InitLua();
        Run("list:ShowList(40)");
        // With two rows, entry 7 opens the fourth column, and three columns of 100 + 10 lie before
        // it: 330. The relative jump to 3 then adds one column, since entries 1 and 2 share the
        // first.
        Run("list:JumpPosFromZero(7)");
        Assert.Equal(-330f, Content.AnchoredPosition.X);
        Run("list:JumpPos(3)");
        Assert.Equal(-440f, Content.AnchoredPosition.X);
        Assert.Equal(new Vector2(440, 0), At(CellShowing(8)));
    }

    // ---- throttle ------------------------------------------------------------------------------

    [Fact]
    public void ThrottledRefreshRunsAtOnceForBigMovesAndCatchesUpAfterSmallOnes()
    {
        Build(e_Direction.Vertical, 300, 400, 100, 50, configure: l =>
        {
            l.m_UseRefreshLimit = true;
            l.m_CellLimit = 0;
        });
        InitLua();
        // The 0 set above has been replaced by 4, which gives a refresh distance of 50 / 4 = 12.5;
        // the distance limit is two cells, 100.
        Assert.Equal(4f, List.m_CellLimit);
        Assert.Equal(12.5f, List.m_RefreshDistance);
        Assert.Equal(100f, List.m_MaxDistanceLimit);
        Run("list:ShowList(50)");
        Take();
        // Lets enough time pass since the fill by ShowList that the next move is not held back by
        // the time limit.
        Host.RunFrames(15);

        // A step past a quarter cell, more than the time limit after the last refresh: at once.
        MoveContent(0, 60);
        Assert.Equal("9:10", Take());
        // Another one right after: deferred by half the time limit.
        MoveContent(0, 120);
        Assert.Equal("", Take());
        Assert.True(List.m_NeedUpdateCheck);
        // Three frames are still too few for the deferred refresh; four more bring it without any
        // further scrolling.
        Host.RunFrames(3);
        Assert.Equal("", Take());
        Host.RunFrames(4);
        Assert.Equal("10:11", Take());
        Assert.False(List.m_NeedUpdateCheck);
        Assert.Equal("2 3 4 5 6 7 8 9 10", VisibleNames());
        // Two cells or more from the last throttled refresh always refreshes at once.
        MoveContent(0, 230);
        // 230 is 110 past the offset of 120 at the last refresh, beyond the limit of 100, so the
        // time limit does not hold this move back.
        Assert.Equal("11:12 12:13", Take());
    }
}
