/*
 * A queued effect spawn that differs from the camera one in its facade call, which also takes
 * effectLayer; the timing comes from DelayData.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

[LuaExposed]
public class DelayEffectData : DelayData
{
    [LuaMember]
    public DelayEffectData(int gameObjectID, int releaseID, string name, int parent, float duration, bool useEularAngles, float eularAnglesX,
        float eularAnglesY, float eularAnglesZ, float delay, int orientation, string effectLayer, float startTime)
        : base(gameObjectID, releaseID, name, parent, duration, useEularAngles, eularAnglesX, eularAnglesY, eularAnglesZ, delay, orientation, effectLayer, startTime)
    {
    }

    [LuaMember]
    public override void Trigger()
    {
        FightGameObjectManager.GetInstance()?.SpwanEffectInFightRole(gameObjectID, releaseID, name, (EffectRootType)parent, duration,
            useEularAngles, eularAnglesX, eularAnglesY, eularAnglesZ, orientation, effectLayer, 0f);
        // Comes after the spawn and does not depend on its outcome: a missing facade still
        // finishes the record, so that effect is skipped, not postponed.
        isShow = true;
    }
}
