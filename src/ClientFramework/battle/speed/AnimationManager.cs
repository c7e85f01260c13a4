using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// The global speed of the registered effects' clips and animators: a change scales each helper by the ratio to
/// the previous speed, so their speeds stay proportional to it.
/// </summary>
[LuaExposed]
public class AnimationManager : Component
{
    public static AnimationManager? mInstance;
    public float mCurSpeed = 1f;
    public readonly List<AnimationHelper> mTotalAnimationHelpers = new();

    [LuaMember] public static AnimationManager? GetInstance() => mInstance ? mInstance : null;

    protected override void OnCreate() => mInstance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }

    [LuaMember] public void Init(float scale) => mCurSpeed = scale;

    [LuaMember] public float GetCurSpeed() => mCurSpeed;

    /// <summary>A speed of 0 or less would leave no ratio to come back from: freezing is the fight's pause.</summary>
    [LuaMember]
    public void SetSpeed(float speed)
    {
        if (!(speed > 0f) || !(mCurSpeed > 0f))
        {
            Log.Warning($"AnimationManager.SetSpeed: speed {speed} ignored");
            return;
        }
        float ratio = speed / mCurSpeed;
        mCurSpeed = speed;
        foreach (var helper in mTotalAnimationHelpers)
            if (helper) helper.SetSpeed(ratio);
    }

    [LuaMember]
    public void Add(AnimationHelper? ah)
    {
        if (ah) mTotalAnimationHelpers.Add(ah!);
    }

    [LuaMember]
    public void Remove(AnimationHelper? ah)
    {
        if (ah is not null) mTotalAnimationHelpers.Remove(ah);
    }
}
