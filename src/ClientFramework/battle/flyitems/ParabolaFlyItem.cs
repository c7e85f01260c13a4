/*
 * Computes a launch velocity once from the start, the target's position and the flight time, then
 * adds gravity's growing share step by step. The path is not re-aimed if the target moves; only
 * the facing follows it. The flight ends by time, not by a distance test.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>A thrown projectile: launched to land on its target after its flight time, under gravity g.</summary>
[LuaExposed]
public class ParabolaFlyItem : BaseFlyItem
{
    [LuaMember] public Vector3 mSpeed;
    [LuaMember] public float mStartTime;
    [LuaMember] public AutoDestroy? mAutoDestroy;
    [LuaMember] public Transform? m_PointA;
    [LuaMember] public Transform? m_PointB;
    [LuaMember] public float g = -10f;
    [LuaMember] public Vector3 m_Gravity;
    [LuaMember] public float dTime;

    /// <summary>
    /// The upward part includes -g * t / 2 to make up for the fall: with g = -10, t = 2 and a level
    /// target it starts at 10, and gravity takes it to -10 by landing.
    /// </summary>
    [LuaMember]
    public void Create(int id, SceneObject? targetObj, float duration, string effectName, int orientation, int isDirection)
    {
        mID = id;
        mOrientation = orientation;
        mIsDirection = isDirection;
        float t = duration / 1000f;
        mDuration = t;
        m_PointB = targetObj ? targetObj!.Transform : null;
        var p = Transform.Position;
        // Without a target the launch point stands in, and the first step ends the flight.
        var b = m_PointB ? m_PointB!.Position : p;
        // A zero flight time lands at once rather than launching at infinite speed.
        mSpeed = t > 0f ? new Vector3((b.X - p.X) / t, (b.Y - p.Y) / t - g * t / 2f, (b.Z - p.Z) / t) : Vector3.Zero;
        m_Gravity = Vector3.Zero;
        dTime = 0f;
        if (m_PointB) Transform.LookAt(b);
        mStartTime = Time.FixedTime;
        mAutoDestroy = GetComponent<AutoDestroy>();
        Arm(effectName, t);
        Begin();
    }

    protected override void FlyStep(float dt)
    {
        if (!m_PointB || Gone(m_PointB!.SceneObject) || mDuration <= Time.FixedTime - mStartTime || m_PointB.Position.Y == ParkedHeight)
        {
            End();
            return;
        }
        dTime += dt;
        // This is the velocity gained from gravity so far, not the acceleration: after 0.5 s with
        // g = -10 it is -5.
        m_Gravity = new Vector3(0f, g * dTime, 0f);
        Transform.Position += mSpeed * dt + m_Gravity * dt;
        Turn(m_PointB.Position);
    }
}
