namespace Engine.Particles;

/// <summary>
/// Builds a camera-facing strip through points as one quad per segment: each point's two edges lie across the
/// strip's local direction, turned towards the eye, so joints meet; u runs 0 to 1 along the whole strip.
/// </summary>
internal static class StripBuilder
{
    /// <summary>Fills <paramref name="q"/> with the strip; widths and colours blend from start to end along its length.</summary>
    public static void Build(QuadBuffer q, ReadOnlySpan<Vector3> points, Vector3 eye, float startWidth, float endWidth, Color startColor, Color endColor)
    {
        q.Clear();
        q.LocalToWorld = Matrix4x4.Identity;
        int n = points.Length;
        if (n < 2) return;
        float total = 0f;
        for (int i = 1; i < n; i++) total += (points[i] - points[i - 1]).Magnitude;
        float inv = total > 1e-6f ? 1f / total : 0f;
        float along = 0f;
        var sidePrev = Side(points, 0, eye) * (startWidth * 0.5f);
        float uPrev = 0f;
        for (int i = 1; i < n; i++)
        {
            along += (points[i] - points[i - 1]).Magnitude;
            float u = inv > 0f ? along * inv : i / (float)(n - 1);
            var side = Side(points, i, eye) * (Mathf.Lerp(startWidth, endWidth, u) * 0.5f);
            var a = points[i - 1];
            var b = points[i];
            q.Add(a - sidePrev, a + sidePrev, b + side, b - side, startColor, new Vector4(uPrev, 0f, u, 1f));
            var colors = q.Colors;
            int v = colors.Length - 4;
            var ca = Color.Lerp(startColor, endColor, uPrev);
            var cb = Color.Lerp(startColor, endColor, u);
            colors[v] = colors[v + 1] = ca;
            colors[v + 2] = colors[v + 3] = cb;
            sidePrev = side;
            uPrev = u;
        }
    }

    private static Vector3 Side(ReadOnlySpan<Vector3> p, int i, Vector3 eye)
    {
        var tangent = p[Math.Min(i + 1, p.Length - 1)] - p[Math.Max(i - 1, 0)];
        var side = Vector3.Cross(tangent, eye - p[i]);
        float m = side.Magnitude;
        return m > 1e-6f ? side / m : Vector3.Up;
    }
}
