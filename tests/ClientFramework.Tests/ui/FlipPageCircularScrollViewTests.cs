/*
 * Checks the paged list, which scrolls one page at a time and reports page changes to a Lua
 * function. Paged builds a list where one entry fills the view, DragTo imitates a finger drag by
 * setting the scroll position between the begin and end calls, and Glide runs frames until the
 * movement has settled. Page numbers in reports and in SetToPageIndex are 1-based, while
 * m_NowIndex is 0-based. Vertical positions run from 1 at the top to 0 at the bottom, so page
 * values fall as pages advance.
 */
using System.Text.RegularExpressions;
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests;

public class FlipPageCircularScrollViewTests : ListVariantFixture
{
    private readonly Sprite selected = Sprite.Create(Texture2D.White, name: "on");
    private readonly Sprite normal = Sprite.Create(Texture2D.White, name: "off");

    // One 100 x 100 entry per page in a view of the same size.
    private FlipPageCircularScrollView Paged(e_Direction dir, Action<FlipPageCircularScrollView>? configure = null)
    {
        // The icons are set during the build, ahead of InitWithLua, which binds the fill and page
        // recorders.
        var list = Build<FlipPageCircularScrollView>(dir, 100, 100, 100, 100, configure: l =>
        {
            l.m_SelectIcon = selected;
            l.m_NormalIcon = normal;
            configure?.Invoke(l);
        });
        list.InitWithLua(Lua.GetFunction("Rec.Fill"), Lua.GetFunction("Rec.Page"));
        return list;
    }

    /// <summary>The page reports since the last read, without the cell fills.</summary>
    private string Pages() => string.Join(" ", Regex.Matches(Take(), @"page \d+").Select(m => m.Value));

    private float Along(FlipPageCircularScrollView list)
        => list.m_Direction == e_Direction.Vertical ? Scroll.VerticalNormalizedPosition : Scroll.HorizontalNormalizedPosition;

    /// <summary>
    /// The end call picks the target page from the position set here, compared with the state at
    /// the begin call. The event data is null, so both handlers must work without it.
    /// </summary>
    private void DragTo(FlipPageCircularScrollView list, float normalized)
    {
        list.OnBeginDrag(null!);
        if (list.m_Direction == e_Direction.Vertical)
        {
            Scroll.VerticalNormalizedPosition = normalized;
        }
        else
        {
            Scroll.HorizontalNormalizedPosition = normalized;
        }
        list.OnEndDrag(null!);
    }

    /// <summary>
    /// 240 frames of 1/60 second give the list four seconds to reach its target.
    /// </summary>
    private void Glide()
    {
        for (int i = 0; i < 240; i++)
        {
            Host.RunFrame(1f / 60f);
        }
    }

    [Fact]
    public void PagesAndIconsFollowEachShowListWithOneIconPerPage()
    {
        var nav = new SceneObject("m_ObjNavigation");
        var list = Paged(e_Direction.Horizontal, l => l.m_IsOpenNavIcon = true);
        nav.AddComponent<Engine.UI.RectTransform>();
        // The icon parent must hang under the view before ShowList, which throws when icons are
        // switched on without one.
        nav.Transform.SetParent(View.Transform, false);
        Run("list:ShowList(10)");
        Assert.Equal("page 1", Pages());
        // Ten pages give 9 here: it is the number of steps between them, so page k sits at k / 9.
        Assert.Equal(9, list.m_AllPageCount);
        Assert.Equal(Enumerable.Range(0, 10).Select(k => k / 9f), list.m_ListPageValue);
        // Icons are 5 apart and shifted by half their count, so ten icons run from -25 to 20 and
        // the eight below start at -20.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => 5f * (i - 5)), list.m_NavigationList.Select(i => i.Transform.LocalPosition.X));
        Assert.Equal("icon0 icon1 icon2", string.Join(" ", list.m_NavigationList.Take(3).Select(i => i.SceneObject.Name)));
        Assert.Same(selected, list.m_NavigationList[0].Sprite);
        Assert.All(list.m_NavigationList.Skip(1), i => Assert.Same(normal, i.Sprite));

        // Three entries seen at once: eight pages, so eight icons rather than one per entry.
        list.m_OnePageCount = 3;
        list.ShowList(10);
        Assert.Equal(8, list.m_ListPageValue.Count);
        Assert.Equal(8, list.m_NavigationList.Count);
        Assert.Equal(-20f, list.m_NavigationList[0].Transform.LocalPosition.X);

        list.m_OnePageCount = 1;
        list.ShowList(4);
        Assert.Equal(new[] { 0f, 1 / 3f, 2 / 3f, 1f }, list.m_ListPageValue);
    }

    [Fact]
    public void DragsMoveOnePageAtATimeAndTheListGlidesThere()
    {
        var list = Paged(e_Direction.Horizontal);
        list.ShowList(10);
        Take();
        // A drag over almost the whole range still moves a single page, to index 1.
        DragTo(list, 0.9f);
        Assert.Equal("page 2", Pages());
        Assert.Equal(1, list.m_NowIndex);
        Assert.Equal(1 / 9f, list.m_TargetPos);
        Glide();
        Assert.Equal(1 / 9f, Along(list), 2);
        // The content is 1000 wide in a view of 100, so 1/9 of the 900 it can scroll is one page
        // of 100.
        Assert.Equal(-100f, Content.AnchoredPosition.X, 0);

        DragTo(list, 0.01f);
        Assert.Equal("page 1", Pages());
        // Already at the first page: a drag back stays there and reports nothing new.
        DragTo(list, 0f);
        Assert.Equal(0, list.m_NowIndex);
        Assert.Equal("", Pages());
    }

    [Fact]
    public void NearestPageModeTakesTheLowerPageOnATieAndSkipsRepeats()
    {
        var list = Paged(e_Direction.Horizontal, l => l.m_IsMaxRange = true);
        list.ShowList(5);
        Take();
        // Five pages sit at 0, 0.25, 0.5, 0.75 and 1, so 0.375 is exactly between the second and
        // the third. In this mode a drag may also skip pages: 0.9 below is nearer to 1 than to
        // 0.75.
        DragTo(list, 0.375f);
        Assert.Equal(1, list.m_NowIndex);
        Assert.Equal("page 2", Pages());
        DragTo(list, 0.3f);
        Assert.Equal("", Pages());
        DragTo(list, 0.9f);
        Assert.Equal("page 5", Pages());
    }

    [Fact]
    public void VerticalPagesCountFromTheTopAndAShorterListBringsTheIndexBack()
    {
        var list = Paged(e_Direction.Vertical);
        list.ShowList(10);
        Glide();
        Assert.Equal(1f, list.m_ListPageValue[0]);
        Assert.Equal(0f, Content.AnchoredPosition.Y, 1);
        Take();
        // Moving from 1 down to 0.5 is a forward drag in a vertical list.
        DragTo(list, 0.5f);
        Assert.Equal("page 2", Pages());
        Assert.Equal(1f - 1 / 9f, list.m_TargetPos);
        Glide();
        Assert.Equal(100f, Content.AnchoredPosition.Y, 0);

        list.SetToPageIndex(8);
        Assert.Equal("page 8", Pages());
        list.ShowList(4);
        // Index 7 no longer exists among four pages, so it drops to the last one, which is
        // reported and targeted at 0, the bottom.
        Assert.Equal(3, list.m_NowIndex);
        Assert.Equal("page 4", Pages());
        Assert.Equal(0f, list.m_TargetPos);
        // With four pages the valid arguments are 1 to 4.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.SetToPageIndex(5));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.SetToPageIndex(0));
        // A forward drag from the last page stays on it.
        DragTo(list, 0f);
        Assert.Equal(3, list.m_NowIndex);
    }

    [Fact]
    public void ThrottledRefreshStillRunsUnderTheGlide()
    {
        // Cells of 20 in a view of 100, so several are in view at once and a small move brings in
        // just one.
        var list = Build<FlipPageCircularScrollView>(e_Direction.Vertical, 100, 100, 100, 20, configure: l => l.m_UseRefreshLimit = true);
        list.InitWithLua(Lua.GetFunction("Rec.Fill"), null);
        list.ShowList(30);
        Take();
        list.OnBeginDrag(null!);
        // The view now covers 30 to 130, which newly includes cell 6 at 120. The throttle holds
        // its fill back, so nothing is logged at once.
        Content.AnchoredPosition = new Engine.Vector2(0, 30);
        Assert.Equal("", Take());
        for (int i = 0; i < 12; i++)
        {
            Host.RunFrame(1f / 60f);
        }
        // Within 0.2 seconds of frames the delayed refresh has filled cell 6 with its 1-based
        // index 7; cells already shown are not filled again.
        Assert.Equal("6:7", Take());
    }

    [Fact]
    public void NavigationIconsWithoutAParentFailToShow()
    {
        // Unlike the icon test above, no m_ObjNavigation object is put under the view.
        var list = Paged(e_Direction.Horizontal, l => l.m_IsOpenNavIcon = true);
        Assert.Throws<InvalidOperationException>(() => list.ShowList(3));
    }
}
