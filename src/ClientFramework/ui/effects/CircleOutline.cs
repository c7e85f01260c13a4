/*
 * Builds a round outline by repeatedly appending shadow copies to the triangle list that
 * ModifiedShadow passes in. Rings are spaced evenly out to EffectDistance, and the setters keep
 * counts in range and request a rebuild.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>Rings of shadow copies around the graphic: ring r holds firstSample + (r - 1) × sampleIncrement copies.</summary>
[LuaExposed]
public class CircleOutline : ModifiedShadow
{
    int m_circleCount = 2;
    int m_firstSample = 4;
    int m_sampleIncrement = 2;

    const float TwoPi = 6.2831855f;

    [LuaMember]
    public int circleCount
    {
        get => m_circleCount;
        set { m_circleCount = Math.Max(value, 1); SetDirty(); }
    }

    [LuaMember]
    public int firstSample
    {
        get => m_firstSample;
        set { m_firstSample = Math.Max(value, 2); SetDirty(); }
    }

    [LuaMember]
    public int sampleIncrement
    {
        get => m_sampleIncrement;
        set { m_sampleIncrement = Math.Max(value, 1); SetDirty(); }
    }

    public override void ModifyVertices(List<UiVertex> verts)
    {
        if (!IsActiveAndEnabled || verts == null)
            return;
        int c = m_circleCount, f = m_firstSample, inc = m_sampleIncrement;
        int n = verts.Count;
        // Sum of an arithmetic series: with 2 rings, first 4 and increment 2, (2 + 8) × 2 / 2 = 10
        // copies, which is 4 + 6. The original adds one more to the capacity.
        int total = ((c - 1) * inc + 2 * f) * c / 2;
        long capacity = (long)n * (total + 1);
        if (capacity <= int.MaxValue && verts.Capacity < capacity)
            verts.Capacity = (int)capacity;
        float dx = EffectDistance.X / c, dy = EffectDistance.Y / c;
        int start = 0;
        for (int r = 1; r <= c; r++)
        {
            int samples = f + (r - 1) * inc;
            float step = TwoPi / samples;
            // Odd rings start half a step round, so neighbouring rings do not line up: ring 1 with
            // 4 samples starts at 45 degrees, ring 2 at 0.
            float angle = step * (r % 2) * 0.5f;
            for (int s = 0; s < samples; s++)
            {
                ShadowCopy(verts, start, start + n, dx * r * MathF.Cos(angle), dy * r * MathF.Sin(angle));
                // The range just handled became a shadow and its untouched copy sits at the end,
                // so the next step starts there. The last n vertices stay unshifted and draw on
                // top.
                start += n;
                angle += step;
            }
        }
    }
}
