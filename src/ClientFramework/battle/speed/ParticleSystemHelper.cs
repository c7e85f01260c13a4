using Engine;
using Engine.Lua;
using Engine.Particles;

namespace ClientFramework;

/// <summary>Registers an effect instance's particle systems with the global particle speed, capping them once.</summary>
[LuaExposed]
public class ParticleSystemHelper : Component
{
    /// <summary>The factor on live particles is capped: faster would tear trails apart.</summary>
    public const float MaxSpeedFactor = 2f;
    public ParticleSystem[] mTotalParticleSystem = Array.Empty<ParticleSystem>();
    public bool isAdding;
    private static Particle[] s_buffer = new Particle[256];

    protected override void OnCreate()
    {
        mTotalParticleSystem = SceneObject.GetComponentsInChildren<ParticleSystem>(true);
        if (mTotalParticleSystem.Length == 0)
        {
            Destroy(this);
            return;
        }
        var mgr = ParticleSystemManager.GetInstance();
        if (mgr == null) return;
        if (mgr.Caps(SceneObject.Name))
        {
            foreach (var ps in mTotalParticleSystem)
                if (ps.MaxParticles > mgr.mMaxParticlesLimit) ps.MaxParticles = mgr.mMaxParticlesLimit;
        }
        SetSpeed(mgr.mCurSpeed);
        isAdding = true;
        mgr.Add(this);
    }

    protected override void OnDestroy()
    {
        if (isAdding) ParticleSystemManager.GetInstance()?.Remove(this);
    }

    /// <summary>Multiplies the velocity of the particles alive now; each call multiplies again.</summary>
    [LuaMember]
    public void SetSpeed(float speed)
    {
        float factor = MathF.Min(speed, MaxSpeedFactor);
        foreach (var ps in mTotalParticleSystem)
        {
            if (!ps) continue;
            int live = ps.ParticleCount;
            if (live == 0) continue;
            if (s_buffer.Length < live) s_buffer = new Particle[Math.Max(live, s_buffer.Length * 2)];
            int n = ps.GetParticles(s_buffer);
            for (int i = 0; i < n; i++) s_buffer[i].Velocity *= factor;
            ps.SetParticles(s_buffer, n);
        }
    }
}
