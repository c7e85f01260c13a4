namespace Engine;

/// <summary>
/// Walks its object over a <see cref="NavArea2D"/> in x–y, keeping z. <see cref="SetDestination"/> plans at
/// once: it raises <see cref="NavigationStarted"/> with the path (its first point where the object stands)
/// or <see cref="DestinationInvalid"/> for a goal that is not a number, lies outside the area or cannot be
/// reached, before it returns. In the agents phase (F10) the object moves along the path, raising
/// <see cref="NavigationPointReached"/> at each corner between start and goal and
/// <see cref="DestinationReached"/> once within <see cref="StoppingDistance"/> of the goal.
/// <see cref="Stop"/> raises nothing; a new goal re-plans from where the object is.
/// </summary>
public sealed class PathAgent2D : Component
{
    [NonCloned] private readonly List<Vector2> _path = new();
    [NonCloned] private int _next;
    [NonCloned] private float _speedNow;
    [NonCloned] private NavArea2D? _area;
    [NonCloned] private int _plan;

    public float MaxSpeed { get; set; } = 3.5f;

    /// <summary>Speed gained per second; 0 or less moves at full speed at once.</summary>
    public float Acceleration { get; set; } = 10f;

    /// <summary>The distance within which the goal counts as reached.</summary>
    public float StoppingDistance { get; set; } = 0.1f;

    /// <summary>The area walked on; the first enabled area in the scene when not set.</summary>
    public NavArea2D? Area
    {
        get
        {
            if (_area != null && _area) return _area;
            foreach (var a in FindAll<NavArea2D>())
            {
                if (a.IsActiveAndEnabled) return a;
            }
            return null;
        }
        set => _area = value;
    }

    public event Action<Vector2[]>? NavigationStarted;
    public event Action? DestinationReached;
    public event Action? DestinationInvalid;
    public event Action<Vector2>? NavigationPointReached;

    public bool IsMoving => _next < _path.Count;

    /// <summary>The current path, start first (empty when idle).</summary>
    public IReadOnlyList<Vector2> Path => _path;

    /// <summary>Whether a point lies in the walkable area of this agent's map; false without a map.</summary>
    public bool PointIsValid(Vector2 point)
    {
        var area = Area;
        return area != null && area.PointIsValid(point);
    }

    public void SetDestination(Vector2 goal)
    {
        var area = Area;
        var p = Transform.Position;
        var start = new Vector2(p.X, p.Y);
        _plan++;
        _path.Clear();
        _next = 0;
        if (area == null || !area.FindPath(start, goal, _path))
        {
            _path.Clear();
            _speedNow = 0f;
            Raise(DestinationInvalid, nameof(DestinationInvalid));
            return;
        }
        _next = 1;
        var copy = _path.ToArray();
        try
        {
            NavigationStarted?.Invoke(copy);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"PathAgent2D.NavigationStarted on '{Name}'");
        }
    }

    /// <summary>Drops the path; the object stands where it is. No event.</summary>
    public void Stop()
    {
        _plan++;
        _path.Clear();
        _next = 0;
        _speedNow = 0f;
    }

    protected override void OnEnable() => NavigationSystem.Current.Add(this);

    protected override void OnDisable() => NavigationSystem.Current.Remove(this);

    internal void Step(float dt)
    {
        if (_next >= _path.Count || dt <= 0f) return;
        var p3 = Transform.Position;
        var at = new Vector2(p3.X, p3.Y);
        if (WithinGoal(at))
        {
            Arrive();
            return;
        }
        _speedNow = Acceleration > 0f ? Mathf.MoveTowards(_speedNow, MaxSpeed, Acceleration * dt) : MaxSpeed;
        float step = _speedNow * dt;
        int plan = _plan;
        while (step > 0f && _next < _path.Count)
        {
            var corner = _path[_next];
            float d = (corner - at).Magnitude;
            if (d > step)
            {
                at += (corner - at) * (step / d);
                break;
            }
            at = corner;
            step -= d;
            _next++;
            if (_next < _path.Count)
            {
                // Each bend is reported with the object standing on it; a listener that stops or
                // re-plans ends this walk.
                Transform.Position = new Vector3(at.X, at.Y, p3.Z);
                Raise(NavigationPointReached, corner);
                if (_plan != plan) return;
            }
        }
        Transform.Position = new Vector3(at.X, at.Y, p3.Z);
        if (_next >= _path.Count || WithinGoal(at)) Arrive();
    }

    private bool WithinGoal(Vector2 at) => _path.Count > 0 && (at - _path[^1]).Magnitude <= MathF.Max(StoppingDistance, 0f);

    private void Arrive()
    {
        _plan++;
        _path.Clear();
        _next = 0;
        _speedNow = 0f;
        Raise(DestinationReached, nameof(DestinationReached));
    }

    private void Raise(Action? handler, string name)
    {
        try
        {
            handler?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"PathAgent2D.{name} on '{Name}'");
        }
    }

    private void Raise(Action<Vector2>? handler, Vector2 corner)
    {
        try
        {
            handler?.Invoke(corner);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"PathAgent2D.NavigationPointReached on '{Name}'");
        }
    }
}
