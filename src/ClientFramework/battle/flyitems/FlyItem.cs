/*
 * Create fixes a direction and starts the clock, OnFixedStep moves the object along it, and Arrive
 * ends the flight and reports to the script. The direction is not re-aimed in between, which is
 * what lets a step detect that it has passed the target. After arrival the object is either
 * destroyed or kept with this component switched off, ready for another Create.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// An older projectile scripts drive directly: flies in its local space towards a point and calls a script
/// function with its index when it gets there, overshoots or has flown 5 s.
/// </summary>
[LuaExposed]
public class FlyItem : View
{
    public const float MaxFlight = 5f;
    public const float ArriveDistance = 0.1f;

    [LuaMember] public Vector3 mTargetPos;
    [LuaMember] public float mSpeed;
    [LuaMember] public float mRefreshTick;
    [LuaMember] public float mStartTime;
    [LuaMember] public int mIndex;
    [LuaMember] public Vector3 mDirecttion;
    [LuaMember] public LuaTable? mTargetLuaObj;
    [LuaMember] public LuaFunction? mFunc;
    [LuaMember] public bool mIsDestroyWhenReachPos;
    private bool mFlying;

    [LuaMember]
    public void CreateAndAutoDestroy(Vector3 targetPos, float speed, int index, LuaTable? luaObj, LuaFunction? func) =>
        Create(targetPos, speed, index, luaObj, func, true);

    [LuaMember]
    public void CreateAndDoNotDestroy(Vector3 targetPos, float speed, int index, LuaTable? luaObj, LuaFunction? func) =>
        Create(targetPos, speed, index, luaObj, func, false);

    private void Create(Vector3 targetPos, float speed, int index, LuaTable? luaObj, LuaFunction? func, bool destroy)
    {
        mTargetPos = targetPos;
        mSpeed = speed;
        mIndex = index;
        mTargetLuaObj = luaObj;
        mFunc = func;
        mIsDestroyWhenReachPos = destroy;
        // Both clocks start together: mRefreshTick moves on with the steps, while mStartTime stays
        // to measure the whole flight.
        mRefreshTick = mStartTime = Time.GameTime;
        mDirecttion = (targetPos - Transform.LocalPosition).Normalized;
        if (targetPos != Transform.Position) Transform.LookAt(targetPos);
        mFlying = true;
        // Undoes the switch-off that Arrive leaves behind when the object is kept.
        Enabled = true;
    }

    protected override void OnFixedStep()
    {
        if (!mFlying) return;
        float now = Time.GameTime;
        // Elapsed game time since the last step, so the distance moved follows the game clock.
        float d = now - mRefreshTick;
        mRefreshTick = now;
        Transform.LocalPosition += mDirecttion * (d * mSpeed);
        // The last test catches an overshoot: flying along +x to x = 10, a step that ends at 10.3
        // makes the direction to the target -x, which no longer equals the launch direction.
        bool arrived = now - mStartTime > MaxFlight
            || Vector3.Distance(Transform.Position, mTargetPos) <= ArriveDistance
            || (mTargetPos - Transform.LocalPosition).Normalized != mDirecttion;
        if (arrived) Arrive();
    }

    /// <summary>A raising script is logged; the flight ends all the same.</summary>
    private void Arrive()
    {
        // Cleared before the script runs, so the flight counts as over whether or not the call
        // raises.
        mFlying = false;
        try
        {
            mFunc?.Call(mIndex);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (mIsDestroyWhenReachPos) EngineObject.Destroy(SceneObject);
        else Enabled = false;
    }
}
