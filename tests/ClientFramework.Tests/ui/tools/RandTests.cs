/*
 * Exercises the static Rand generator from C# and from Lua code that calls the same class. The
 * constructor resets the generator and opens a fresh LuaHost, and Dispose closes the host and
 * resets again, so no seed carries over from one test to the next. Because both sides draw from
 * one shared sequence, a test that needs exact values seeds with Rand.Init first. The collection
 * keeps these tests from running in parallel with others of that collection, which would take
 * numbers out of the sequence.
 */
using ClientFramework;
using Engine.Lua.Hosting;
using Xunit;

namespace ClientFramework.Tests;

[Collection("Rand")]
public sealed class RandTests : IDisposable
{
    private readonly LuaHost _lua = new();

    public RandTests()
    {
        Rand.ResetForTests();
        _lua.Open();
    }

    public void Dispose()
    {
        _lua.Close();
        Rand.ResetForTests();
    }

    /// <summary>
    /// Lua integers come back boxed as long, so expected values need the L suffix: a boxed int or
    /// uint would not equal them.
    /// </summary>
    private object?[] Lua(string code) => _lua.DoString(code, "rand")!;

    [Fact]
    public void BeforeInitEveryOutputIsZeroAndRandomAnswersOne()
    {
        Assert.Equal(new object?[] { 0L, 0L, 1L, 1L }, Lua("return Rand.Next(), Rand.Next(), Rand.Random(6), Rand.Random(0)"));
        for (int i = 0; i < 700; i++)
        {
            Assert.Equal(0u, Rand.Next()); // through a regeneration too
        }
    }

    [Fact]
    public void TheSeed5489GivesThePublishedReferenceSequence()
    {
        var first = Lua("Rand.Init(5489) return Rand.Next(), Rand.Next(), Rand.Next(), Rand.Next(), Rand.Next(), Rand.Next(), Rand.Next(), Rand.Next(), Rand.Next(), Rand.Next()");
        Assert.Equal(new object?[] { 3499211612L, 581869302L, 3890346734L, 3586334585L, 545404204L, 4161255391L, 3922919429L, 949333985L, 2715962298L, 1323567403L }, first);
        // Seeding again discards the ten draws made from Lua, so the loop below ends on output
        // 10000 counted from the seed.
        Rand.Init(5489);
        uint last = 0;
        for (int i = 0; i < 10000; i++)
        {
            last = Rand.Next();
        }
        Assert.Equal(4123659995u, last);

        // Init restarts the one shared sequence; seed 1 gives its own reference start.
        new Rand();
        Assert.Equal(new object?[] { 1791095845L, 4282876139L }, Lua("Rand.Init(1) return Rand.Next(), Rand.Next()"));
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(6, 1, 6)]
    [InlineData(-6, 1, 6)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    public void RandomStaysWithinOneToTheSizeOfMax(int max, int low, int high)
    {
        Rand.Init(42);
        var seen = new HashSet<int>();
        // The seed is fixed, so the 600 draws are the same in each run and the check for all six
        // values cannot fail by chance.
        for (int i = 0; i < 600; i++)
        {
            int r = Rand.Random(max);
            Assert.InRange(r, low, high);
            seen.Add(r);
        }
        if (high == 6)
        {
            Assert.Equal(6, seen.Count);
        }
    }

    [Fact]
    public void RandomOfZeroIsTheNextOutputPlusOneAsASignedInteger()
    {
        // 3499211613 - 4294967296 = -795755683, while the second output plus one still fits and
        // stays positive.
        Rand.Init(5489);
        // 3499211612 + 1 does not fit a signed 32-bit integer: it wraps negative.
        Assert.Equal(new object?[] { -795755683L, 581869303L }, Lua("return Rand.Random(0), Rand.Random(0)"));
        // After reseeding, -6 uses the first output with the size 6: 3499211612 % 6 is 2, so the
        // result is 3.
        Rand.Init(5489);
        Assert.Equal((int)(3499211612L % 6 + 1), Rand.Random(-6));
    }

    [Fact]
    public void UInt32KeepsTheLowBits()
    {
        // Only the lowest 32 bits survive: 2^32 + 7 leaves 7, and the largest Lua integer leaves
        // 32 one bits.
        Assert.Equal(new object?[] { 7L, 4294967295L }, Lua("return Rand.UInt32(4294967296 + 7), Rand.UInt32(math.maxinteger)"));
        Assert.Equal(7u, Rand.UInt32((1UL << 32) + 7));
    }
}
