using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// The 32-bit Mersenne Twister with the standard single-seed initialisation, so a script reproduces a sequence from
/// a seed. The state is class-wide: every Init restarts the one sequence all scripts share. Before the first Init
/// the state is all zeros, which stays zero, so Next answers 0.
/// </summary>
[LuaExposed]
public sealed class Rand
{
    private const int N = 624;
    private const int M = 397;
    private const uint MatrixA = 0x9908b0dfu;
    private const uint UpperMask = 0x80000000u;
    private const uint LowerMask = 0x7fffffffu;

    private static int index;
    private static readonly uint[] mt = new uint[N];

    [LuaMember]
    public static void Init(uint seed)
    {
        mt[0] = seed;
        for (int i = 1; i < N; i++)
        {
            mt[i] = unchecked(1812433253u * (mt[i - 1] ^ (mt[i - 1] >> 30)) + (uint)i);
        }
        index = N;
    }

    [LuaMember]
    public static uint Next()
    {
        if (index >= N)
        {
            Twist();
        }
        uint y = mt[index++];
        y ^= y >> 11;
        y ^= (y << 7) & 0x9d2c5680u;
        y ^= (y << 15) & 0xefc60000u;
        y ^= y >> 18;
        return y;
    }

    /// <summary>1 to |max| for a non-zero max (a negative one counts as its size); for 0, Next() + 1 cut to 32 signed bits.</summary>
    [LuaMember]
    public static int Random(int max)
    {
        if (max == 0)
        {
            return unchecked((int)((long)Next() + 1));
        }
        long r = (long)Next() % max;
        return (int)(r + 1);
    }

    [LuaMember]
    public static uint UInt32(ulong x) => unchecked((uint)x);

    private static void Twist()
    {
        for (int i = 0; i < N; i++)
        {
            uint y = (mt[i] & UpperMask) | (mt[(i + 1) % N] & LowerMask);
            uint next = mt[(i + M) % N] ^ (y >> 1);
            if ((y & 1u) != 0)
            {
                next ^= MatrixA;
            }
            mt[i] = next;
        }
        index = 0;
    }

    /// <summary>Back to the state of a new process (tests).</summary>
    internal static void ResetForTests()
    {
        Array.Clear(mt);
        index = 0;
    }
}
