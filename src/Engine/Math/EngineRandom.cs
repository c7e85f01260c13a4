namespace Engine;

/// <summary>
/// Seedable random numbers. Integer ranges exclude the maximum, float ranges include both ends.
/// <see cref="Shared"/> is the process-wide generator; instances are safe to use from any thread.
/// </summary>
public sealed class EngineRandom
{
    private const int FloatSteps = 1 << 24;

    private readonly object _gate = new();
    private Random _random;

    public EngineRandom() => _random = new Random();
    public EngineRandom(int seed) => _random = new Random(seed);

    public static EngineRandom Shared { get; } = new();

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void SetSeed(int seed)
    {
        lock (_gate) _random = new Random(seed);
    }

    /// <summary>A value in [min, max); min when they are equal. With min &gt; max, a value in (max, min].</summary>
    public int Range(int min, int max)
    {
        if (min == max) return min;
        lock (_gate)
            return min < max ? (int)_random.NextInt64(min, max) : (int)_random.NextInt64((long)max + 1, (long)min + 1);
    }

    /// <summary>A value in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        float t = Value;
        return min * (1f - t) + max * t;
    }

    /// <summary>A value in [0, 1], both ends included.</summary>
    public float Value
    {
        get
        {
            int n;
            lock (_gate) n = _random.Next(0, FloatSteps + 1);
            return n / (float)FloatSteps;
        }
    }

    /// <summary>A point inside or on the unit circle, uniform over its area.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            float r = MathF.Sqrt(Value), a = Value * 2f * MathF.PI;
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
    }

    /// <summary>A point inside or on the unit sphere, uniform over its volume.</summary>
    public Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    /// <summary>A point on the unit sphere, uniform over its surface.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            float z = Value * 2f - 1f, a = Value * 2f * MathF.PI;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }
}
