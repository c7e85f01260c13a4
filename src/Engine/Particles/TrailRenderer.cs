namespace Engine.Particles;

/// <summary>
/// Leaves a camera-facing strip behind its moving object: in the animation phase it adds the object's world
/// position once it moved at least <see cref="MinVertexDistance"/>, and drops points older than <see cref="Time"/>
/// seconds of game time. The head of the strip is always the object's current position; <see cref="Clear"/>
/// forgets the points.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    [NonCloned] private readonly List<(Vector3 Position, float Born)> _points = new();
    [NonCloned] private Vector3[] _strip = Array.Empty<Vector3>();
    [NonCloned] private CameraQuads? _quads;

    /// <summary>Points kept at most.</summary>
    public const int MaxPoints = 4096;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 5f;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are added; the old ones still age out.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Points alive now, the head excluded.</summary>
    public int PositionCount => _points.Count;

    public Vector3 GetPosition(int index) => (uint)index < (uint)_points.Count ? _points[index].Position : default;

    public void Clear() => _points.Clear();

    public override Bounds LocalBounds => default;

    internal override Mesh? DrawMesh => null;

    internal override string Kind => "TrailRenderer";

    internal override SceneDrawKind QuadKind => SceneDrawKind.Trail;

    protected override void OnEnable()
    {
        base.OnEnable();
        ParticleSystemRunner.Current.Register(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ParticleSystemRunner.Current.Unregister(this);
    }

    internal void Step(float now)
    {
        int old = 0;
        while (old < _points.Count && now - _points[old].Born > Time) old++;
        if (old > 0) _points.RemoveRange(0, old);
        if (!Emitting) return;
        var p = Transform.Position;
        if (_points.Count == 0 || (p - _points[^1].Position).Magnitude >= MinVertexDistance)
        {
            // A long time and a short step could keep points without end: the oldest go first.
            if (_points.Count >= MaxPoints) _points.RemoveAt(0);
            _points.Add((p, now));
        }
    }

    internal override QuadBuffer? QuadsFor(Camera camera)
    {
        int n = _points.Count + 1;
        if (n < 2) return null;
        if (_strip.Length < n) _strip = new Vector3[Math.Max(n, _strip.Length * 2)];
        // Newest first, so the start width sits at the object.
        _strip[0] = Transform.Position;
        for (int i = 0; i < _points.Count; i++) _strip[i + 1] = _points[_points.Count - 1 - i].Position;
        int count = n;
        if ((_strip[0] - _strip[1]).Magnitude < 1e-5f)
        {
            // The head stands on the newest point: draw from the point.
            Array.Copy(_strip, 1, _strip, 0, n - 1);
            count--;
        }
        if (count < 2) return null;
        var q = (_quads ??= new CameraQuads()).For(camera);
        StripBuilder.Build(q, _strip.AsSpan(0, count), camera.Transform.Position, StartWidth, EndWidth, StartColor, EndColor);
        return q;
    }
}
