namespace Engine;

/// <summary>A closed line strip drawn for one camera until destroyed; the handle <see cref="DebugLines"/> gives out.</summary>
public sealed class DebugLine
{
    internal DebugLine(int id, Vector3[] points, float width, Camera? camera, Color color)
    {
        Id = id;
        Points = points;
        Width = width;
        Camera = camera;
        Color = color;
    }

    public int Id { get; }

    public IReadOnlyList<Vector3> Points { get; }

    /// <summary>Width in pixels.</summary>
    public float Width { get; }

    /// <summary>The camera it is drawn for; null means the main camera of each frame.</summary>
    public Camera? Camera { get; }

    public Color Color { get; }

    public bool IsAlive { get; internal set; } = true;
}
