namespace Engine.Animation;

/// <summary>
/// A curve of Hermite segments between keys sorted by time. Outside the keys it holds the first or
/// last value; a zero-length segment (two keys at one time) gives the later key's value.
/// </summary>
public sealed class Curve
{
    private readonly List<CurveKey> _keys = new();

    public Curve(params CurveKey[] keys)
    {
        foreach (var k in keys)
        {
            AddKey(k);
        }
    }

    /// <summary>A curve through the points with flat tangents.</summary>
    public static Curve Flat(params (float Time, float Value)[] points)
        => new(points.Select(p => new CurveKey(p.Time, p.Value)).ToArray());

    public IReadOnlyList<CurveKey> Keys => _keys;

    public void AddKey(CurveKey key)
    {
        if (float.IsNaN(key.Time) || float.IsNaN(key.Value))
        {
            return;
        }
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > key.Time)
        {
            i--;
        }
        _keys.Insert(i, key);
    }

    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0)
        {
            return 0f;
        }
        if (float.IsNaN(time) || time <= _keys[0].Time)
        {
            return n > 1 && _keys[1].Time == _keys[0].Time && time >= _keys[0].Time ? LastAt(0) : _keys[0].Value;
        }
        if (time >= _keys[n - 1].Time)
        {
            return _keys[n - 1].Value;
        }
        int hi = 1;
        while (_keys[hi].Time <= time)
        {
            hi++;
        }
        var a = _keys[hi - 1];
        var b = _keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private float LastAt(int index)
    {
        float t = _keys[index].Time;
        int i = index;
        while (i + 1 < _keys.Count && _keys[i + 1].Time == t)
        {
            i++;
        }
        return _keys[i].Value;
    }
}
