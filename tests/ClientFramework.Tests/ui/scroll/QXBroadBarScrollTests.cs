/*
 * Checks QXBroadBarScroll, which moves its own object left on each frame, jumps back to -240 once
 * it is past -480, and tells a script listener about the jump.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class QXBroadBarScrollTests : ScrollHelpersFixture
{
    private (QXBroadBarScroll bar, RectTransform rt) Build(float x)
    {
        var go = new SceneObject("Notice", Canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(640, 40);
        rt.AnchoredPosition = new Vector2(x, 7);
        return (go.AddComponent<QXBroadBarScroll>(), rt);
    }

    [Theory]
    [InlineData(-475f, -240f, "jump")]
    [InlineData(-470f, -480f, "")]
    [InlineData(0f, -10f, "")]
    public void MovesTenUnitsAFrameAndJumpsBackPastOneRepetition(float start, float expected, string heard)
    {
        var (bar, rt) = Build(start);
        Lua.SetGlobal("bar", bar);
        Run("bar:AddListener(function() Hooks.Rec('jump') end)");
        Host.RunFrame();
        Assert.Equal(new Vector2(expected, 7), rt.AnchoredPosition);
        Assert.Equal(heard, Take());
    }

    [Fact]
    public void MovesWithoutACallbackAndAtTheScriptsSpeed()
    {
        var (bar, rt) = Build(-475f);
        // No listener is registered here, so the jump itself must work without one.
        Host.RunFrame();
        Assert.Equal(-240f, rt.AnchoredPosition.X);
        Lua.SetGlobal("bar", bar);
        Run("bar.moveSpeed = 3");
        Host.RunFrames(2);
        // Two frames at the script's speed of 3 take the bar from -240 to -246.
        Assert.Equal(-246f, rt.AnchoredPosition.X);
        Assert.Equal(bar.SceneObject, bar.text);
    }
}
