/*
 * Gives scripts their controls over a role: moving, standing, agent tuning, tap callbacks, the
 * command record, the on-screen stick and adding components. The move methods point the agent at a
 * destination, raise isMove and play "run"; ArrivalTest, run from OnUpdate, later lowers the flag
 * and plays "stand". Calls taking coordinates check them all before changing any state, and most
 * agent calls do nothing when the role has no agent. A pending arrival callback outlives later
 * MoveTo and Stand calls until it fires, is replaced or is cancelled.
 */
using Engine;
using Engine.Lua;
using Engine.Lua.Binding;

namespace ClientFramework;

public partial class NavBehaviour
{
    /// <summary>
    /// Arrival is judged with whatever check distance was set last, and a callback still pending
    /// from MoveToAndCall will fire at this new destination.
    /// </summary>
    [LuaMember]
    public void MoveTo(float x, float y, float z)
    {
        if (!agent || !Finite(nameof(MoveTo), x, y, z))
            return;
        EnsureOnMesh();
        agent!.AutoBraking = true;
        agent.Enabled = true;
        agent.SetDestination(new Vector3(x, y, z));
        isMove = true;
        PlayAnim("run");
    }

    [LuaMember]
    public void MoveToAndCall(float x, float y, float z, float checkDistance, LuaFunction? callback, LuaTable? param)
    {
        if (!Finite(nameof(MoveToAndCall), x, y, z, checkDistance))
            return;
        // The callback state is stored before the move starts, replacing any earlier callback
        // without calling it.
        mMovingCheckDistance = checkDistance;
        mMovingCallbackFunc = callback;
        mMovingCallbackParam = param;
        mIsMovingToAndNeedCallback = true;
        MoveTo(x, y, z);
        // Written after MoveTo so that the end point is the agent's new destination; without an
        // agent, start and end are both the role's own position.
        WriteRecord(2, Transform.Position, agent ? agent!.Destination : Transform.Position);
    }

    [LuaMember]
    public void MoveOffSetTo(float x, float y, float z)
    {
        if (!agent || !Finite(nameof(MoveOffSetTo), x, y, z))
            return;
        // Shifts the agent directly by an offset, with no destination and no change to isMove. If
        // no move was under way, ArrivalTest will not end the "run" clip; Stand does.
        agent!.Move(new Vector3(x, y, z));
        PlayAnim("run");
    }

    [LuaMember]
    public void MoveFromTo(float fromX, float fromY, float fromZ, float toX, float toY, float toZ)
    {
        if (!agent || !Finite(nameof(MoveFromTo), fromX, fromY, fromZ, toX, toY, toZ))
            return;
        // The agent is off while the transform jumps, so it does not steer the role during the
        // change; it must be on and bound to the mesh again before it takes a destination.
        agent!.Enabled = false;
        Transform.Position = new Vector3(fromX, fromY, fromZ);
        agent.Enabled = true;
        EnsureOnMesh();
        agent.SetDestination(new Vector3(toX, toY, toZ));
        isMove = true;
        PlayAnim("run");
    }

    [LuaMember]
    public void Stand(float posX, float posY, float posZ, float eulerX, float eulerY, float eulerZ)
    {
        if (!Finite(nameof(Stand), posX, posY, posZ, eulerX, eulerY, eulerZ))
            return;
        if (agent)
            agent!.Enabled = false;
        Transform.Position = new Vector3(posX, posY, posZ);
        Transform.EulerAngles = new Vector3(eulerX, eulerY, eulerZ);
        if (agent)
        {
            agent!.Enabled = true;
            EnsureOnMesh();
            // Drops the old path, otherwise the agent would walk on from the new place toward its
            // former destination.
            agent.ResetPath();
            agent.AutoBraking = true;
        }
        // With the flag down ArrivalTest is skipped, so standing does not fire a pending callback.
        isMove = false;
        PlayAnim("stand");
        if (IsMainRole())
            CameraFlow.GetInstance()?.UpdateTargetPosition();
    }

    [LuaMember]
    public void StandNow()
    {
        var p = Transform.Position;
        var e = Transform.EulerAngles;
        Stand(p.X, p.Y, p.Z, e.X, e.Y, e.Z);
    }

    [LuaMember]
    public void SetPosition(float posX, float posY, float posZ)
    {
        if (!Finite(nameof(SetPosition), posX, posY, posZ))
            return;
        // Path, isMove and clip stay as they are, so a role that was walking still has its old
        // destination.
        Transform.Position = new Vector3(posX, posY, posZ);
        if (agent)
            EnsureOnMesh();
    }

    [LuaMember]
    public void StopNav()
    {
        // Halts the agent only: isMove stays set, so IsCompleteAgent still answers true for an
        // interrupted move.
        if (agent)
            agent!.IsStopped = true;
    }

    [LuaMember]
    public void SetNavEnable(bool active)
    {
        if (agent)
            agent!.Enabled = active;
        // Switches this component together with the agent, since the arrival test in OnUpdate
        // belongs to the agent's movement.
        Enabled = active;
    }

    [LuaMember]
    public void CancelMoveToAndCall() => DropArrivalCallback();

    [LuaMember]
    public void CancelMoveToAndCallAndStand()
    {
        // Dropped before standing, so no later move can set off the old callback.
        DropArrivalCallback();
        StandNow();
    }

    /// <summary>True while a move is under way (it reads the move flag, not whether the agent is done).</summary>
    [LuaMember]
    public bool IsCompleteAgent() => isMove;

    [LuaMember]
    public void SetMovingCheckDistance(float distance) => mMovingCheckDistance = distance;

    [LuaMember]
    public void SetMoveSpeed(float speed)
    {
        if (!agent)
            return;
        agent!.Speed = speed;
        // Each speed change resets the acceleration to 200, so a custom SetAcceleration has to
        // come after this call.
        agent.Acceleration = 200f;
        agent.ObstacleAvoidanceType = ObstacleAvoidanceType.LowQuality;
    }

    [LuaMember]
    public void SetAcceleration(float acceleration)
    {
        if (agent)
            agent!.Acceleration = acceleration;
    }

    [LuaMember]
    public void SetAngularSpeed(float speed)
    {
        if (agent)
            agent!.AngularSpeed = speed;
    }

    /// <summary>
    /// A missing object, or one without a Camera, leaves sceneCamera null, and OnUpdate then stops
    /// before taps and idle clips.
    /// </summary>
    [LuaMember]
    public void SetCamera(SceneObject? camera) => sceneCamera = camera ? camera!.GetComponent<Camera>() : null;

    [LuaMember]
    public void SetClickFunc(LuaFunction? clickBuilding, LuaFunction? clickRole, LuaFunction? clickGround)
    {
        mClickBuildingFunc = clickBuilding;
        mClickRoleFunc = clickRole;
        mClickGroundFunc = clickGround;
    }

    [LuaMember] public void SetRoleType(int roleType) => mRoleType = roleType;
    [LuaMember] public bool IsMainRole() => mRoleType == 1;
    [LuaMember] public void SetObjID(string? objID) => mObjID = objID ?? "";
    [LuaMember] public void SetTouchMoveFlag(bool canTouchMove) => mTouchMoveFlag = canTouchMove;
    [LuaMember] public void SetTouchUIUseCollider(bool useCollider) => mTouchUIUseCollider = useCollider;
    /// <summary>
    /// Limits the building, role and ground rays of HandleTap; the interface test in IsTouchedUI
    /// has its own length.
    /// </summary>
    [LuaMember] public void SetRayCastDepth(float depth) => m_RayCastDepth = depth;
    [LuaMember] public void SetTouchUIIsCanDrag(bool canDragTouchUI) => mTouchUIIsCanDrag = canDragTouchUI;
    [LuaMember] public void SetShowCirCleMoveDisTimes(float distance) => mShowCircleDistance = distance;

    /// <summary>
    /// There is one record, not a queue: a new command overwrites the one before, whether or not
    /// its mark was cleared.
    /// </summary>
    [LuaMember]
    public void SetCommand(int typ, Vector3 start, Vector3 end, Vector3 eulur)
    {
        commandType = typ;
        startPos = start;
        endPos = end;
        eulurAngle = eulur;
        needSendCommand = true;
    }

    /// <summary>The city hands the record to nobody: sending only clears the pending mark of the main role.</summary>
    [LuaMember]
    public void SendCommand()
    {
        if (IsMainRole())
            needSendCommand = false;
    }

    [LuaMember]
    public void SetCircleSensitive(float sensitive)
    {
        var stick = ScrollCircle.GetInstance();
        if (stick) stick!.mSensitive = sensitive;
    }

    [LuaMember]
    public void SetCircleMoveSensitive(float moveSensitive)
    {
        var stick = ScrollCircle.GetInstance();
        if (stick) stick!.mMoveSensitive = moveSensitive;
    }

    [LuaMember]
    public void SetRemoteFixAddDis(float additionDis) => ScrollCircle.GetInstance()?.SetRemoteFixAddDis(additionDis);

    [LuaMember]
    public void SetCirCleMoveDisTimes(float times) => ScrollCircle.GetInstance()?.SetMoveDis(times);

    [LuaMember]
    public SceneObject? GetCircleObj() => ScrollCircle.GetInstance()?.SceneObject;

    [LuaMember]
    public void SetUploadRateTime(float time)
    {
        // Both intervals are static, so a call on one role changes the timing for every role and
        // for the stick.
        UPLOAD_INTERVAL = time;
        ScrollCircle.UPLOAD_INTERVAL = time;
    }

    [LuaMember]
    public void SetCircleRateTime(float time)
    {
    }

    [LuaMember]
    public NavClick? AddNavClickComponent(SceneObject? obj) => obj ? obj!.AddComponent<NavClick>() : null;

    [LuaMember]
    public BoxCollider? AddBoxColliderComponent(SceneObject? obj) => obj ? obj!.AddComponent<BoxCollider>() : null;

    [LuaMember]
    public CapsuleCollider? AddCapsuleColliderComponent(SceneObject? obj) => obj ? obj!.AddComponent<CapsuleCollider>() : null;

    [LuaMember]
    public NavBehaviour? AddNavBehaviourComponent(SceneObject? obj) => obj ? obj!.AddComponent<NavBehaviour>() : null;

    /// <summary>Only component types registered for scripts resolve; any other name is refused with a log line.</summary>
    [LuaMember]
    public Component? AddObjectComponent(SceneObject? obj, string? componentName)
    {
        if (!obj)
            return null;
        var type = string.IsNullOrEmpty(componentName) ? null : LuaBindings.FindTypeByFullName(componentName!);
        // The name must resolve to a concrete Component type; an abstract one could not be
        // instantiated.
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.Error("AddObjectComponent: '" + componentName + "' is not a component scripts may add");
            return null;
        }
        return obj!.AddComponent(type);
    }

    [LuaMember]
    public SceneObject? GetFlowCamera() => CameraFlow.GetInstance()?.SceneObject;

    /// <summary>
    /// Relies on the engine object's truth test, the one used for agent and ani above, and also
    /// answers true for null.
    /// </summary>
    [LuaMember]
    public bool IsDestroy(EngineObject? obj) => !obj;
}
