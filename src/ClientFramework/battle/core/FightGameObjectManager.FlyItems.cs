/*
 * Launches battle projectiles for Lua scripts. The Create methods share one path: find the
 * registry and the roles, parse the offset, work out the launch point, spawn the effect and hand
 * its holder to BehaviorFlyItemManager. Lookups and parsing come before the spawn, so a bad id or
 * offset leaves no idle effect behind; the caller is not told of a failed launch. Speed items take
 * two calls, since CreateSpeedFlyItem registers one under a uuid and FlySpeedFlyItem addresses it
 * by that uuid.
 */
using System.Globalization;
using Engine;
using Engine.Lua;

namespace ClientFramework;

// Projectiles: the launch point from a role part and a shot offset "x|y|z" in its local space, the effect spawned,
// and the motion handed to the scene's projectile registry. Durations here are in milliseconds.
public partial class FightGameObjectManager
{
    [LuaMember]
    public void CreateFlyItem(int id, int targetID, string shotPosStr, int flyItemID, string itemName, int flyType, float duration, int releasePlace,
        int hurtPlace, int orientation, int isDirection, string effectLayer)
    {
        var mgr = BehaviorFlyItemManager.GetInstance();
        var r = GetFightRoleObj(id, (FightRolePathType)releasePlace);
        var t = GetFightRoleObj(targetID, (FightRolePathType)hurtPlace);
        if (mgr == null || !r || !t || !TryShotOffset(shotPosStr, orientation, out var offset)) return;
        var rt = r!.Transform;
        var tp = t!.Transform.Position;
        // Mirrors the offset when the shooter stands at the greater Z, so the shot starts on the
        // target's side. This adds to the sign from the orientation: "0|1|2" with orientation -1
        // parses to Z -2 and becomes 2 here.
        if (rt.Position.Z > tp.Z) offset.Z = -offset.Z;
        var p = rt.TransformPoint(offset);
        // Horizontal angle from the releasing part to the target in degrees, with a half turn
        // added for orientation -1.
        float yaw = Yaw(Quaternion.LookRotation(tp - rt.Position).EulerAngles.Y, orientation);
        // Swings the launch point round the releasing part: subtract the part's position, rotate
        // about its up axis, add the position back. With the part upright at the origin, a point
        // (0, 1, 2) and a yaw of 90 give (2, 1, 0).
        var start = Quaternion.AngleAxis(yaw, rt.Up) * (p - rt.Position) + rt.Position;
        // The target is passed as the effect's master and the shooter as its releaser.
        var fx = GetEffect(SpawnEffect(itemName, effectLayer, targetID, id));
        if (!fx) return;
        switch (flyType)
        {
            case (int)FlyItemType.Chain:
                mgr.CreateChainFlyItem(fx, itemName, flyItemID, start.X, start.Y, start.Z, t, duration, orientation, isDirection);
                break;
            case (int)FlyItemType.Parabola:
                mgr.CreateParabolaFlyItem(fx, itemName, flyItemID, start.X, start.Y, start.Z, t, duration, orientation, isDirection);
                break;
            // A flyType without a case of its own flies in a straight line.
            default:
                mgr.CreateLineFlyItem(fx, itemName, flyItemID, start.X, start.Y, start.Z, t, duration, orientation, isDirection);
                break;
        }
    }

    [LuaMember]
    public void CreateCrossFlyItem(int id, int flyItemID, string shotPosStr, float speed, string itemName, int flyType, float dist, int orientation,
        int isDirection, string effectLayer)
    {
        var mgr = BehaviorFlyItemManager.GetInstance();
        var r = RoleHolder(id);
        if (mgr == null || !r || !TryShotOffset(shotPosStr, orientation, out var offset)) return;
        // A negative speed flies the other way, so the launch point moves to the other side of the
        // role; 0 keeps the offset.
        if (speed < 0f) offset.Z = -offset.Z;
        var p = r!.Transform.TransformPoint(offset);
        // There is no target role here, so the shooter is both master and releaser.
        var fx = GetEffect(SpawnEffect(itemName, effectLayer, id, id));
        if (!fx) return;
        mgr.CreateCrossFlyItem(fx, flyItemID, p.X, p.Y, p.Z, speed, dist, orientation, isDirection);
    }

    [LuaMember]
    public void CreateTrailFlyItem(int fromID, int toID, int releaseID, string shotPosStr, string flyItemName, float duration, float hit, float time,
        int releasePlace, int hurtPlace, int orientation, int isDirection, string effectLayer)
    {
        var mgr = BehaviorFlyItemManager.GetInstance();
        var r = GetFightRoleObj(fromID, (FightRolePathType)releasePlace);
        var t = GetFightRoleObj(toID, (FightRolePathType)hurtPlace);
        if (mgr == null || !r || !t || !TryShotOffset(shotPosStr, orientation, out var offset)) return;
        // The flip has to come before TransformPoint, because it mirrors the offset in the role's
        // local space.
        if (r!.Transform.Position.Z > t!.Transform.Position.Z) offset.Z = -offset.Z;
        var p = r.Transform.TransformPoint(offset);
        // The id is kept in a variable because the registry takes it along with the holder.
        int effectId = SpawnEffect(flyItemName, effectLayer, toID, releaseID);
        var fx = GetEffect(effectId);
        if (!fx) return;
        mgr.CreateTrailFlyItem(fx, t, flyItemName, effectId, p.X, p.Y, p.Z, duration, hit, time, orientation, isDirection);
    }

    [LuaMember]
    public void CreateSpeedFlyItem(int id, string shotPosStr, int uuid, string flyItemName, float startX, float startY, float startZ, float targetX,
        float targetY, float targetZ, int orientation, int isDirection, string effectLayer)
    {
        var mgr = BehaviorFlyItemManager.GetInstance();
        var r = RoleHolder(id);
        if (mgr == null || !r || !TryShotOffset(shotPosStr, orientation, out var offset)) return;
        var p = r!.Transform.TransformPoint(offset);
        int effectId = SpawnEffect(flyItemName, effectLayer, id, id);
        var fx = GetEffect(effectId);
        if (!fx) return;
        mgr.CreateSpeedFlyItem(uuid, fx, flyItemName, effectId, p.X, p.Y, p.Z, targetX, targetY, targetZ, orientation, isDirection);
    }

    /// <summary>
    /// Without a registry the call does nothing.
    /// </summary>
    [LuaMember]
    public void FlySpeedFlyItem(int uuid, float targetX, float targetY, float targetZ, float flyTime, bool disapper) =>
        BehaviorFlyItemManager.GetInstance()?.FlySpeedFlyItem(uuid, targetX, targetY, targetZ, flyTime, disapper);

    /// <summary>
    /// Exactly three parts or nothing; a part that is no number counts 0, read the same in every culture. The z part
    /// follows the orientation.
    /// </summary>
    public static bool TryShotOffset(string? shotPosStr, int orientation, out Vector3 offset)
    {
        // Set before the checks, so a false result comes with a zero offset.
        offset = default;
        if (shotPosStr == null) return false;
        var parts = shotPosStr.Split('|');
        // "1|2" is refused, while "1|2|" has three parts and its empty last one reads as 0.
        // "1.5|0|2" with orientation -1 gives (1.5, 0, -2).
        if (parts.Length != 3) return false;
        offset = new Vector3(Part(parts[0]), Part(parts[1]), Part(parts[2]) * orientation);
        return true;
    }

    /// <summary>
    /// NaN and infinity also become 0, since one such value would spoil the whole launch position.
    /// "1,5" is no number in the invariant culture and reads as 0.
    /// </summary>
    private static float Part(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f;
}
