/*
 * Moves by a signed speed along world z and adds up the path covered until it reaches the set
 * distance, then gives the effect back through End. Create resets that sum, and the base class
 * calls FlyStep only while the flight is under way.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>A projectile that crosses the field along world z (its sign the direction) for a distance.</summary>
[LuaExposed]
public class CrossFlyItem : BaseFlyItem
{
    [LuaMember] public float mSpeed;
    [LuaMember] public float mDistance;
    [LuaMember] public float mStartTime;
    [LuaMember] public AutoDestroy? mAutoDestroy;
    [LuaMember] public float mHasGo;

    [LuaMember]
    public void Create(int id, float speed, float dist, int orientation, int isDirection)
    {
        mID = id;
        mSpeed = speed;
        mDistance = dist;
        mStartTime = Time.FixedTime;
        mHasGo = 0f;
        mIsDirection = isDirection;
        mOrientation = orientation;
        Begin();
    }

    protected override void FlyStep(float dt)
    {
        float step = mSpeed * dt;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, p.Z + step);
        Turn(Transform.Position + new Vector3(0f, 0f, step >= 0f ? 1f : -1f));
        // The absolute value lets backward flights count too: speed -10 over 0.02 s adds 0.2.
        mHasGo += MathF.Abs(step);
        if (mDistance <= mHasGo) End();
    }
}
