using Engine.Particles;

namespace ClientFramework;

/// <summary>The particle systems of a subtree, jumped together.</summary>
public class SkipParticleSystems : SkipRecordList<ParticleSystem, SkipParticleSystemData>
{
    protected override SkipParticleSystemData Make(ParticleSystem component)
    {
        var d = new SkipParticleSystemData();
        d.Init(component);
        return d;
    }
}
