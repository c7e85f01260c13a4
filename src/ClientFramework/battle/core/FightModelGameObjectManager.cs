namespace ClientFramework;

/// <summary>The role-model pool on the facade's model root, with its delayed role activations.</summary>
public sealed class FightModelGameObjectManager : FightPoolManager
{
    public FightModelGameObjectManager(FightGameObjectManager owner) : base(() => owner.modelRoot)
    {
    }

    public DelayManager<IDelayBase> mTotalDelayRoleActive => mDelay;
}
