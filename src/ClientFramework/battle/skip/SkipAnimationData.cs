using Engine.Animation;

namespace ClientFramework;

/// <summary>Jumps the playing clip of one legacy animation to a time.</summary>
public sealed class SkipAnimationData : ISkipRecord
{
    public ClipPlayer? anim;

    public void Init(ClipPlayer? component) => anim = component;

    public void Skip(float skipTime)
    {
        if (!anim) return;
        foreach (var state in anim!.States)
        {
            if (!state.Enabled) continue;
            if (state.Length > 0f) state.NormalizedTime = skipTime / state.Length;
            return;
        }
    }
}
