/*
 * Collects the clip players and animators of its subtree once, at creation, brings them to the
 * manager's current speed and joins the manager's list, through which later changes arrive as
 * ratios. With nothing to scale, or no manager, it destroys itself.
 */
using Engine;
using Engine.Animation;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Registers an effect instance's clips and animators with the global animation speed.</summary>
[LuaExposed]
public class AnimationHelper : Component
{
    public ClipPlayer[] mTotalAnimation = Array.Empty<ClipPlayer>();
    public StateAnimator[] mTotalAnimator = Array.Empty<StateAnimator>();
    /// <summary>
    /// Set only on registration, so a helper that gave up early skips the removal.
    /// </summary>
    public bool isAdding;

    protected override void OnCreate()
    {
        mTotalAnimation = SceneObject.GetComponentsInChildren<ClipPlayer>(true);
        mTotalAnimator = SceneObject.GetComponentsInChildren<StateAnimator>(true);
        var mgr = AnimationManager.GetInstance();
        if ((mTotalAnimation.Length == 0 && mTotalAnimator.Length == 0) || mgr == null)
        {
            Destroy(this);
            return;
        }
        // At manager speed 2 a clip at 1.5 goes to 3; a later change to 1 sends 0.5 and restores
        // 1.5.
        SetSpeed(mgr.mCurSpeed);
        isAdding = true;
        mgr.Add(this);
    }

    protected override void OnDestroy()
    {
        if (isAdding) AnimationManager.GetInstance()?.Remove(this);
    }

    /// <summary>Multiplies the playing clip states and every animator; clips that start later keep their own speed.</summary>
    [LuaMember]
    public void SetSpeed(float speedRate)
    {
        foreach (var player in mTotalAnimation)
        {
            if (!player) continue;
            foreach (var state in player.States)
                if (state.Enabled) state.Speed *= speedRate;
        }
        foreach (var animator in mTotalAnimator)
            if (animator) animator.Speed *= speedRate;
    }
}
