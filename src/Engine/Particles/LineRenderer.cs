namespace Engine.Particles;

/// <summary>
/// Draws a strip through two or more points facing the camera that draws it, in world space or in the object's
/// space, with widths and colours blended from start to end. Fewer than two points draw nothing. Texture
/// scale and offset go on the renderer's own material copy (<see cref="Renderer.Material"/>), so lines that
/// share a material animate apart.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _points = new Vector3[2];
    private int _count = 2;
    [NonCloned] private CameraQuads? _quads;
    [NonCloned] private Vector3[] _world = Array.Empty<Vector3>();

    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => _count;
        set
        {
            _count = Math.Max(0, value);
            if (_points.Length < _count) Array.Resize(ref _points, _count);
        }
    }

    /// <summary>Sets a point; an index outside the count is ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)_count) _points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _points[index] : default;

    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        PositionCount = positions.Length;
        positions.CopyTo(_points, 0);
    }

    public override Bounds LocalBounds => default;

    internal override Mesh? DrawMesh => null;

    internal override string Kind => "LineRenderer";

    internal override SceneDrawKind QuadKind => SceneDrawKind.Line;

    internal override QuadBuffer? QuadsFor(Camera camera)
    {
        if (_count < 2) return null;
        if (_world.Length < _count) _world = new Vector3[_points.Length];
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < _count; i++) _world[i] = UseWorldSpace ? _points[i] : m.MultiplyPoint3x4(_points[i]);
        var q = (_quads ??= new CameraQuads()).For(camera);
        StripBuilder.Build(q, _world.AsSpan(0, _count), camera.Transform.Position, StartWidth, EndWidth, StartColor, EndColor);
        return q;
    }
}
