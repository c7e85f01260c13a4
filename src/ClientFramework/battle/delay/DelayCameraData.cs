/*
 * A queued camera spawn: once the inherited IsTrigger reports it due, Trigger hands the stored
 * values to the facade and marks the record finished.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

[LuaExposed]
public class DelayCameraData : DelayData
{
    [LuaMember]
    public DelayCameraData(int gameObjectID, int releaseID, string name, int parent, float duration, bool useEularAngles, float eularAnglesX,
        float eularAnglesY, float eularAnglesZ, float delay, int orientation, string effectLayer, float startTime)
        : base(gameObjectID, releaseID, name, parent, duration, useEularAngles, eularAnglesX, eularAnglesY, eularAnglesZ, delay, orientation, effectLayer, startTime)
    {
    }

    [LuaMember]
    public override void Trigger()
    {
        FightGameObjectManager.GetInstance()?.SpwanCameraInFightRole(gameObjectID, releaseID, name, (EffectRootType)parent, duration,
            useEularAngles, eularAnglesX, eularAnglesY, eularAnglesZ, orientation);
        // Set even when there is no facade, so the queue drops the record instead of trying again
        // on the next pass.
        isShow = true;
    }
}
