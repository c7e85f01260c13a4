/*
 * Gives scripts one entry point for an actor on the map and passes the work on: walking goes to
 * KyNavAgent, attacks go to the FSMAgent behind it, and listening goes to EventAgent. OnCreate
 * secures the navigation agent; OnStart fills the rotation table and records originPos, the centre
 * of the wander. Wander runs as a task that calls SetDestination until StopAutoMove ends it or
 * SetRandomMove restarts it.
 */
using System.Collections;
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// The script side of a map actor: its kind, its eight-way facing, an NPC's wander around where it
/// started, destinations, attacks, and the tap and area listening it hands to its <see cref="EventAgent"/>.
/// </summary>
[LuaExposed]
public partial class MapBehavior : Component
{
    /// <summary>Wander, spawn and fidget draws come from here; tests seed it.</summary>
    public static EngineRandom Random { get; set; } = EngineRandom.Shared;

    /// <summary>
    /// Euler angles indexed by the RoleOrientation value. GetRotateOrien gives 2 for a target
    /// straight along +x, which picks (0, 90, -35).
    /// </summary>
    internal static readonly Vector3[] FacingTable =
    {
        new(-35f, 0f, 0f),
        new(-26.4f, 45f, -24f),
        new(0f, 90f, -35f),
        new(26.4f, 135f, -24f),
        new(35f, 180f, 0f),
        new(26.4f, -135f, 24f),
        new(0f, -90f, 35f),
        new(-26.4f, -45f, 24f),
    };

    public RoleType roleType = RoleType.Master;
    public RoleOrientation orien = RoleOrientation.North;
    [LuaMember] public Vector3[] rotateVecs = Array.Empty<Vector3>();
    [LuaMember] public KyNavAgent? navAgent;
    [LuaMember] public EventAgent? eventAgent;
    public Vector2 originPos;
    public LuaFunction? onAttackEnd;

    TaskHandle? _wander;

    protected override void OnCreate() => navAgent = GetComponent<KyNavAgent>() ?? SceneObject.AddComponent<KyNavAgent>();

    protected override void OnStart()
    {
        // Each actor gets its own copy because scripts can write to rotateVecs, while FacingTable
        // is shared.
        rotateVecs = (Vector3[])FacingTable.Clone();
        var p = Transform.Position;
        originPos = new Vector2(p.X, p.Y);
        // orien starts as North, so East differs from it and RotateRole really sets the rotation.
        RotateRole(RoleOrientation.East);
    }

    [LuaMember] public void SetRoleType(int type) => roleType = (RoleType)type;

    [LuaMember] public bool IsRoleType(RoleType type) => roleType == type;

    [LuaMember]
    public void RotateRole(RoleOrientation o)
    {
        // Before OnStart the table is empty, so a call then changes neither orien nor the
        // rotation.
        if (o == orien || (int)o < 0 || rotateVecs == null || (int)o >= rotateVecs.Length)
            return;
        orien = o;
        Transform.Rotation = Quaternion.Euler(rotateVecs[(int)o]);
    }

    /// <summary>One wander per actor: calling it again restarts the wander instead of adding a second.</summary>
    [LuaMember]
    public void SetRandomMove()
    {
        roleType = RoleType.NPC;
        StopTask(_wander);
        _wander = StartTask(Wander());
    }

    IEnumerator Wander()
    {
        while (true)
        {
            yield return null;
            int i = Random.Range(-20, 20);
            int j = Random.Range(-20, 20);
            // Offsets are taken from originPos, not the current position, so the goals do not
            // drift away over time. Draws of -20 and 5 around (100, 50) give the goal (80, 55).
            SetDestination(originPos + new Vector2(i, j));
            yield return Wait.Seconds(Random.Range(5, 10));
        }
    }

    [LuaMember]
    public void StopAutoMove()
    {
        // Ends every task of this component, including a MapMonster's spawn that is still drawing
        // points.
        StopAllTasks();
        _wander = null;
        if (navAgent)
            navAgent!.Stop();
    }

    [LuaMember]
    public void SetCallBack(bool isNeedCallBack, LuaFunction? onNavigationStarted, LuaFunction? onDestinationReached,
        LuaFunction? onDestinationInvalid, LuaFunction? onNavigationPointReached, LuaFunction? onAttackEnd)
    {
        roleType = RoleType.Master;
        this.onAttackEnd = onAttackEnd;
        navAgent = GetComponent<KyNavAgent>() ?? SceneObject.AddComponent<KyNavAgent>();
        navAgent.SetCallBack(isNeedCallBack, onNavigationStarted, onDestinationReached, onDestinationInvalid, onNavigationPointReached);
    }

    [LuaMember]
    public void SetDestination(Vector2 goal)
    {
        if (navAgent)
            navAgent!.SetDestination(goal);
    }

    [LuaMember]
    public void PlayAttack(Transform? target)
    {
        if (!target || !navAgent || !navAgent!.fsmAgent)
            return;
        var facing = navAgent.GetRotateOrien(Transform.Position, target!.Position);
        navAgent.fsmAgent!.Translate(FSMStat.Attack, KyNavAgent.FacingArgs[(int)facing]);
    }

    [LuaMember]
    public void OnAttackEnd() => onAttackEnd?.Call();
}
