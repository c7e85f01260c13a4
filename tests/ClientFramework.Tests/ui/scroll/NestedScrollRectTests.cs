/*
 * Checks how NestedScrollRect shares one drag between an inner vertical list and the horizontal
 * view around it. The constructor nests the two views, and Drag plays a whole gesture on the inner
 * object by sending begin, move and end events to its handlers. The drag's direction decides which
 * view stays enabled; the other is switched off until the drag ends. Tests therefore leave out the
 * end event when they want to look at the Enabled flags.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class NestedScrollRectTests : ScrollHelpersFixture
{
    private ScrollRect Outer = null!, Inner = null!;
    private RectTransform OuterContent = null!, InnerContent = null!;
    private NestedScrollRect Nested = null!;

    public NestedScrollRectTests()
    {
        (Outer, OuterContent) = ScrollView<ScrollRect>("Outer", Canvas.Transform, new Vector2(800, 600));
        Outer.Vertical = false;
        (Inner, InnerContent) = ScrollView<ScrollRect>("Inner", OuterContent.Transform, new Vector2(400, 600));
        Inner.Horizontal = false;
        // Added once the inner view already sits inside the outer content, so that the enclosing
        // view can be found.
        Nested = Inner.SceneObject.AddComponent<NestedScrollRect>();
    }

    /// <summary>Drags on the inner view: a small first step, then steps of 20 units at the given angle from up.</summary>
    private void Drag(float degrees, int steps = 5, bool end = true)
    {
        var go = Inner.SceneObject;
        var screen = RectUtil.WorldToScreenPoint(null, Inner.Transform.Position);
        var e = Pointer(screen);
        ExecuteEvents.Execute<IBeginDragHandler, PointerEvent>(go, e, (h, d) => h.OnBeginDrag(d));
        // The angle is measured from straight up towards the right: 0 is up, 90 is right and 180
        // is down.
        var dir = new Vector2(MathF.Sin(degrees * MathF.PI / 180f), MathF.Cos(degrees * MathF.PI / 180f));
        for (int i = 0; i <= steps; i++)
        {
            // The first step is 1 unit and the rest are 20, so the default drag covers 1 + 5 × 20
            // = 101 units.
            e.Delta = dir * (i == 0 ? 1f : 20f);
            e.Position += e.Delta;
            ExecuteEvents.Execute<IDragHandler, PointerEvent>(go, e, (h, d) => h.OnDrag(d));
        }
        if (end)
        {
            ExecuteEvents.Execute<IEndDragHandler, PointerEvent>(go, e, (h, d) => h.OnEndDrag(d));
        }
    }

    [Fact]
    public void FindsTheNearestEnclosingViewWhenNoneIsSet()
    {
        // No frame has run at this point, so both references have to be there as soon as the
        // component is added.
        Assert.Same(Inner, Nested.thisScrollRect);
        Assert.Same(Outer, Nested.anotherScrollRect);
    }

    [Fact]
    public void NearVerticalDragScrollsOnlyTheInnerList()
    {
        Drag(30, end: false);
        Assert.False(Outer.Enabled);
        Assert.True(Inner.Enabled);
        Assert.Equal(100 * MathF.Cos(MathF.PI / 6) + MathF.Cos(MathF.PI / 6), InnerContent.AnchoredPosition.Y, 2);
        // Only the tiny first step reached the outer view before the routing switched it off.
        Assert.InRange(OuterContent.AnchoredPosition.X, 0f, 0.51f);
    }

    [Fact]
    public void SidewaysDragScrollsOnlyTheOuterViewAndBothWorkAfterwards()
    {
        Drag(60);
        Assert.Equal(101 * MathF.Sin(MathF.PI / 3), OuterContent.AnchoredPosition.X, 2);
        // Both views still receive the first step of 1 unit, and cos 60° = 0.5 of it goes to the
        // inner list. The later steps must add nothing.
        Assert.InRange(InnerContent.AnchoredPosition.Y, 0f, 0.51f);
        Assert.True(Outer.Enabled);
        Assert.True(Inner.Enabled);

        var y = InnerContent.AnchoredPosition.Y;
        // A straight upward drag must move the inner list by the full 101, which shows that the
        // earlier sideways drag left nothing switched off.
        Drag(0);
        Assert.Equal(y + 101, InnerContent.AnchoredPosition.Y, 2);
    }

    [Theory]
    [InlineData(45f, false)]
    [InlineData(46f, true)]
    [InlineData(134f, true)]
    [InlineData(135f, false)]
    public void TheBoundaryAnglesCountAsUpAndDown(float degrees, bool outerMoves)
    {
        // One step after the tiny first is enough to settle the routing. The end event is left out
        // because it would enable both views again and hide the result.
        Drag(degrees, steps: 1, end: false);
        Assert.Equal(outerMoves, Outer.Enabled);
        Assert.Equal(!outerMoves, Inner.Enabled);
    }
}
