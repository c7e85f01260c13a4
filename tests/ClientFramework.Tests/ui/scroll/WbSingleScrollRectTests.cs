/*
 * Checks WbSingleScrollRect, a ScrollRect that also hands the content's position to a Lua listener
 * when a drag ends.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class WbSingleScrollRectTests : ScrollHelpersFixture
{
    [Fact]
    public void EndOfDragHandsTheContentPositionToTheScriptAfterTheViewMoved()
    {
        var (view, content) = ScrollView<WbSingleScrollRect>("List", Canvas.Transform, new Vector2(400, 600));
        Lua.SetGlobal("list", view);
        Run("list:AddOnEndDragListener(Hooks.Rec)");
        var screen = RectUtil.WorldToScreenPoint(null, view.Transform.Position);
        var e = Pointer(screen);
        view.OnBeginDrag(e);
        // The pointer moves 30 right and 40 up from where it was pressed, and the content has to
        // follow by the same amount before the script hears of it.
        e.Position = screen + new Vector2(30, 40);
        view.OnDrag(e);
        view.OnEndDrag(e);
        Assert.Equal(new Vector2(30, 40), content.AnchoredPosition);
        Assert.Equal("30.0,40.0", Take());

        e.ScrollDelta = new Vector2(0, 5);
        view.OnScroll(e);
        // The wheel must still scroll the view; only the change is checked, not its size.
        Assert.NotEqual(40f, content.AnchoredPosition.Y);
    }

    [Fact]
    public void WithoutContentTheScriptHearsZeroAndWithoutAHookNothingFails()
    {
        var (view, _) = ScrollView<WbSingleScrollRect>("List", Canvas.Transform, new Vector2(400, 600));
        // The first drag end has no listener and must pass quietly. The second has a listener but
        // no content, and reports zeros instead of failing.
        view.OnEndDrag(Pointer(Vector2.Zero));
        view.Content = null;
        Lua.SetGlobal("list", view);
        Run("list:AddOnEndDragListener(Hooks.Rec)");
        view.OnEndDrag(Pointer(Vector2.Zero));
        Assert.Equal("0.0,0.0", Take());
    }
}
