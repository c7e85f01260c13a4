using Engine.Particles;

namespace ClientFramework;

/// <summary>Jumps one particle system to a time.</summary>
public sealed class SkipParticleSystemData : ISkipRecord
{
    public ParticleSystem? ps;

    public void Init(ParticleSystem? component) => ps = component;

    public void Skip(float skipTime)
    {
        if (ps) ps!.Time = skipTime;
    }
}
