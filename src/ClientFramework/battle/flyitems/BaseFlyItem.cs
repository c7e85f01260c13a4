using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// A projectile's motion on its pooled effect, stepped on the fixed clock: it runs through the fight's pause and
/// stands in stop-time. A flight that has ended no longer owns its effect, which the pool may hand to anyone.
/// </summary>
[LuaExposed]
public abstract class BaseFlyItem : View
{
    public const float NearDistance = 1f;
    /// <summary>Height the role pool parks a given-back role at.</summary>
    protected const float ParkedHeight = -2000f;

    [LuaMember] public int mID;
    [LuaMember] public float mDuration;
    [LuaMember] public int mIsDirection;
    [LuaMember] public int mOrientation;
    /// <summary>The flight has handed its effect back.</summary>
    public bool mEnded = true;

    [LuaMember] public bool Near(Vector3 position) => Vector3.Distance(Transform.Position, position) <= NearDistance;

    protected override void OnFixedStep()
    {
        if (!mEnded) FlyStep(Time.DeltaTime);
    }

    // Hidden means handed back (its lifetime ran out, or the pool took it): a later spawn of the effect must not fly on.
    protected override void OnDisable() => mEnded = true;

    protected abstract void FlyStep(float dt);

    protected void Begin() => mEnded = false;

    /// <summary>Hands the effect back (through its lifetime, else by destroying it), once per flight.</summary>
    public void End()
    {
        if (mEnded) return;
        mEnded = true;
        ReleaseObject(SceneObject);
    }

    public static void ReleaseObject(SceneObject? obj)
    {
        if (!obj) return;
        var auto = obj!.GetComponent<AutoDestroy>();
        if (auto) auto!.Release();
        else EngineObject.Destroy(obj);
    }

    /// <summary>Faces the target when asked to (turned half round for orientation -1), else keeps a zero local rotation.</summary>
    protected void Turn(Vector3 towards)
    {
        if (mIsDirection != 1)
        {
            Transform.LocalRotation = Quaternion.Identity;
            return;
        }
        var e = Quaternion.LookRotation(towards - Transform.Position).EulerAngles;
        if (mOrientation == -1) e.Y += 180f;
        Transform.LocalEulerAngles = e;
    }

    protected void Arm(string effectName, float seconds)
    {
        var auto = GetComponent<AutoDestroy>();
        if (auto) auto!.SetDelayTime(effectName, seconds);
    }

    protected static bool Gone(SceneObject? target) => !target || !target!.ActiveInHierarchy;
}
