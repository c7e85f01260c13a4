using Engine;

namespace ClientFramework;

/// <summary>The skill-camera pool on the facade's camera root, with its delayed cameras.</summary>
public sealed class FightCameraGameObjectManager : FightSpawnPoolManager
{
    public FightCameraGameObjectManager(FightGameObjectManager owner) : base(() => owner.cameraRoot)
    {
    }

    public DelayManager<IDelayBase> mTotalDelayCamera => mDelay;

    public ResPool<FightBaseObj> mTotalCameraCache => mPool;

    public Transform? cameraRoot => Root;
}
