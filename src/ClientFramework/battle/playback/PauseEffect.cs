/*
 * Forwards play, pause and continue to three sibling components that step clips, animators and
 * particles by the fight clock. The effect itself has no per-frame work: each sibling advances its
 * own records.
 */
using Engine;

namespace ClientFramework;

/// <summary>The playback controller of a spawned effect: its clips, animators and particles on the fight clock.</summary>
public class PauseEffect : Component
{
    public PauseAnimations? animations;
    public PauseAnimators? animators;
    public PauseParticleSystem? particles;

    public void Play(float skipTime = 0f)
    {
        // Keeps a component assigned or found earlier, else takes the one on this object, else
        // adds it, so repeated plays never stack duplicates.
        if (!animations) animations = GetComponent<PauseAnimations>() ?? SceneObject.AddComponent<PauseAnimations>();
        if (!animators) animators = GetComponent<PauseAnimators>() ?? SceneObject.AddComponent<PauseAnimators>();
        if (!particles) particles = GetComponent<PauseParticleSystem>() ?? SceneObject.AddComponent<PauseParticleSystem>();
        animations!.Play(skipTime);
        animators!.Play(skipTime);
        particles!.Play(skipTime);
    }

    public void Pause()
    {
        // Before the first play the fields may be empty, and the call then does nothing.
        if (animations) animations!.Pause();
        if (animators) animators!.Pause();
        if (particles) particles!.Pause();
    }

    public void Continue()
    {
        if (animations) animations!.Continue();
        if (animators) animators!.Continue();
        if (particles) particles!.Continue();
    }
}
