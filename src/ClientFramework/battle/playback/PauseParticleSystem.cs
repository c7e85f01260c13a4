/*
 * Holds three arrays of playback records, one each for particle systems, clip players and state
 * animators below this object, and steps them every frame by the fight clock. Any play call builds
 * the arrays first if they are missing, then starts the records. Pause and continue only flip the
 * records' playing flags, so progress is kept. Each kind can also be driven alone.
 */
using Engine;
using Engine.Animation;
using Engine.Lua;
using Engine.Particles;

namespace ClientFramework;

/// <summary>
/// The particle systems, legacy clips and animators of an effect's subtree on the fight clock. The records are
/// built once at the first play; a pooled effect spawned again replays them.
/// </summary>
[LuaExposed]
public class PauseParticleSystem : Component
{
    public PauseParticleData[]? ppds;
    public PauseAnimationData[]? pads;
    public PauseAnimatorData[]? pards;

    private void Build()
    {
        // Each array is checked on its own, so one that is already set is kept. Components added
        // to the subtree after the build get no record.
        if (ppds == null)
        {
            var found = GetComponentsInChildren<ParticleSystem>(true);
            ppds = new PauseParticleData[found.Length];
            for (int i = 0; i < found.Length; i++) ppds[i] = new PauseParticleData(found[i]);
        }
        if (pads == null)
        {
            var found = GetComponentsInChildren<ClipPlayer>(true);
            pads = new PauseAnimationData[found.Length];
            for (int i = 0; i < found.Length; i++) pads[i] = new PauseAnimationData(found[i]);
        }
        if (pards == null)
        {
            var found = GetComponentsInChildren<StateAnimator>(true);
            pards = new PauseAnimatorData[found.Length];
            for (int i = 0; i < found.Length; i++) pards[i] = new PauseAnimatorData(found[i]);
        }
    }

    [LuaMember]
    public void Play(float skipTime = 0f)
    {
        Build();
        PlayParticle(skipTime);
        PlayAnimation(skipTime);
        PlayAnimator(skipTime);
    }

    [LuaMember]
    public void Pause()
    {
        PauseParticle();
        PauseAnimation();
        PauseAnimator();
    }

    [LuaMember]
    public void Continue()
    {
        ContinueParticle();
        ContinueAnimation();
        ContinueAnimator();
    }

    [LuaMember]
    public void PlayParticle(float skipTime = 0f)
    {
        // Repeated here because scripts may call this without the combined Play; once the arrays
        // exist it costs three null checks.
        Build();
        foreach (var d in ppds!) d.Play(skipTime);
    }

    /// <summary>
    /// The array is null until the first play, which the helper accepts as nothing to pause.
    /// </summary>
    [LuaMember] public void PauseParticle() => PauseRecords.Pause(ppds);

    [LuaMember] public void ContinueParticle() => PauseRecords.Continue(ppds);

    [LuaMember]
    public void PlayAnimation(float skipTime = 0f)
    {
        Build();
        foreach (var d in pads!) d.Play(skipTime);
    }

    [LuaMember] public void PauseAnimation() => PauseRecords.Pause(pads);

    [LuaMember] public void ContinueAnimation() => PauseRecords.Continue(pads);

    [LuaMember]
    public void PlayAnimator(float skipTime = 0f)
    {
        Build();
        foreach (var d in pards!) d.Play(skipTime);
    }

    [LuaMember] public void PauseAnimator() => PauseRecords.Pause(pards);

    [LuaMember] public void ContinueAnimator() => PauseRecords.Continue(pards);

    protected override void OnUpdate()
    {
        // The records check the fight pause too; leaving here saves walking all three arrays.
        if (FightGameObjectManager.FightPaused) return;
        if (ppds != null) foreach (var d in ppds) d.Update();
        if (pads != null) foreach (var d in pads) d.Update();
        if (pards != null) foreach (var d in pards) d.Update();
    }

    /// <summary>
    /// Switching the object off halts the records, and they stay halted after it is switched on
    /// again until Continue or Play is called.
    /// </summary>
    protected override void OnDisable() => Pause();
}
