/*
 * Stages attacks, spells, hurts, transformations and skill cameras for roles named by pool id. The
 * public entry points resolve models and holders first and mostly do nothing when one is missing,
 * then hand over to the shared effect, camera, animation and sound calls. The attack overloads end
 * in Attack and the two camera variants in CameraBehavior. A camera step on a mirrored role leaves
 * state in three dictionaries keyed by role id, which SetFightRoleCameraEndBehavior consumes, so
 * the end call has to follow the camera call.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

// Composite skill steps: one call turns the role, spawns its effect or skill camera and plays its sound. A role
// facing -z is mirrored for the length of a skill camera, authored for +z, and put back by the camera end.
public partial class FightGameObjectManager
{
    /// <summary>Release counts of the overturned roles: a role given back since its camera is not the one to restore.</summary>
    private readonly Dictionary<int, int> mCameraOverturnRelease = new();

    /// <summary>
    /// Shortest form: effect and sound start from their beginning, and the effect takes the role's
    /// own angles because no custom rotation is given.
    /// </summary>
    [LuaMember]
    public void SetFightRoleAttackBehavior(int id, int releaseID, bool lookAtTarget, int targetID, float aniSpeed, string effectName,
        float effectDuration, int effectRootType, string soundName, bool useX, int orientation, string effectLayer) =>
        Attack(id, releaseID, lookAtTarget, targetID, aniSpeed, effectName, effectDuration, effectRootType, 0f, false, default, soundName, 0f,
            orientation, effectLayer);

    [LuaMember]
    public void SetFightRoleAttackBehavior(int id, int releaseID, bool lookAtTarget, int targetID, float aniSpeed, string effectName,
        float effectDuration, int effectRootType, float effectSkipTime, string soundName, float soundSkipTime, bool useX, int orientation,
        string effectLayer) =>
        Attack(id, releaseID, lookAtTarget, targetID, aniSpeed, effectName, effectDuration, effectRootType, effectSkipTime, false, default, soundName,
            soundSkipTime, orientation, effectLayer);

    /// <summary>
    /// Fullest form: effectRot decides whether the three angles replace the ones worked out from
    /// the target; when it is false they are ignored.
    /// </summary>
    [LuaMember]
    public void SetFightRoleAttackBehavior(int id, int releaseID, bool lookAtTarget, int targetID, float aniSpeed, string effectName,
        float effectDuration, int effectRootType, float effectSkipTime, bool effectRot, float effectRotX, float effectRotY, float effectRotZ,
        string soundName, float soundSkipTime, bool useX, int orientation, string effectLayer) =>
        Attack(id, releaseID, lookAtTarget, targetID, aniSpeed, effectName, effectDuration, effectRootType, effectSkipTime, effectRot,
            new Vector3(effectRotX, effectRotY, effectRotZ), soundName, soundSkipTime, orientation, effectLayer);

    /// <summary>The target's height counts as 0; the role's own stays in the direction. The sound's pitch is the clip speed.</summary>
    private void Attack(int id, int releaseID, bool lookAtTarget, int targetID, float aniSpeed, string effectName, float effectDuration,
        int effectRootType, float effectSkipTime, bool effectRot, Vector3 rot, string soundName, float soundSkipTime, int orientation,
        string effectLayer)
    {
        var model = RoleModel(id);
        var target = RoleModel(targetID);
        // Both models are needed, since the direction is measured between them; if either is
        // missing, no turn, effect or sound happens.
        if (!model || !target) return;
        var tp = target!.Transform.Position;
        // With the role at (1, 2, 1) and the target at (4, 7, 5), d is (3, -2, 4): the 7 is
        // dropped and the role's own 2 remains as a downward part.
        var d = new Vector3(tp.X, 0f, tp.Z) - model!.Transform.Position;
        // Without lookAtTarget the sideways part is zeroed, so the direction stays in the plane of
        // y and z and the role turns only towards +z or -z. With it, the real angle to the target
        // is used.
        var e = Quaternion.LookRotation(new Vector3(lookAtTarget ? d.X : 0f, d.Y, d.Z)).EulerAngles;
        float yaw = Yaw(e.Y, orientation);
        GameObjectTool.FaceTo(model, target);
        // Set after FaceTo, so these angles are the ones the model keeps. Pitch is forced to 0,
        // which stops the height part of d from tilting the role forwards or backwards.
        model.Transform.LocalEulerAngles = new Vector3(0f, yaw, e.Z);
        // The effect is turned like the role unless the caller supplied its own angles, which are
        // then used as they are, without the Yaw adjustment.
        var euler = effectRot ? rot : new Vector3(0f, yaw, e.Z);
        SpwanEffectInFightRole(id, releaseID, effectName, (EffectRootType)effectRootType, effectDuration, true, euler.X, euler.Y, euler.Z,
            orientation, effectLayer, effectSkipTime);
        // An empty name means a silent step, and a missing sound manager only drops the sound; the
        // turn and the effect have already happened.
        if (!string.IsNullOrEmpty(soundName)) LuaHelper.GetSoundManager()?.PlayEffect(soundName, aniSpeed, soundSkipTime);
    }

    /// <summary>
    /// Needs only the caster: there is no target, the role is not turned, and the effect is spawned
    /// with zero angles. As in Attack, aniSpeed also sets the pitch of the sound.
    /// </summary>
    [LuaMember]
    public void SetFightRoleSpellBehavior(int id, int releaseID, string aniName, float aniSpeed, int mode, string effectName, float duration,
        int rootType, string soundName, int orientation, string effectLayer)
    {
        if (!RoleModel(id)) return;
        SpwanEffectInFightRole(id, releaseID, effectName, (EffectRootType)rootType, duration, true, 0f, 0f, 0f, orientation, effectLayer, 0f);
        if (!string.IsNullOrEmpty(soundName)) LuaHelper.GetSoundManager()?.PlayEffect(soundName, aniSpeed, 0f);
    }

    /// <summary>The hurt sound plays at normal pitch at its given share of the effect volume.</summary>
    [LuaMember]
    public void SetFightRolePlayHurt(int id, int releaseID, string hurtEffectName, int hurtEffectParent, float hurtEffectDuration,
        string dieEffectName, int dieEffectParent, float dieEffectDuration, string soundName, float soundVolume, float bloodProgress,
        int orientation, string effectLayer)
    {
        // Both effects go through the delayed spawn with a start time of 0. No role is looked up
        // here, so the sound below is requested even when the id is unknown.
        SpwanEffectInFightRoleByDelay(id, releaseID, hurtEffectName, hurtEffectParent, hurtEffectDuration, false, 0f, 0f, 0f, 0f, orientation,
            effectLayer);
        SpwanEffectInFightRoleByDelay(id, releaseID, dieEffectName, dieEffectParent, dieEffectDuration, false, 0f, 0f, 0f, 0f, orientation,
            effectLayer);
        if (!string.IsNullOrEmpty(soundName)) LuaHelper.GetSoundManager()?.PlayEffectAtVolume(soundName, soundVolume, 0f);
    }

    /// <summary>Role id turns into the prepared role newID; nothing happens unless both are in the pool with their models.</summary>
    [LuaMember]
    public void SetFightRoleTransfigurationBehavior(int id, int releaseID, int newID, string effectName, int effectPlace, float effectStartTime,
        float effectDuration, float modelChangeTime, float scale, int orientation, string effectLayer)
    {
        var oldHolder = RoleHolder(id);
        var newHolder = RoleHolder(newID);
        var oldModel = RoleModel(id);
        var newModel = RoleModel(newID);
        // The four lookups are checked before anything is queued or moved, so a missing piece
        // cannot leave the change half done.
        if (!oldHolder || !newHolder || !oldModel || !newModel) return;
        SpwanEffectInFightRoleByDelay(id, releaseID, effectName, effectPlace, effectDuration, false, 0f, 0f, 0f, effectStartTime, orientation,
            effectLayer);
        var nh = newHolder!.Transform;
        // The new role is made ready while hidden: its holder takes the requested uniform scale
        // and the old holder's place and angles, so that it appears where the old one stood.
        nh.LocalScale = new Vector3(scale, scale, scale);
        newHolder.SetActive(false);
        nh.Position = oldHolder!.Transform.Position;
        nh.LocalEulerAngles = oldHolder.Transform.LocalEulerAngles;
        var ns = newModel!.Transform.LocalScale;
        // A negative product means the two models are mirrored differently. With old z -1 and new
        // z 1 the product is -1 and the new one becomes -1; with -1 and -1 it is 1 and nothing
        // changes. Only the sign is matched, so the new model keeps its own size.
        if (oldModel!.Transform.LocalScale.Z * ns.Z < 0f) newModel.Transform.LocalScale = new Vector3(ns.X, ns.Y, -ns.Z);
        // Both activations use the same delay, so the old role is hidden and the new one shown at
        // the same point in time. Changing one delay alone would leave a gap or show both.
        SetFightRoleDelayActive(id, modelChangeTime, false, true);
        SetFightRoleDelayActive(newID, modelChangeTime, true, false);
    }

    /// <summary>
    /// Passes orientation a second time as the camera's own, so the skill camera follows the side
    /// the role is on.
    /// </summary>
    [LuaMember]
    public void SetFightRoleCameraBehavior(int id, int releaseID, bool lookAtTarget, int targetID, string cameraName, int cameraPlace,
        float cameraTime, string roleAction, float aniSpeed, int mode, string effectName, int effectPlace, float effectTime, int orientation,
        string effectLayer) =>
        CameraBehavior(id, releaseID, lookAtTarget, targetID, cameraName, cameraPlace, cameraTime, roleAction, aniSpeed, mode, effectName,
            effectPlace, effectTime, orientation, effectLayer, orientation);

    /// <summary>As the camera behaviour, with the skill camera always spawned for a role facing +z.</summary>
    [LuaMember]
    public void SetFightRoleCameraBehaviorOld(int id, int releaseID, bool lookAtTarget, int targetID, string cameraName, int cameraPlace,
        float cameraTime, string roleAction, float aniSpeed, int mode, string effectName, int effectPlace, float effectTime, int orientation,
        string effectLayer) =>
        CameraBehavior(id, releaseID, lookAtTarget, targetID, cameraName, cameraPlace, cameraTime, roleAction, aniSpeed, mode, effectName,
            effectPlace, effectTime, orientation, effectLayer, 1);

    /// <summary>
    /// Shared body of both camera variants. The steps run in order: angles, camera, effect, turn,
    /// animation, and last the un-mirroring, which needs the id of the effect spawned before it.
    /// </summary>
    private void CameraBehavior(int id, int releaseID, bool lookAtTarget, int targetID, string cameraName, int cameraPlace, float cameraTime,
        string roleAction, float aniSpeed, int mode, string effectName, int effectPlace, float effectTime, int orientation, string effectLayer,
        int cameraOrientation)
    {
        var model = RoleModel(id);
        var target = RoleModel(targetID);
        if (!model || !target) return;
        var m = model!.Transform;
        // Angles are taken before the role is turned or mirrored; the effect and the role's turn
        // below both use this one reading.
        var e = LookAngles(m.Position, target!.Transform.Position);
        SpwanCameraInFightRole(id, releaseID, cameraName, (EffectRootType)cameraPlace, cameraTime, true, 0f, 0f, 0f, cameraOrientation);
        float yaw = Yaw(e.Y, orientation);
        // The id is kept because the effect may have to be flipped together with the role further
        // down.
        int effect = SpwanEffectInFightRole(id, releaseID, effectName, (EffectRootType)effectPlace, effectTime, true, e.X, yaw, e.Z, orientation,
            effectLayer, 0f);
        // Without lookAtTarget the role keeps its present angles, though the effect has still been
        // aimed at the target.
        if (lookAtTarget)
        {
            GameObjectTool.FaceTo(model, target);
            m.LocalEulerAngles = new Vector3(0f, yaw, e.Z);
        }
        SetFightRolePlayAni(id, roleAction, aniSpeed, mode, 0f);
        var s = m.LocalScale;
        // A negative local z scale is what marks a mirrored role. A role at z 0 or above ends here
        // and records nothing, so a later camera end ignores it. A repeated call before the end
        // also stops here, because the first one made the scale positive, and so it keeps the
        // first record.
        if (s.Z >= 0f) return;
        mCameraOverturn![id] = true;
        // The release count serves as a stamp of who holds the role: a stamp of 3 lets the end
        // call restore the role only while the count still reads 3. A missing record counts as 0
        // on both sides.
        mCameraOverturnRelease[id] = mModelMgr!.GetFightRole(id)?.m_ReleaseCount ?? 0;
        m.LocalScale = new Vector3(s.X, s.Y, -s.Z);
        var h = RoleHolder(id)!.Transform;
        var he = h.LocalEulerAngles;
        // The half turn makes up for the lost mirroring. A point one unit ahead lands at z -1
        // under scale -1; with scale 1 and the holder at 180 degrees it lands at z -1 again, so an
        // otherwise unrotated role still faces -z. The yaw is set outright, not added to.
        h.LocalEulerAngles = new Vector3(he.X, 180f, he.Z);
        var fx = GetEffect(effect);
        // The role's own record stays in place without an effect; the end call then finds no
        // effect list and restores only the role.
        if (!fx) return;
        FlipPositive(fx!.Transform);
        var mark = fx.GetComponent<OverturnMark>() ?? fx.AddComponent<OverturnMark>();
        // Rearms the mark, which may be left from earlier use of the same object; the end call
        // skips an effect whose mark reads released.
        mark.released = false;
        mCameraOverturnEffect![id] = new List<int> { effect };
    }

    /// <summary>
    /// Puts an overturned role back. A role given back to the pool since is left alone, and so is an effect
    /// released since: by then either may belong to someone else.
    /// </summary>
    [LuaMember]
    public void SetFightRoleCameraEndBehavior(int id)
    {
        // Returns for a role that was not overturned, which also makes a second end call harmless,
        // since the first removes the entry.
        if (!mCameraOverturn!.TryGetValue(id, out bool over) || !over) return;
        // The three records are removed before the stamp is compared, so they are dropped even
        // when the role has changed hands and nothing is restored.
        mCameraOverturn.Remove(id);
        mCameraOverturnRelease.Remove(id, out int releases);
        mCameraOverturnEffect!.Remove(id, out var effects);
        if ((mModelMgr!.GetFightRole(id)?.m_ReleaseCount ?? 0) != releases) return;
        var holder = RoleHolder(id);
        if (holder)
        {
            var he = holder!.Transform.LocalEulerAngles;
            holder.Transform.LocalEulerAngles = new Vector3(he.X, 0f, he.Z);
        }
        var model = RoleModel(id);
        // Turns the sign back, for example from 1 to -1, using the scale the model has now, so a
        // change of size made during the camera is kept.
        if (model) Negate(model!.Transform);
        if (effects == null) return;
        foreach (int fxId in effects)
        {
            var fx = GetEffect(fxId);
            if (!fx) continue;
            var mark = fx!.GetComponent<OverturnMark>();
            if (mark == null || mark.released) continue;
            // Set before moving on, so the same effect is not negated a second time, which would
            // undo the restore.
            mark.released = true;
            Negate(fx.Transform);
        }
    }

    /// <summary>
    /// True when the holder has a child at cameraPath. An unknown role or an empty path gives false
    /// before Find is reached.
    /// </summary>
    [LuaMember]
    public bool IsFightRoleTakeCemera(int id, string cameraPath)
    {
        var holder = RoleHolder(id);
        return holder && !string.IsNullOrEmpty(cameraPath) && holder!.Transform.Find(cameraPath);
    }

    /// <summary>
    /// Repeating it changes nothing: z -2 becomes 2, and 2 stays 2. Negate, by contrast, switches
    /// the sign on each call.
    /// </summary>
    private static void FlipPositive(Transform t)
    {
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, s.Y, MathF.Abs(s.Z));
    }

    private static void Negate(Transform t)
    {
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, s.Y, -s.Z);
    }
}
