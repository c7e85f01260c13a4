/*
 * Drives a looping list, in which nine pooled cells stand in for up to fifty items, through
 * filling, wrapping, settling, toggling and reopening. Each test calls Build, then Fill, moves the
 * content with MoveTo and reads the script's log with Take, which also empties it, so a bare Take
 * discards earlier fills. The log tags a fill as Start on set-up, Warp when a cell wraps and Stop
 * once movement has settled. Cells are 100 long in a viewport of 600, and ItemAt derives a cell's
 * item from its position, so the log and the layout are checked against each other.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class QXLoopDragTests : LoopListFixture
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FreshListFillsThePoolFromItemOne(bool vertical)
    {
        Build(vertical);
        Fill(50);
        Assert.Equal("1:Start 2:Start 3:Start 4:Start 5:Start 6:Start 7:Start 8:Start 9:Start", Take());
        Assert.Equal(9, Loop.ChildCount);
        Assert.Equal(400f, Loop.extents);
        // The length covers the nine placed cells, 9 * 100, and not all fifty items; it grows as
        // cells wrap forward.
        Assert.Equal(900f, Length);
        Assert.Equal(Enumerable.Range(1, 9), PoolItems());
        Assert.All(Loop.mChild, t => Assert.True(t.SceneObject.ActiveSelf));
        Assert.Equal(9, Content.ChildCount);
    }

    [Fact]
    public void ShortListShowsOnlyItsItems()
    {
        Build(vertical: true);
        Fill(5);
        Assert.Equal("1:Start 2:Start 3:Start 4:Start 5:Start", Take());
        Assert.Equal(500f, Length);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, ActiveItems());
        Assert.Equal(4, Loop.mChild.Count(t => !t.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FirstCellWrapsForwardAndBack(bool vertical)
    {
        Build(vertical);
        Fill(50);
        Take();
        var first = Loop.mChild[0];

        // The viewport's centre is at 300 and the first cell's at 50, so after moving 150 they are
        // exactly 400 apart, the value of extents. Only beyond that does the cell jump nine
        // places, from item 1 to item 10. Coming back, 150 again does nothing and 149 undoes the
        // jump, so a list resting on the limit does not flip between the two.
        MoveTo(150);
        Assert.DoesNotContain("Warp", Take());
        MoveTo(151);
        Assert.Equal(new[] { 10 }, Taken("Warp", Take()));
        Assert.Equal(10, ItemAt(first));
        Assert.Equal(1000f, Length);

        MoveTo(150);
        Assert.DoesNotContain("Warp", Take());
        MoveTo(149);
        Assert.Equal(new[] { 1 }, Taken("Warp", Take()));
        Assert.Equal(1, ItemAt(first));
        Assert.Equal(900f, Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EndlessScrollingThroughTheListAndBackKeepsThePoolAndTheItemsInStep(bool vertical)
    {
        Build(vertical);
        Fill(50);
        Take();
        var seen = new HashSet<int>();
        // Steps shorter than a cell let the cells wrap one after another, and 37 and 41 avoid
        // landing on the same offsets both ways. Neither loop ends on its limit (the last stops
        // are 4366 and 13), hence the explicit moves to 4400 and 0.
        for (float m = 0; m <= 4400; m += 37)
        {
            MoveTo(m);
            foreach (var k in Taken("Warp", Take()))
            {
                Assert.InRange(k, 1, 50);
                seen.Add(k);
            }
            Assert.InRange(Length, 900f, 5000f);
            // The content always ends exactly at the farthest cell.
            Assert.Equal(Length, PoolItems().Max() * 100f);
        }
        MoveTo(4400);
        Take();
        // Range takes a start and a count: 41 values from 10 are items 10 to 50. Items 1 to 9 were
        // filled on set-up and so never arrive by a wrap on the way down.
        Assert.Equal(Enumerable.Range(10, 41), seen.Order());
        Assert.Equal(5000f, Length);
        // At the end the pool holds items 42 to 50. Item 42 is already further than 400 from the
        // centre, but there is no item 51 for it to take.
        Assert.Equal(Enumerable.Range(42, 9), PoolItems().Order());
        Assert.Equal(9, Content.ChildCount);

        for (float m = 4400; m >= 0; m -= 41)
        {
            MoveTo(m);
            Assert.All(Taken("Warp", Take()), k => Assert.InRange(k, 1, 50));
        }
        MoveTo(0);
        Assert.Equal(Enumerable.Range(1, 9), PoolItems().Order());
        Assert.Equal(900f, Length);
    }

    [Fact]
    public void EachMovementIsFollowedByOneStopPerActiveCellWithItsItem()
    {
        Build(vertical: true);
        Fill(50);
        // The limits for the first two cells are 150 and 250, so 251 wraps both and leaves items 3
        // to 11.
        MoveTo(251);
        Take();
        Settle();
        var stops = Taken("Stop", Take());
        Assert.Equal(Enumerable.Range(3, 9), stops.Order());
        Assert.Equal(PoolItems().Order(), stops.Order());
        Assert.False(Loop.HasGravity);

        // Settling again without a movement must stay silent, otherwise every fixed step would
        // refill the cells.
        Settle();
        Assert.Equal("", Take());
    }

    [Fact]
    public void ShortListNeverWrapsPastItsEnd()
    {
        Build(vertical: true);
        Fill(5);
        Take();
        // The list is pushed far past its 500 length. Cells without an item must stay hidden and
        // unwrapped, or numbers above 5 would reach the script.
        for (float m = 0; m <= 800; m += 50)
        {
            MoveTo(m);
        }
        Assert.Empty(Taken("Warp", Take()));
        Assert.Equal(500f, Length);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, ActiveItems());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OneItemListKeepsItsOnlyRow(bool vertical)
    {
        Build(vertical);
        Fill(1);
        Assert.Equal("1:Start", Take());
        for (float m = 0; m <= 1000; m += 50)
        {
            MoveTo(m);
        }
        Assert.Empty(Taken("Warp", Take()));
        Assert.Equal(1, ItemAt(Loop.mChild[0]));
        Assert.Equal(100f, Length);
        Settle();
        // The stops from the scrolled position are thrown away, so the last check sees just the
        // return to the start.
        Take();
        MoveTo(0);
        Settle();
        Assert.Equal("1:Stop", Take());
    }

    [Fact]
    public void RepeatedSetUpsReuseThePoolAndSubscribeOnce()
    {
        Build(vertical: true);
        Fill(50);
        // Moving 351 wraps three cells, so the following set-ups start from a disordered pool and
        // must bring both order and offset back. The listener counts show that a repeated Fill
        // does not subscribe again.
        MoveTo(351);
        Fill(20);
        Fill(30);
        Assert.Equal(1, Scroll.OnValueChanged.ListenerCount);
        Assert.Equal(1, Scroll.onEndDrag.ListenerCount);
        Assert.Equal(9, Content.ChildCount);
        Assert.Equal(9, Loop.mChild.Count);
        Assert.Equal(0f, Content.AnchoredPosition.Y);
        Assert.Equal(Enumerable.Range(1, 9), PoolItems());
        Take();

        MoveTo(151);
        Assert.Equal(new[] { 10 }, Taken("Warp", Take()));
        Assert.Equal(1000f, Length);
    }

    [Fact]
    public void OpeningARowMovesTheRowsBelowAndClosingPutsThemBack()
    {
        Build(vertical: true, toggles: true);
        Run("loop:SetChildName('Body') loop:SetTogglePath('Toggle')");
        Fill(50);
        var third = Loop.mChild[2];
        Lua.SetGlobal("cell", third.SceneObject);
        // Opening item 3 shifts the bodies of items 4 and up by -120, while the cells themselves
        // stay in place; ItemAt therefore still works on them.
        Run("loop:SetToggleIndex(3, cell)");

        Assert.Equal(3, Loop.ToggleIndex);
        Assert.False(Loop.isLstToggleClick);
        foreach (var t in Loop.mChild)
        {
            Assert.Equal(ItemAt(t) > 3 ? -120f : 0f, Body(t).AnchoredPosition.Y);
        }

        // Closing takes effect only for the open item: 4 is ignored while 3 is open, and 3 closes
        // it and sets the index to -1.
        Run("loop:ReSetAll(4)");
        Assert.Equal(3, Loop.ToggleIndex);
        Assert.Equal(-120f, Body(Loop.mChild[5]).AnchoredPosition.Y);

        Run("loop:ReSetAll(3)");
        Assert.Equal(-1, Loop.ToggleIndex);
        Assert.All(Loop.mChild, t => Assert.Equal(0f, Body(t).AnchoredPosition.Y));
    }

    [Fact]
    public void OpeningTheLastItemMovesTheRowsAboveItUp()
    {
        Build(vertical: true, toggles: true);
        Loop.SetChildName("Body");
        Loop.SetTogglePath("Toggle");
        Fill(50);
        for (float m = 0; m <= 4400; m += 50)
        {
            MoveTo(m);
        }
        var last = Loop.mChild.Single(t => ItemAt(t) == 50);
        // No row lies below the last item, so room is made upwards: the shift is +120 and includes
        // the opened row's own body.
        Loop.SetToggleIndex(50, last.SceneObject);
        Assert.True(Loop.isLstToggleClick);
        Assert.All(Loop.mChild, t => Assert.Equal(120f, Body(t).AnchoredPosition.Y));
    }

    [Fact]
    public void RowWithoutTheMovableSubObjectIsSkipped()
    {
        Build(vertical: true, toggles: true);
        Loop.SetChildName("Body");
        Fill(50);
        // Item 7 loses its body. The rows on either side, items 6 and 8, must still move, so a
        // missing body may not end the pass over the pool. The frame completes the destruction
        // first.
        EngineObject.Destroy(Body(Loop.mChild[6]).SceneObject);
        Host.RunFrame();
        Loop.SetToggleIndex(3, Loop.mChild[2].SceneObject);
        Assert.Equal(-120f, Body(Loop.mChild[5]).AnchoredPosition.Y);
        Assert.Equal(-120f, Body(Loop.mChild[7]).AnchoredPosition.Y);
        Loop.ForceResetAll();
        Assert.Equal(0f, Body(Loop.mChild[5]).AnchoredPosition.Y);
        Assert.Equal(-1, Loop.ToggleIndex);
    }

    [Fact]
    public void WrappedRowFollowsTheOpenToggleAndResetsItsBodyNotItsClickTarget()
    {
        Build(vertical: true, toggles: true);
        Loop.SetTogglePath("Toggle");
        Fill(50);
        // Item 10 has no cell yet. The toggle has to come on when the first cell wraps to it and
        // go off when that cell returns to item 1.
        Loop.ToggleIndex = 10;
        var first = Loop.mChild[0];
        Body(first).AnchoredPosition = new Vector2(0, 30);
        MoveTo(151);
        Assert.Equal(10, ItemAt(first));
        Assert.True(Loop.GetToggleFlag(first.SceneObject));

        Body(first).AnchoredPosition = new Vector2(0, 30);
        MoveTo(149);
        Assert.Equal(1, ItemAt(first));
        Assert.False(Loop.GetToggleFlag(first.SceneObject));
        Assert.Equal(0f, Body(first).AnchoredPosition.Y);
        // The first child keeps the 5 it got from the template, which shows that the reset picked
        // the body and not simply the first child.
        Assert.Equal(5f, ((RectTransform)first.Find("Raycast")!).AnchoredPosition.Y);
    }

    [Fact]
    public void ToggleReadAndWriteSkipCellsWithoutOne()
    {
        Build(vertical: true, toggles: true);
        Loop.SetTogglePath("Nothing/Here");
        Fill(10);
        var cell = Loop.mChild[0].SceneObject;
        // The path matches nothing, so writing has no effect and reading gives false, as it does
        // for a null cell.
        Loop.SetToggleFlag(cell, true);
        Assert.False(Loop.GetToggleFlag(cell));
        Assert.False(Loop.GetToggleFlag(null));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-3)]
    public void BackAtTheFirstItemIsAFreshStart(int index)
    {
        Build(vertical: true);
        Fill(50);
        // Seven cells have wrapped by 751, so the reset has real work to do. An index of 1 or less
        // means a fresh start with the new count, and ToggleIndex becomes 1.
        MoveTo(751);
        Take();
        Run($"loop:OnPanelBack({index}, 30)");
        Assert.Equal("1:Start 2:Start 3:Start 4:Start 5:Start 6:Start 7:Start 8:Start 9:Start", Take());
        Assert.Equal(30, Loop.maxIndex);
        Assert.Equal(1, Loop.ToggleIndex);
        Assert.Equal(0f, Content.AnchoredPosition.Y);
        Assert.Equal(900f, Length);
    }

    /// <summary>
    /// The offset is (index - 1) * 100, at most 5000 - 600 = 4400, and the pool starts one item
    /// earlier. Item 20 gives 1900, items 19 to 27 and length 2700. Item 44 would start at 43 and
    /// run to 51, so the start is held at 42. Index 80 counts as item 50.
    /// </summary>
    [Theory]
    [InlineData(20, 50, 1900f, 2700f, 19)]
    [InlineData(44, 50, 4300f, 5000f, 42)]
    [InlineData(47, 50, 4400f, 5000f, 42)]
    [InlineData(80, 50, 4400f, 5000f, 42)]
    public void BackInsideALongListPlacesThePoolAroundTheItem(int index, int count, float offset, float length, int firstItem)
    {
        Build(vertical: true);
        Fill(count);
        Take();
        Loop.OnPanelBack(index, count);
        Assert.Equal(offset, Content.AnchoredPosition.Y);
        Assert.Equal(length, Length);
        Assert.Equal(Enumerable.Range(firstItem, 9), PoolItems().Order());
        Assert.Equal(Enumerable.Range(firstItem, 9), Taken("Stop", Take()).Order());
        Assert.Equal(Math.Clamp(index, 1, count), Loop.ToggleIndex);
    }

    [Fact]
    public void BackWithToggleSwitchesOnTheRowOfTheItem()
    {
        Build(vertical: true, toggles: true);
        Loop.SetTogglePath("Toggle");
        Fill(50);
        // A toggle left on at item 2 must be cleared, since the pooled cells are reused for other
        // items.
        Loop.SetToggleFlag(Loop.mChild[1].SceneObject, true);
        Loop.OnPanelBack(20, 50);
        var on = Loop.mChild.Where(t => Loop.GetToggleFlag(t.SceneObject)).ToList();
        Assert.Single(on);
        Assert.Equal(20, ItemAt(on[0]));
    }

    [Fact]
    public void NativeCallbackFollowsTheScriptFill()
    {
        Build(vertical: true);
        var seen = new List<int>();
        Loop.AddUpdItemInfo((SceneObject _, int k) => seen.Add(k));
        Fill(3);
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        // The comparison is tolerant: a difference of 0.0005 counts as equal and one of 0.002 does
        // not.
        Assert.True(Loop.Dequals(1.0, 1.0005));
        Assert.False(Loop.Dequals(1.0, 1.002));
    }

    [Fact]
    public void WithoutATemplateOrViewportNothingHappens()
    {
        Build(vertical: true);
        Loop.prefab = null;
        Fill(10);
        Assert.Equal("", Take());
        Assert.Equal(0, Content.ChildCount);
        // The other entry points must also return quietly without a template, leaving no fill in
        // the log.
        Loop.UpdCurrentPanel(10);
        Loop.OnPanelBack(5, 10);
        Assert.Equal("", Take());
    }
}
