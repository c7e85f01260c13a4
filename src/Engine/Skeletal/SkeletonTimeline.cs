/*
 * Stores key times beside a parallel array of values and finds a value by blending the two keys
 * around the requested time.
 */
namespace Engine.Skeletal;

/// <summary>Keys of up to four values over time, interpolated linearly and held outside the keys.</summary>
public sealed class SkeletonTimeline
{
    private readonly float[] _times;
    private readonly Vector4[] _values;

    public SkeletonTimeline(float[] times, Vector4[] values)
    {
        _times = times;
        _values = values;
    }

    public int KeyCount => _times.Length;

    public Vector4 Evaluate(float t)
    {
        if (_times.Length == 0) return default;
        if (t <= _times[0]) return _values[0];
        int last = _times.Length - 1;
        if (t >= _times[last]) return _values[last];
        // Times must ascend. The checks above put t before the last key, so the scan ends in
        // range; keys at 0 and 2 give k = 0.25 at 0.5.
        int i = 1;
        while (_times[i] < t) i++;
        float span = _times[i] - _times[i - 1];
        float k = span > 0f ? (t - _times[i - 1]) / span : 1f;
        return _values[i - 1] + (_values[i] - _values[i - 1]) * k;
    }
}
