/*
 * Advances one particle system by hand from its owner's per-frame Update. Play only notes the skip
 * and resets the progress; the simulation itself happens in Update, which does nothing while the
 * record or the fight is paused.
 */
using Engine;
using Engine.Particles;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Steps one particle system by the fight clock; the engine leaves a stepped system paused, so it never also runs itself.</summary>
[LuaExposed]
public sealed class PauseParticleData : IPauseRecord
{
    [LuaMember] public ParticleSystem? ps;
    [LuaMember] public bool isPlaying;
    [LuaMember] public float progressTime;
    [LuaMember] public float skipTime;

    [LuaMember]
    public PauseParticleData()
    {
    }

    public PauseParticleData(ParticleSystem? ps) => this.ps = ps;

    [LuaMember]
    public void Play(float skipTime = 0f)
    {
        this.skipTime = skipTime;
        progressTime = 0f;
        isPlaying = true;
    }

    [LuaMember] public void Pause() => isPlaying = false;

    [LuaMember] public void Continue() => isPlaying = true;

    [LuaMember]
    public void Update()
    {
        if (!isPlaying || FightGameObjectManager.FightPaused || !ps) return;
        // The skip is spent once, on the first update after a play. With a skip of 0.5 and a frame
        // of 0.02, progressTime ends at 0.52.
        if (skipTime > 0f)
        {
            ps!.Simulate(skipTime, false, false, true);
            progressTime += skipTime;
            skipTime = 0f;
        }
        float dt = FightGameObjectManager.FightDeltaTime;
        ps!.Simulate(dt, false, false, true);
        progressTime += dt;
    }
}
