/*
 * Checks curve evaluation at keys, between them, outside their range and where two keys share a
 * time.
 */
using Engine.Animation;
using Xunit;

namespace Engine.Tests.Animation;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0.8f)]
    [InlineData(0f, 0.8f)]
    [InlineData(0.15f, 1.05f)]
    [InlineData(0.3f, 1.3f)]
    [InlineData(0.45f, 1.15f)]
    [InlineData(0.6f, 1f)]
    [InlineData(5f, 1f)]
    public void FlatTangentsPassThroughTheKeysAndHoldOutside(float time, float expected)
    {
        // With flat tangents the middle of a span is the mean of its keys: 0.15 lies halfway from
        // 0 to 0.3, so it gives (0.8 + 1.3) / 2 = 1.05.
        var c = Curve.Flat((0f, 0.8f), (0.3f, 1.3f), (0.6f, 1f));
        Assert.Equal(expected, c.Evaluate(time), 4);
    }

    [Fact]
    public void FlatKeysAreTurningPoints()
    {
        var c = Curve.Flat((0f, 0.8f), (0.3f, 1.3f), (0.6f, 1f));
        Assert.True(c.Evaluate(0.29f) < 1.3f && c.Evaluate(0.31f) < 1.3f);
    }

    [Fact]
    public void DuplicateKeyTimeGivesTheLaterValue()
    {
        // Two keys at time 1 enclose a span of zero length, where dividing by that length could
        // give NaN.
        var c = Curve.Flat((0f, 0f), (1f, 1f), (1f, 5f), (2f, 5f));
        Assert.Equal(5f, c.Evaluate(1f));
        Assert.False(float.IsNaN(c.Evaluate(0.999f)));
        var start = Curve.Flat((0f, 2f), (0f, 3f), (1f, 3f));
        Assert.Equal(3f, start.Evaluate(0f));
        Assert.Equal(0f, new Curve().Evaluate(1f));
    }
}
