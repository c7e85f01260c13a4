/*
 * Finds or adds the three record lists on its own object at the first skip, then hands each the
 * same time.
 */
using Engine;

namespace ClientFramework;

/// <summary>Jumps a whole effect (clips, animators, particles) to a time.</summary>
public class SkipEffect : Component
{
    public SkipAnimations? animations;
    public SkipAnimators? animators;
    public SkipParticleSystems? particles;

    public void Skip(float skipTime)
    {
        // The field keeps the list, so later skips go without the lookup.
        if (!animations) animations = GetComponent<SkipAnimations>() ?? SceneObject.AddComponent<SkipAnimations>();
        if (!animators) animators = GetComponent<SkipAnimators>() ?? SceneObject.AddComponent<SkipAnimators>();
        if (!particles) particles = GetComponent<SkipParticleSystems>() ?? SceneObject.AddComponent<SkipParticleSystems>();
        animations!.Skip(skipTime);
        animators!.Skip(skipTime);
        particles!.Skip(skipTime);
    }
}
