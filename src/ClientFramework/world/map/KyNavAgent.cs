using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// Bridges the 2D path agent to the state machine: a path start moves the actor into Move facing its first
/// leg, each corner turns it toward the next, arrival, an invalid goal and a stop return it to Idle. The
/// script callbacks follow the transition of the same event.
/// </summary>
[LuaExposed]
public class KyNavAgent : Component
{
    static readonly object?[] NoArgs = Array.Empty<object?>();

    // One boxed argument list per facing, shared: the states only read them, and a walk stays allocation-free.
    internal static readonly object?[][] FacingArgs = Enumerable.Range(0, 8).Select(f => new object?[] { (RoleOrientation)f }).ToArray();

    [LuaMember] public FSMAgent? fsmAgent;
    [LuaMember] public PathAgent2D? agent;
    public Vector3[]? navPath;
    public bool needCallBack;
    public LuaFunction? onLuaNavigationStarted;
    public LuaFunction? onLuaDestinationReached;
    public LuaFunction? onLuaDestinationInvalid;
    public LuaFunction? onLuaNavigationPointReached;

    PathAgent2D? _subscribed;

    protected override void OnCreate()
    {
        agent = GetComponent<PathAgent2D>() ?? SceneObject.AddComponent<PathAgent2D>();
        fsmAgent = GetComponent<FSMAgent>() ?? SceneObject.AddComponent<FSMAgent>();
    }

    protected override void OnStart()
    {
        if (!agent || _subscribed != null)
            return;
        _subscribed = agent;
        agent!.NavigationStarted += OnNavigationStarted;
        agent.DestinationReached += OnDestinationReached;
        agent.DestinationInvalid += OnDestinationInvalid;
        agent.NavigationPointReached += OnNavigationPointReached;
    }

    protected override void OnDestroy()
    {
        if (_subscribed == null)
            return;
        _subscribed.NavigationStarted -= OnNavigationStarted;
        _subscribed.DestinationReached -= OnDestinationReached;
        _subscribed.DestinationInvalid -= OnDestinationInvalid;
        _subscribed.NavigationPointReached -= OnNavigationPointReached;
        _subscribed = null;
    }

    [LuaMember]
    public void SetCallBack(bool isNeedCallBack, LuaFunction? onNavigationStarted, LuaFunction? onDestinationReached,
        LuaFunction? onDestinationInvalid, LuaFunction? onNavigationPointReached)
    {
        needCallBack = isNeedCallBack;
        onLuaNavigationStarted = onNavigationStarted;
        onLuaDestinationReached = onDestinationReached;
        onLuaDestinationInvalid = onDestinationInvalid;
        onLuaNavigationPointReached = onNavigationPointReached;
    }

    [LuaMember]
    public void Stop()
    {
        if (!agent)
            return;
        agent!.Stop();
        ToIdle();
    }

    /// <summary>A goal that is not a number, or a scene without a walkable area, reports invalid.</summary>
    [LuaMember]
    public void SetDestination(Vector2 goal)
    {
        if (agent)
            agent!.SetDestination(goal);
    }

    /// <summary>The eight-way facing from start toward target in the map plane; North for no distance.</summary>
    [LuaMember]
    public RoleOrientation GetRotateOrien(Vector3 startPos, Vector3 targetPos)
    {
        float dx = targetPos.X - startPos.X, dy = targetPos.Y - startPos.Y;
        // Signed angle from +y, counter-clockwise; + 0 turns a negative zero into 180 for straight down.
        float angle = MathF.Atan2(-dx + 0f, dy) * (180f / MathF.PI);
        if (dx == 0f && dy == 0f)
            angle = 0f;
        float a = angle > 22.5f ? (180f - angle) + 180f : -angle;
        for (int r = 0; r < 8; r++)
        {
            if (r * 45f - 22.5f <= a && a <= r * 45f + 22.5f)
                return (RoleOrientation)r;
        }
        return RoleOrientation.East;
    }

    void OnNavigationStarted(Vector2[] path)
    {
        if (path.Length < 2)
            return;
        var points = new Vector3[path.Length];
        for (int i = 0; i < path.Length; i++)
            points[i] = new Vector3(path[i].X, path[i].Y, 0f);
        navPath = points;
        var facing = GetRotateOrien(points[0], points[1]);
        if (fsmAgent)
            fsmAgent!.Translate(FSMStat.Move, FacingArgs[(int)facing]);
        if (needCallBack)
            onLuaNavigationStarted?.Call((object)points);
    }

    void OnDestinationReached()
    {
        ToIdle();
        if (needCallBack)
            onLuaDestinationReached?.Call();
    }

    void OnDestinationInvalid()
    {
        ToIdle();
        if (needCallBack)
            onLuaDestinationInvalid?.Call();
    }

    void OnNavigationPointReached(Vector2 corner)
    {
        if (navPath == null || !agent)
            return;
        var c = new Vector3(corner.X, corner.Y, 0f);
        float tolerance = agent!.StoppingDistance;
        int i = -1;
        for (int k = 0; k < navPath.Length; k++)
        {
            if ((navPath[k] - c).Magnitude < tolerance)
            {
                i = k;
                break;
            }
        }
        // A corner that is on no point of the path gives no leg to face.
        if (i < 0 || i + 1 >= navPath.Length)
            return;
        var facing = GetRotateOrien(c, navPath[i + 1]);
        if (fsmAgent)
            fsmAgent!.Update(FacingArgs[(int)facing]);
        if (needCallBack)
            onLuaNavigationPointReached?.Call(corner);
    }

    void ToIdle()
    {
        if (fsmAgent)
            fsmAgent!.Translate(FSMStat.Idle, NoArgs);
    }
}
