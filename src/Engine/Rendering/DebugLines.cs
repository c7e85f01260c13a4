namespace Engine;

/// <summary>Ground circles and other helper lines drawn in the render phase for one camera, recorded headless.</summary>
public static class DebugLines
{
    private static int s_nextId;

    /// <summary>An ellipse on the x-z plane through <paramref name="center"/>, as a closed strip of <paramref name="segments"/> sides.</summary>
    public static DebugLine Ellipse(Vector3 center, float rx, float rz, int segments = 60, float width = 3f, Camera? camera = null, Color? color = null)
    {
        segments = Math.Clamp(segments, 3, 4096);
        if (!float.IsFinite(rx) || !float.IsFinite(rz)) rx = rz = 0f;
        var points = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            points[i] = new Vector3(center.X + rx * MathF.Cos(a), center.Y, center.Z + rz * MathF.Sin(a));
        }
        var line = new DebugLine(Interlocked.Increment(ref s_nextId), points, width, camera, color ?? Color.White);
        SceneRenderSystem.Current.AddLine(line);
        return line;
    }

    /// <summary>Stops drawing the line; a second call or a null handle does nothing.</summary>
    public static void Destroy(DebugLine? handle)
    {
        if (handle == null || !handle.IsAlive) return;
        handle.IsAlive = false;
        SceneRenderSystem.Current.RemoveLine(handle);
    }
}
