using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// A projectile that flies straight at a role part, re-aimed each step. It ends when its time is up, its target
/// goes or the target's role is parked; on arrival it ends too, unless it waits there.
/// </summary>
[LuaExposed]
public abstract class HomingFlyItem : BaseFlyItem
{
    [LuaMember] public SceneObject? mTargetObj;
    [LuaMember] public RoleBehaviour? mRole;
    [LuaMember] public float mSpeed;
    [LuaMember] public float mStartTime;
    [LuaMember] public AutoDestroy? mAutoDestroy;

    /// <summary>Waits at its target until its time is up rather than ending there.</summary>
    protected virtual bool WaitsAtTarget => false;

    [LuaMember]
    public void Create(int id, SceneObject? targetObj, float duration, string effectName, int orientation, int isDirection) =>
        Setup(id, targetObj, duration, effectName, orientation, isDirection, duration / 1000f, Time.FixedTime);

    protected void Setup(int id, SceneObject? targetObj, float duration, string effectName, int orientation, int isDirection, float flight,
        float startTime)
    {
        mID = id;
        mTargetObj = targetObj;
        mDuration = duration / 1000f;
        mOrientation = orientation;
        mIsDirection = isDirection;
        mRole = targetObj ? targetObj!.GetComponentInParent<RoleBehaviour>(true) : null;
        float dist = targetObj ? Vector3.Distance(Transform.Position, targetObj!.Transform.Position) : 0f;
        // A zero flight time arrives in the first step instead of dividing by it.
        mSpeed = flight > 0f ? dist / flight : float.PositiveInfinity;
        mStartTime = startTime;
        mAutoDestroy = GetComponent<AutoDestroy>();
        Arm(effectName, mDuration);
        Begin();
    }

    protected override void FlyStep(float dt)
    {
        if (Gone(mTargetObj) || mDuration <= Time.FixedTime - mStartTime || (mRole && mRole!.Transform.Position.Y == ParkedHeight))
        {
            End();
            return;
        }
        var target = mTargetObj!.Transform.Position;
        if (Near(target))
        {
            if (!WaitsAtTarget) End();
            return;
        }
        var pos = Transform.Position;
        var to = target - pos;
        float dist = to.Magnitude;
        Transform.Position = pos + to / dist * MathF.Min(mSpeed * dt, dist);
        Turn(target);
    }
}
