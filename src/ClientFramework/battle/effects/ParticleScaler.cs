using Engine;
using Engine.Lua;
using Engine.Particles;

namespace ClientFramework;

/// <summary>Particle-size settings of an effect asset; the trail scaling is a tool nothing calls.</summary>
[LuaExposed]
public class ParticleScaler : Component
{
    [LuaMember] public float particleScale = 1f;
    [LuaMember] public bool alsoScaleGameobject = true;
    public float prevScale;

    protected override void OnStart() => prevScale = particleScale;

    public void ScaleTrailRenderers(float scaleFactor)
    {
        foreach (var trail in GetComponentsInChildren<TrailRenderer>(true))
        {
            trail.StartWidth *= scaleFactor;
            trail.EndWidth *= scaleFactor;
        }
    }
}
