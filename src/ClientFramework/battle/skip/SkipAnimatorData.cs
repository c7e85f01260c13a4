/*
 * Replays the current state of layer 0 from the fraction of its length that the requested time
 * makes up.
 */
using Engine.Animation;

namespace ClientFramework;

/// <summary>Jumps one animator's current state to a time.</summary>
public sealed class SkipAnimatorData : ISkipRecord
{
    public StateAnimator? anr;

    public void Init(StateAnimator? component) => anr = component;

    public void Skip(float skipTime)
    {
        if (!anr) return;
        var info = anr!.GetCurrentStateInfo(0);
        if (info.Name.Length == 0 || info.Length <= 0f) return;
        // Time 1.5 in a state of length 2 starts it at 0.75.
        anr.Play(info.Name, 0, skipTime / info.Length);
    }
}
