using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class MoveUITests : UiFixture
{
    [Theory]
    // The begin and the first drag step arrive in the same frame with the same movement, so three
    // steps of (30, 20) add up to (90, 60) on the allowed axes.
    [InlineData(2, 90f, 0f)]   // sideways only
    [InlineData(1, 0f, 60f)]   // up and down only
    [InlineData(0, 90f, 60f)]  // both axes
    public void A_diagonal_drag_moves_along_the_allowed_axes_and_the_drop_puts_the_element_back(int orientation, float dx, float dy)
    {
        var box = Box("Handle", 100, 100, 80, 80);
        var move = box.AddComponent<MoveUI>();
        move.orientation = orientation;
        Host.RunFrame();
        var rt = box.GetComponent<RectTransform>()!;

        Down(120, 120);
        Move(150, 140);
        Move(180, 160);
        Assert.Equal(new Vector2(100 + dx, 100 + dy), rt.AnchoredPosition);

        Up(180, 160);
        Assert.Equal(new Vector2(100, 100), rt.AnchoredPosition);
    }
}
