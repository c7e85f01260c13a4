/*
 * Checks where the layout groups, the grid and the size fitter put and size their children. Each
 * test builds a box under the fixture's canvas, adds a group and children, and then lets a frame
 * run or calls Layout.RebuildNow; until one of these happens the expected places are not there to
 * read. Results are compared as text that Place makes from a child's rect, measured from the
 * parent's top left corner. xUnit creates a new instance for each test, so each has its own
 * canvas, which Dispose takes down.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UIEvents;

public class LayoutTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private RectTransform Box(string name, float w, float h)
        => (RectTransform)UiFixture.Rect(name, _ui.Canvas, 0, 0, w, h).Transform;

    private static RectTransform Child(RectTransform parent, string name, float w, float h)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A child's rect as (left, top, width, height) in the parent, top-down.</summary>
    private static string Place(RectTransform child)
    {
        // The parent must be a RectTransform, as the edges below are measured against its rect.
        var parent = (RectTransform)child.Parent!;
        var r = child.Rect;
        var lp = child.LocalPosition;
        float left = lp.X + r.XMin - parent.Rect.XMin;
        // Local Y grows upwards, so the distance from the top is the parent's upper edge minus the
        // child's: edges at 300 and 295 give 5. Scale and rotation are not taken into account.
        float top = parent.Rect.YMax - (lp.Y + r.YMax);
        return $"{left:0.#},{top:0.#},{r.Width:0.#},{r.Height:0.#}";
    }

    /// <summary>
    /// Inactive children are left out, and the others come in sibling order, which is the order the
    /// groups place them in.
    /// </summary>
    private static string Places(RectTransform parent)
        => string.Join(" ", parent.Children.OfType<RectTransform>().Where(c => c.SceneObject.ActiveInHierarchy).Select(Place));

    [Fact]
    public void VerticalGroupStacksWithPaddingAndSpacing()
    {
        var box = Box("Box", 200, 300);
        var g = box.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom, as the sums below show.
        g.Padding = new RectOffset(10, 20, 5, 0);
        g.Spacing = 4;
        g.ChildForceExpandHeight = false;
        g.ChildForceExpandWidth = false;
        Child(box, "a", 50, 20);
        Child(box, "b", 60, 30);
        _ui.Host.RunFrame();
        // The second child starts at 5 + 20 + 4 = 29. With expansion off, both keep their own
        // sizes.
        Assert.Equal("10,5,50,20 10,29,60,30", Places(box));
        Assert.Equal(5 + 20 + 4 + 30, g.PreferredHeight);
        // Across the stacking direction the widest child counts, not the sum.
        Assert.Equal(10 + 60 + 20, g.PreferredWidth);
    }

    [Fact]
    public void HorizontalGroupSharesTheSpaceByFlexibleSizes()
    {
        var box = Box("Box", 300, 50);
        var g = box.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // With the group in control, sizes come from the LayoutElements; the children's own size
        // of zero plays no part.
        g.ChildControlWidth = true;
        g.ChildControlHeight = true;
        g.ChildForceExpandWidth = false;
        var a = Child(box, "a", 0, 0).SceneObject.AddComponent<LayoutElement>();
        a.PreferredWidth = 100;
        var b = Child(box, "b", 0, 0).SceneObject.AddComponent<LayoutElement>();
        b.PreferredWidth = 50;
        b.FlexibleWidth = 1;
        var c = Child(box, "c", 7, 7);
        c.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        // Taken before the layout runs, to show that the ignored child is not moved.
        var before = c.LocalPosition;
        _ui.Host.RunFrame();
        // 150 px left over all go to the one flexible child; heights fill the row; the ignored child stays put.
        Assert.Equal("0,0,100,50 100,0,200,50", Place((RectTransform)box.GetChild(0)) + " " + Place((RectTransform)box.GetChild(1)));
        Assert.Equal(before, c.LocalPosition);
        Assert.Equal(new Vector2(7, 7), c.SizeDelta);
    }

    /// <summary>
    /// Cells repeat every 36 + 4 = 40 across and 26 + 4 = 30 down. The start corner is that of the
    /// block of cells, not of the box: three columns are 116 wide and two rows 56 high, so from the
    /// lower right the first cell is at 116 - 36 = 80 and 56 - 26 = 30. Flexible fits as many
    /// columns as the width allows: four take 156 of the 170, a fifth would need 196.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, GridCorner.UpperLeft, GridAxis.Horizontal, "0,0 40,0 80,0 0,30 40,30")]
    [InlineData(GridConstraint.FixedColumnCount, GridCorner.LowerRight, GridAxis.Horizontal, "80,30 40,30 0,30 80,0 40,0")]
    [InlineData(GridConstraint.FixedRowCount, GridCorner.UpperLeft, GridAxis.Vertical, "0,0 0,30 40,0 40,30 80,0")]
    [InlineData(GridConstraint.Flexible, GridCorner.UpperLeft, GridAxis.Horizontal, "0,0 40,0 80,0 120,0 0,30")]
    public void GridFillsCellsFromItsCorner(GridConstraint constraint, GridCorner corner, GridAxis axis, string expected)
    {
        var box = Box("Grid", 170, 200);
        var g = box.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(36, 26);
        g.Spacing = new Vector2(4, 4);
        g.Constraint = constraint;
        // The flexible case gets 3 here as well, yet its expected row holds four cells, so the
        // count must have no effect there.
        g.ConstraintCount = constraint == GridConstraint.FixedRowCount ? 2 : 3;
        g.StartCorner = corner;
        g.StartAxis = axis;
        for (int i = 0; i < 5; i++)
        {
            Child(box, "c" + i, 10, 10);
        }
        _ui.Host.RunFrame();
        // Keeps only left and top; the size is checked on its own below.
        var got = string.Join(" ", box.Children.OfType<RectTransform>().Select(c => string.Join(",", Place(c).Split(',').Take(2))));
        Assert.Equal(expected, got);
        // The cell size replaces the 10 × 10 the children were made with.
        Assert.All(box.Children.OfType<RectTransform>(), c => Assert.Equal(new Vector2(36, 26), c.Rect.Size));
    }

    [Fact]
    public void FitterSizesTheGroupToItsChildrenAndFollowsChildChanges()
    {
        var box = Box("List", 200, 10);
        var g = box.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        var fitter = box.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
        {
            Child(box, "r" + i, 200, 25);
        }
        _ui.Host.RunFrame();
        // Three rows of 25. The box started at 10, so the height can only come from the fitter.
        Assert.Equal(75f, box.Rect.Height);
        // Children added, removed, moved or hidden: the parent hears of it and lays out again next UI phase.
        var extra = Child(box, "r3", 200, 25);
        _ui.Host.RunFrame();
        Assert.Equal(100f, box.Rect.Height);
        extra.SiblingIndex = 0;
        _ui.Host.RunFrame();
        Assert.Equal("0,0,200,25", Place(extra));
        EngineObject.Destroy(extra.SceneObject);
        _ui.Host.RunFrame();
        // The removal is given two frames to reach the layout before the height is read.
        _ui.Host.RunFrame();
        Assert.Equal(75f, box.Rect.Height);
        box.GetChild(0).SceneObject.SetActive(false);
        // No frame runs after the child is hidden, so this call alone must bring the height to 2 ×
        // 25.
        Layout.RebuildNow(box);
        Assert.Equal(50f, box.Rect.Height);
    }

    [Fact]
    public void RebuildNowLaysOutAtOnce()
    {
        var box = Box("Box", 100, 100);
        box.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        var a = Child(box, "a", 100, 40);
        var b = Child(box, "b", 100, 40);
        // No frame has run yet: the places below come from this call alone.
        Layout.RebuildNow(box);
        Assert.Equal("0,0,100,40 0,40,100,40", Places(box));
    }

    [Fact]
    public void NestedGroupsTakeTheInnerPreferredSize()
    {
        var outer = Box("Outer", 300, 300);
        var og = outer.SceneObject.AddComponent<VerticalLayoutGroup>();
        og.ChildControlHeight = true;
        og.ChildForceExpandHeight = false;
        // Made with height 0, so the 70 expected below must come from the inner group, whose
        // tallest child sets its preferred height. The next child then starts at 70.
        var inner = Child(outer, "Inner", 300, 0);
        var ig = inner.SceneObject.AddComponent<HorizontalLayoutGroup>();
        ig.ChildForceExpandHeight = false;
        Child(inner, "x", 40, 70);
        Child(inner, "y", 40, 20);
        var after = Child(outer, "After", 300, 10).SceneObject.AddComponent<LayoutElement>();
        after.PreferredHeight = 10;
        _ui.Host.RunFrame();
        Assert.Equal("0,0,300,70 0,70,300,10", Places(outer));
    }

    [Fact]
    public void CopiesOfAGroupLayOutOnTheirOwn()
    {
        var box = Box("Box", 100, 200);
        var g = box.SceneObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        g.Padding = new RectOffset(0, 0, 10, 0);
        Child(box, "a", 100, 20);
        var copy = EngineObject.Instantiate(box.SceneObject, _ui.Canvas.Transform);
        // Changes the copy's padding only. If the two groups shared one RectOffset, the first box
        // would also start its child at 50 instead of 10.
        copy.GetComponent<VerticalLayoutGroup>()!.Padding.Top = 50;
        _ui.Host.RunFrame();
        Assert.Equal("0,10,100,20", Places(box));
        Assert.Equal("0,50,100,20", Places((RectTransform)copy.Transform));
    }
}
