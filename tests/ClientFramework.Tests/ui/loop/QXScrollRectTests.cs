/*
 * Feeds hand-made pointer events straight into the scroll view and checks the content's position
 * together with the script hooks. Each hook logs its name, the object and, if given, a vector, so
 * one Take shows which hooks ran and in what order.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class QXScrollRectTests : LoopListFixture
{
    private PointerEvent Pointer(Vector2 position) => new(EventSystem.Current)
    {
        Button = PointerButton.Left,
        Position = position,
        PressPosition = position,
    };

    [Fact]
    public void WheelReachesTheHookButNeverMovesTheContent()
    {
        Build(vertical: true);
        Fill(50);
        Lua.SetGlobal("scroll", Scroll);
        Run("scroll:AddOnScrollListener(LoopCells.Hook('scroll'))");
        Take();
        var e = Pointer(new Vector2(640, 360));
        // The hook receives the raw wheel delta, yet the content must stay at zero even after a
        // frame.
        e.ScrollDelta = new Vector2(0, 3);
        Scroll.OnScroll(e);
        Host.RunFrame();
        Assert.Equal(Vector2.Zero, Content.AnchoredPosition);
        Assert.Equal("scroll Loop 0.0,3.0", Take());
    }

    [Fact]
    public void DragHooksRunAfterTheScrollViewAndEndOfDragMarksASettle()
    {
        Build(vertical: true);
        Fill(50);
        Lua.SetGlobal("scroll", Scroll);
        Run("""
            local s = scroll
            s:AddOnBeginDragListener(LoopCells.Hook('begin'))
            s:AddOnDragListener(LoopCells.Hook('drag'))
            s:AddOnEndDragListener(LoopCells.Hook('end'))
            """);
        var fired = new List<Vector2>();
        Scroll.onEndDrag.AddListener(fired.Add);
        Take();
        var screen = RectUtil.WorldToScreenPoint(null, View.Transform.Position);
        var e = Pointer(screen);
        Scroll.OnBeginDrag(e);
        e.Position = screen + new Vector2(0, 40);
        e.Delta = new Vector2(0, 40);
        Scroll.OnDrag(e);
        Assert.Equal(40f, Content.AnchoredPosition.Y, 2);
        // The flag is cleared by hand so that finding it true afterwards proves OnEndDrag set it,
        // which is what makes the list settle.
        Loop.HasGravity = false;
        Scroll.OnEndDrag(e);
        Assert.True(Loop.HasGravity);
        Assert.Equal(new[] { Vector2.Zero }, fired);
        Assert.Equal("begin Loop drag Loop 0.0,40.0 end Loop", Take());
    }
}
