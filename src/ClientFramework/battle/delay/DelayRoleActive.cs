using Engine;

namespace ClientFramework;

/// <summary>
/// A role shown, or retired (and maybe given back to its pool), a while after the call. An activation queued for a
/// role that has been given back since does nothing: the id may belong to the next spawn by then.
/// </summary>
public class DelayRoleActive : DelayBase
{
    public int gameObjectID;
    public float startTime;
    public float activeTime;
    public bool active;
    public bool isActive;
    public bool recycle;
    public FightRoleCacheObj? record;
    public int releaseCount;

    public override bool IsTrigger() => !isActive && Time.GameTime >= startTime + activeTime;

    public override void Trigger()
    {
        isActive = true;
        var fight = FightGameObjectManager.GetInstance();
        if (fight == null) return;
        if (record != null && record.m_ReleaseCount != releaseCount) return;
        var behaviour = fight.GetFightRoleBehaviour(gameObjectID);
        if (active)
        {
            var holder = fight.GetFightRoleObj(gameObjectID, FightRolePathType.Parent);
            if (holder) holder!.SetActive(true);
            else Log.Error("FightGameObjectManager.UpdateDelayRoleActive: " + gameObjectID + " Get GameObject Null");
            return;
        }
        if (behaviour) behaviour!.StopDie();
        if (recycle) fight.SetFightRoleUsed(gameObjectID, false);
    }

    public override bool IsFinished() => isActive;
}
