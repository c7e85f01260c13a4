/*
 * Checks the scalar helpers against hand-worked values, with the edge cases of wrapping, clamping
 * and rounding beside the plain ones.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Math;

public class MathfTests
{
    /// <summary>
    /// The result is signed, and a half turn comes out positive: 0 to 540 is a full turn plus 180,
    /// so 180 and not -180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, -90f, -90f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected) =>
        MathAssert.Near(expected, Mathf.DeltaAngle(current, target));

    [Fact]
    public void Wrapping_and_interpolation()
    {
        MathAssert.Near(1f, Mathf.Repeat(-2f, 3f));
        MathAssert.Near(0f, Mathf.Repeat(3f, 3f));
        MathAssert.Near(1f, Mathf.PingPong(3f, 2f));
        MathAssert.Near(-5f, Mathf.LerpAngle(10f, 340f, 0.5f)); // short way through 0
        MathAssert.Near(0.25f, Mathf.InverseLerp(10f, 20f, 12.5f));
        // An empty range has to give 0, not the NaN of 0 / 0.
        Assert.Equal(0f, Mathf.InverseLerp(5f, 5f, 5f));
        Assert.Equal(1f, Mathf.Lerp(0f, 1f, 3f));
        MathAssert.Near(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f));
        Assert.Equal(1f, Mathf.Sign(0f));
        // A tie goes to the even neighbour, so 2.5 gives 2.
        Assert.Equal(2, Mathf.RoundToInt(2.5f));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
    }

    [Fact]
    public void SmoothDamp_reaches_the_target_without_overshoot()
    {
        float x = 0f, velocity = 0f;
        for (int i = 0; i < 200; i++)
        {
            // The velocity carries over from step to step, so the same variable must be passed
            // each time.
            x = Mathf.SmoothDamp(x, 10f, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            Assert.InRange(x, 0f, 10f);
        }
        MathAssert.Near(10f, x, 1e-2f);
        Assert.Equal(x, Mathf.SmoothDamp(x, 0f, ref velocity, 0.3f, 0f));
    }
}
