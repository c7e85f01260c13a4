/*
 * Queues camera shakes, sounds and role activations for later: a call only appends a record
 * holding its delay and Time.GameTime as the start, so nothing happens to the target at the time
 * of the call.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

public partial class FightGameObjectManager
{
    /// <summary>A schedule without a camera has nothing to shake and is not queued.</summary>
    [LuaMember]
    public void SetCameraShake(ShakeCamera? shake, float[]? delay, int[]? count, float[]? strong)
    {
        if (!shake) return;
        mTotalDelayShakeCamera!.Add(new DelayShakeCamera(shake, delay, count, strong, Time.GameTime));
    }

    /// <summary>
    /// A null name is stored as an empty string, so a reader of the queue does not meet null.
    /// </summary>
    [LuaMember]
    public void SetDelaySound(string soundName, float soundVolume, float delayTime) =>
        mTotalDelaySound!.Add(new DelaySound { soundName = soundName ?? "", soundVolume = soundVolume, delayTime = delayTime, startTime = Time.GameTime });

    [LuaMember]
    public void SetFightRoleDelayActive(int id, float activeTime, bool active, bool recycle)
    {
        // The record and its release count are captured now, which lets a later reader notice that
        // the role was released in between; an unknown id is still queued, with a null record and
        // count 0.
        var record = mModelMgr!.GetFightRole(id);
        mModelMgr.mTotalDelayRoleActive.Add(new DelayRoleActive
        {
            gameObjectID = id,
            activeTime = activeTime,
            active = active,
            recycle = recycle,
            startTime = Time.GameTime,
            record = record,
            releaseCount = record?.m_ReleaseCount ?? 0,
        });
    }
}
