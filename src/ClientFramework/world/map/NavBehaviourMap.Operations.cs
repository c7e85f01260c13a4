/*
 * Direct orders and settings for the role, outside the touch handling. MoveTo and Stand drive the
 * path agent, isMove and the animation together, while the plain setters at the end store values
 * that later frames read. None of them queues a command through SetCommand.
 */
using Engine;

namespace ClientFramework;

// What the object template may configure; nothing in the system calls these and no script reaches them.
public partial class NavBehaviourMap
{
    public void MoveTo(float x, float y, float z)
    {
        if (!Agent)
            return;
        Agent!.Enabled = true;
        Agent.SetDestination(new Vector2(x, y));
        isMove = true;
        PlayAnim("run");
    }

    public void Stand(float posX, float posY, float posZ, float eulerX, float eulerY, float eulerZ)
    {
        // Switched off around the position write and back on after it, so the agent is not active
        // while the role jumps.
        if (Agent)
            Agent!.Enabled = false;
        Transform.LocalPosition = new Vector3(posX, posY, posZ);
        // The angles turn the model child, while the position moves the role itself.
        if (MainRole() is { } model)
            model.Transform.EulerAngles = new Vector3(eulerX, eulerY, eulerZ);
        if (Agent)
            Agent!.Enabled = true;
        isMove = false;
        PlayAnim("stand");
    }

    public void StandNow()
    {
        var p = Transform.LocalPosition;
        // Without a model Stand ignores the angles, so zero will do.
        var e = MainRole() is { } model ? model.Transform.EulerAngles : Vector3.Zero;
        Stand(p.X, p.Y, p.Z, e.X, e.Y, e.Z);
    }

    public bool IsCompleteAgent() => isMove;

    public void SetMoveSpeend(float speed)
    {
        if (!Agent)
            return;
        Agent!.MaxSpeed = speed;
        // Acceleration is overwritten here, so a custom SetAcceleration has to come after this
        // call.
        Agent.Acceleration = 200f;
    }

    public void SetAcceleration(float acceleration)
    {
        if (Agent)
            Agent!.Acceleration = acceleration;
    }

    public void SetUploadRateTime(float time)
    {
        // Both intervals are static, so this changes the rate for every role and for the joystick.
        UPLOAD_INTERVAL = time;
        ScrollCircleMap.UPLOAD_INTERVAL = time;
    }

    public void SetMainRole(bool value) => isMainRole = value;
    public void SetObjID(string? objID) => mObjID = objID ?? "";
    public void SetTouchMoveFlag(bool value) => mTouchMoveFlag = value;
    public void SetCircleMoveFlag(bool value) => mCirCleMoveFlag = value;
    public void SetTouchUIUseCollider(bool value) => mTouchUIUseCollider = value;
    public void SetRayCastDepth(float depth) => m_RayCastDepth = depth;
    public void SetTouchUIIsCanDrag(bool value) => mTouchUIIsCanDrag = value;
    public void SetTouchPointValidDistance(float distance) => mTouchPointMoveDistanceValid = distance;
    public void SetCircleMoveSpeed(float speed) => mCirCleMoveSpeed = speed;
    public void SetShowCirCleMoveDisTimes(float distance) => mShowCircleDistance = distance;
    public void SetAutoPlayRandomAnim(bool auto) => mIsAutoPlayRandomAni = auto;
}
