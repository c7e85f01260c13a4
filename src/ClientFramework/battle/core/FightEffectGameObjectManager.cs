namespace ClientFramework;

/// <summary>The effect pool on the facade's effect root, with its delayed effects.</summary>
public sealed class FightEffectGameObjectManager : FightPoolManager
{
    public FightEffectGameObjectManager(FightGameObjectManager owner) : base(() => owner.effectRoot)
    {
    }

    public DelayManager<IDelayBase> mTotalDelayEffect => mDelay;

    /// <summary>Freezes the fight-time playback of every effect in use.</summary>
    public void PauseAllEffect() => ForEachPlayback(static p => p.Pause());

    public void ContinueAllEffect() => ForEachPlayback(static p => p.Continue());

    private void ForEachPlayback(Action<PauseEffect> act)
    {
        mPool.Range(record =>
        {
            if (record is IFightEffectRecord { InUse: true } e && e.Playback is { } p && p) act(p);
            return false;
        });
    }
}
