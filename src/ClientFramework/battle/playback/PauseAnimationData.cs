using Engine;
using Engine.Animation;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Plays one legacy clip on the fight clock by sampling it at the fight time since it started.</summary>
[LuaExposed]
public sealed class PauseAnimationData : IPauseRecord
{
    [LuaMember] public ClipPlayer? anim;
    [LuaMember] public ClipState? animState;
    [LuaMember] public float progressTime;
    [LuaMember] public bool isPlaying;

    [LuaMember]
    public PauseAnimationData()
    {
    }

    public PauseAnimationData(ClipPlayer? anim) => this.anim = anim;

    /// <summary>Plays a named clip (the default one for an empty name) from skipTime seconds in.</summary>
    [LuaMember]
    public void Play(string aniName, int mode, float skipTime = 0f)
    {
        if (!anim) return;
        if (string.IsNullOrEmpty(aniName))
        {
            var clip = anim!.Clip;
            if (!clip) return;
            aniName = clip!.Name;
        }
        animState = anim![aniName];
        if (animState == null)
        {
            Log.Error(anim.SceneObject.Name + ",animation not found:" + aniName);
            return;
        }
        anim.Play(aniName);
        animState.WrapMode = (WrapMode)mode;
        progressTime = skipTime;
        isPlaying = true;
    }

    /// <summary>Follows the default clip from skipTime seconds in, without restarting it.</summary>
    [LuaMember]
    public void Play(float skipTime = 0f)
    {
        if (!anim) return;
        var clip = anim!.Clip;
        if (!clip) return;
        var state = anim[clip!.Name];
        if (state == null) return;
        animState = state;
        progressTime = skipTime;
        isPlaying = true;
    }

    [LuaMember] public void Pause() => isPlaying = false;

    [LuaMember] public void Continue() => isPlaying = true;

    [LuaMember]
    public void Update()
    {
        if (!isPlaying || FightGameObjectManager.FightPaused) return;
        progressTime += FightGameObjectManager.FightDeltaTime;
        if (!anim || animState == null) return;
        float length = animState.Length;
        if (length <= 0f)
        {
            // A zero-length clip has one pose; a loop stays on it, anything else ends.
            animState.NormalizedTime = 0f;
            anim!.Sample();
            progressTime = 0f;
            if (animState.WrapMode != WrapMode.Loop) isPlaying = false;
            return;
        }
        animState.NormalizedTime = progressTime / length;
        anim!.Sample();
        if (progressTime < length) return;
        if (animState.WrapMode == WrapMode.Loop) progressTime = 0f;
        else isPlaying = false;
    }
}
