/*
 * Checks the ranges and repeatability of EngineRandom. Fixed seeds make the draws the same on each
 * run, so the sampled checks do not pass or fail by chance.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Math;

public class EngineRandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void Int_range_excludes_the_maximum_and_reaches_every_other_value(int min, int max)
    {
        var random = new EngineRandom(1234);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++)
        {
            int v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The spans hold at most four values, so 1000 draws should hit each one; the count then
        // shows that none is left out. The last case ends at int.MaxValue to catch overflow.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Int_range_with_equal_or_swapped_bounds()
    {
        var random = new EngineRandom(7);
        // Equal bounds return that bound, although the maximum is otherwise excluded.
        Assert.Equal(4, random.Range(4, 4));
        for (int i = 0; i < 200; i++)
            Assert.InRange(random.Range(3, 0), 1, 3);
    }

    [Fact]
    public void Floats_stay_within_their_inclusive_range()
    {
        var random = new EngineRandom(99);
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(random.Value, 0f, 1f);
            Assert.InRange(random.Range(-2f, 3f), -2f, 3f);
            // The small excess over 1 allows for float rounding in the magnitude.
            Assert.InRange(random.InsideUnitCircle.Magnitude, 0f, 1.0001f);
            Assert.InRange(random.InsideUnitSphere.Magnitude, 0f, 1.0001f);
            MathAssert.Near(1f, random.OnUnitSphere.Magnitude, 1e-4f);
        }
        Assert.Equal(2.5f, random.Range(2.5f, 2.5f));
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence()
    {
        var a = new EngineRandom(42);
        var b = new EngineRandom(42);
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
            Assert.Equal(a.Value, b.Value);
        }
        // One extra draw puts the generators out of step, so the match below depends on SetSeed
        // restarting both.
        a.Range(0, 10);
        a.SetSeed(42);
        b.SetSeed(42);
        Assert.Equal(a.Range(0, 1_000_000), b.Range(0, 1_000_000));
        Assert.NotNull(EngineRandom.Shared);
    }
}
