namespace Engine;

/// <summary>
/// Walks its object over the scene's walkable mesh. The agent has no position of its own: it binds to the
/// object's position when enabled and whenever something else moves the object (so disable, place and
/// enable relocates it, and <see cref="IsOnNavMesh"/> tests the object as placed); binding and a new
/// destination clear <see cref="IsStopped"/>. In the agents phase (F10) it follows its path on the surface,
/// speeding up and braking with <see cref="Acceleration"/> and turning at <see cref="AngularSpeed"/>.
/// Off the mesh (or with no mesh in the scene) moves and destinations do nothing.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>How far from the mesh an object may stand and still bind to it.</summary>
    public const float BindDistance = 1f;

    /// <summary>How far a destination or warp point may lie off the mesh and still be taken to its nearest point.</summary>
    public const float SearchRadius = 5f;

    [NonCloned] private NavMeshData? _mesh;
    [NonCloned] private int _polygon = -1;
    [NonCloned] private Vector3 _position;
    [NonCloned] private Vector3 _lastWritten;
    [NonCloned] private readonly List<Vector3> _corners = new();
    [NonCloned] private int _nextCorner;
    [NonCloned] private float _speedNow;
    [NonCloned] private Vector3 _destination;
    [NonCloned] private bool _hasDestination;
    [NonCloned] private bool _isStopped;
    [NonCloned] private Vector3 _velocity;

    public float Speed { get; set; } = 3.5f;

    public float Acceleration { get; set; } = 8f;

    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    public float StoppingDistance { get; set; }

    public bool AutoBraking { get; set; } = true;

    public ObstacleAvoidanceType ObstacleAvoidanceType { get; set; } = ObstacleAvoidanceType.HighQuality;

    public bool IsOnNavMesh
    {
        get
        {
            Sync();
            return _polygon >= 0;
        }
    }

    /// <summary>Whether the agent holds off following its path; a new destination or a re-bind clears it.</summary>
    public bool IsStopped
    {
        get
        {
            Sync();
            return _isStopped;
        }
        set
        {
            Sync();
            _isStopped = value;
            if (value) _velocity = Vector3.Zero;
        }
    }

    /// <summary>Where the agent is going, on the mesh; its own position when it has no destination.</summary>
    public Vector3 Destination
    {
        get
        {
            Sync();
            return _hasDestination ? _destination : Transform.Position;
        }
        set => SetDestination(value);
    }

    public bool HasPath
    {
        get
        {
            Sync();
            return _nextCorner < _corners.Count;
        }
    }

    /// <summary>The walk still ahead along the path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            Sync();
            return Remaining();
        }
    }

    public Vector3 Velocity
    {
        get
        {
            Sync();
            return _velocity;
        }
    }

    /// <summary>The path's corner points from where it was planned, the end last.</summary>
    public IReadOnlyList<Vector3> PathCorners => _corners;

    protected override void OnEnable()
    {
        NavigationSystem.Current.Add(this);
        Bind();
    }

    protected override void OnDisable()
    {
        NavigationSystem.Current.Remove(this);
        ClearPath();
        _polygon = -1;
        _mesh = null;
    }

    /// <summary>
    /// Plans a path to the point (taken to the nearest mesh point within <see cref="SearchRadius"/>) and
    /// clears the stopped flag. False off the mesh; false, with the walk dropped and the destination where
    /// the agent stands, when the point cannot be reached.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        Sync();
        if (!IsActiveAndEnabled || _mesh == null || _polygon < 0)
        {
            return false;
        }
        if (!_mesh.CalculatePath(_polygon, _position, target, SearchRadius, _corners))
        {
            // The agent stays, and says so: its destination is where it stands.
            ClearPath();
            return false;
        }
        _nextCorner = _corners.Count > 1 ? 1 : _corners.Count;
        _destination = _corners[^1];
        _hasDestination = true;
        _isStopped = false;
        return true;
    }

    /// <summary>Puts the agent (and its object) on the mesh point nearest to the position; false when none is near.</summary>
    public bool Warp(Vector3 position)
    {
        Sync();
        var mesh = IsActiveAndEnabled ? NavigationSystem.Current.For(SceneObject) : null;
        if (mesh == null || !mesh.FindNearestPoint(position, SearchRadius, out var p, out int poly))
        {
            return false;
        }
        _mesh = mesh;
        _polygon = poly;
        _position = p;
        Write(p);
        ClearPath();
        _isStopped = false;
        return true;
    }

    /// <summary>Moves the agent by the offset at once, kept on the mesh (sliding along its border); the path stays.</summary>
    public void Move(Vector3 offset)
    {
        Sync();
        if (_mesh == null || _polygon < 0 || !float.IsFinite(offset.X) || !float.IsFinite(offset.Y) || !float.IsFinite(offset.Z))
        {
            return;
        }
        _position = _mesh.MoveAlongSurface(_polygon, _position, _position + offset, out _polygon);
        Write(_position);
    }

    public void ResetPath()
    {
        Sync();
        ClearPath();
    }

    internal void Step(float dt)
    {
        Sync();
        if (_mesh == null || _polygon < 0 || _isStopped || _nextCorner >= _corners.Count || dt <= 0f)
        {
            _velocity = Vector3.Zero;
            if (_nextCorner >= _corners.Count) _speedNow = 0f;
            return;
        }
        float remaining = Remaining();
        float goal = MathF.Max(0f, remaining - StoppingDistance);
        float target = AutoBraking ? MathF.Min(Speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 1e-3f) * goal)) : Speed;
        _speedNow = Acceleration > 0f ? Mathf.MoveTowards(_speedNow, target, Acceleration * dt) : target;
        if (AutoBraking && _speedNow > target) _speedNow = target;
        float step = MathF.Min(_speedNow * dt, goal);
        if (AutoBraking && goal - step < 1e-4f) step = goal;

        var from = _position;
        var at = _position;
        while (step > 0f && _nextCorner < _corners.Count)
        {
            var corner = _corners[_nextCorner];
            float d = (corner - at).Magnitude;
            if (d <= step)
            {
                at = corner;
                step -= d;
                _nextCorner++;
            }
            else
            {
                at += (corner - at) * (step / d);
                step = 0f;
            }
        }
        // On the surface: the polygon and height under the new point (corners and the straight runs
        // between them lie on the mesh), or, at a border rounding put outside, a walk towards it.
        int poly = _mesh.FindPolygon(at);
        if (poly >= 0)
        {
            _polygon = poly;
            at.Y = _mesh.HeightAt(poly, NavMeshData.Xz(at));
        }
        else
        {
            at = _mesh.MoveAlongSurface(_polygon, _position, at, out _polygon);
        }
        _position = at;
        _velocity = (at - from) / dt;
        Turn(at - from, dt);
        Write(at);
        if (Remaining() <= StoppingDistance + 1e-4f)
        {
            // Arrived: the walk ends here, the destination stays.
            _corners.Clear();
            _nextCorner = 0;
            _speedNow = 0f;
            _velocity = Vector3.Zero;
        }
    }

    private void Turn(Vector3 moved, float dt)
    {
        var flat = new Vector3(moved.X, 0f, moved.Z);
        if (flat.SqrMagnitude < 1e-10f) return;
        var want = Quaternion.LookRotation(flat.Normalized);
        Transform.Rotation = AngularSpeed > 0f ? Quaternion.RotateTowards(Transform.Rotation, want, AngularSpeed * dt) : Transform.Rotation;
    }

    private float Remaining()
    {
        if (_nextCorner >= _corners.Count) return 0f;
        float len = (_corners[_nextCorner] - _position).Magnitude;
        for (int i = _nextCorner + 1; i < _corners.Count; i++) len += (_corners[i] - _corners[i - 1]).Magnitude;
        return len;
    }

    private void ClearPath()
    {
        _corners.Clear();
        _nextCorner = 0;
        _hasDestination = false;
        _speedNow = 0f;
        _velocity = Vector3.Zero;
    }

    private void Write(Vector3 p)
    {
        Transform.Position = p;
        _lastWritten = Transform.Position;
    }

    /// <summary>Something else moved the object: bind again where it now is.</summary>
    private void Sync()
    {
        if (IsActiveAndEnabled && !Destroyed && (Transform.Position - _lastWritten).SqrMagnitude > 1e-12f)
        {
            Bind();
        }
    }

    private void Bind()
    {
        var pos = Transform.Position;
        _lastWritten = pos;
        ClearPath();
        _isStopped = false;
        _mesh = NavigationSystem.Current.For(SceneObject);
        _polygon = -1;
        if (_mesh != null && _mesh.FindNearestPoint(pos, BindDistance, out var p, out int poly))
        {
            _polygon = poly;
            _position = p;
        }
    }
}
