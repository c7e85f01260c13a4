using System.Runtime.CompilerServices;
using Engine;
using Engine.Animation;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// Runs one animator on the unscaled clock for as long as its state lasts in fight time, then gives it back its
/// own update mode. Several records on one animator share the mode found by the first, so none restores the
/// unscaled mode it set itself.
/// </summary>
[LuaExposed]
public sealed class PauseAnimatorData : IPauseRecord
{
    private sealed class Origin
    {
        public AnimatorUpdateMode Mode;
    }

    private static readonly ConditionalWeakTable<StateAnimator, Origin> s_origins = new();

    [LuaMember] public StateAnimator? anim;
    [LuaMember] public AnimatorUpdateMode originMode;
    // A value record the binding cannot carry; scripts read the state through the animator.
    public AnimatorStateInfo info;
    [LuaMember] public float progressTime;
    [LuaMember] public bool isPlaying;
    private bool mRestored;

    [LuaMember]
    public PauseAnimatorData()
    {
    }

    public PauseAnimatorData(StateAnimator? anim) => this.anim = anim;

    [LuaMember]
    public void Play(float skipTime = 0f)
    {
        if (!anim) return;
        if (!s_origins.TryGetValue(anim!, out var origin))
        {
            origin = new Origin { Mode = anim!.UpdateMode };
            s_origins.Add(anim!, origin);
        }
        originMode = origin.Mode;
        anim!.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        info = anim.GetCurrentStateInfo(0);
        progressTime = skipTime;
        isPlaying = true;
        mRestored = false;
    }

    [LuaMember] public void Pause() => isPlaying = false;

    [LuaMember] public void Continue() => isPlaying = true;

    [LuaMember]
    public void Update()
    {
        if (!isPlaying || FightGameObjectManager.FightPaused) return;
        progressTime += FightGameObjectManager.FightDeltaTime;
        if (mRestored || progressTime < info.Length || !anim) return;
        anim!.UpdateMode = originMode;
        mRestored = true;
        // The next play captures the animator's mode afresh.
        s_origins.Remove(anim);
    }
}
