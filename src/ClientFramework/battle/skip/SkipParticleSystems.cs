using Engine;
using Engine.Particles;

namespace ClientFramework;

/// <summary>The particle systems of a subtree, jumped together; the records are built at the first skip.</summary>
public class SkipParticleSystems : Component
{
    public List<SkipParticleSystemData>? datas;

    public void Skip(float skipTime)
    {
        if (datas == null)
        {
            datas = new List<SkipParticleSystemData>();
            foreach (var p in GetComponentsInChildren<ParticleSystem>(true))
            {
                var d = new SkipParticleSystemData();
                d.Init(p);
                datas.Add(d);
            }
        }
        foreach (var d in datas) d.Skip(skipTime);
    }
}
