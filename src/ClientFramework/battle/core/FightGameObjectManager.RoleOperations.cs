/*
 * Carries out the script calls that act on one role: reading and writing transforms, staging
 * entrances, playing clips and steering teleports. Roles are addressed by id and resolved afresh
 * in each call, to the holder, which is placed in the world, or to the model, which carries
 * facing, scale and clips. Moves, repels and deaths are handed to the role's behaviour, while
 * entrances and teleports set the transforms here and spawn effects. Order matters there, because
 * orientation and look angles are read from the positions of that moment. IsStopTime decides which
 * player runs a clip.
 */
using Engine;
using Engine.Animation;
using Engine.Lua;
using Engine.Skeletal;
using Engine.UI;

namespace ClientFramework;

// Operations on single roles: part transforms, entrances, clips and the hand-overs to the role's behaviour. A
// missing role, part or behaviour does nothing and gives 0, false or -1.
public partial class FightGameObjectManager
{
    /// <summary>
    /// The mode number that makes a skeletal animation loop; with any other number it does not.
    /// </summary>
    private const int LoopMode = 2;

    private SceneObject? RoleModel(int id) => GetFightRoleObj(id, FightRolePathType.Role);

    private SceneObject? RoleHolder(int id) => GetFightRoleObj(id, FightRolePathType.Parent);

    // ---- part transforms --------------------------------------------------------------------------

    /// <summary>The rect selectors set nothing on an object without a rect transform.</summary>
    [LuaMember]
    public void SetFightRoleVector(int id, int pathType, TransformOperateType type, float x, float y, float z, float w)
    {
        var obj = GetFightRoleObj(id, (FightRolePathType)pathType);
        if (!obj) return;
        var t = obj!.Transform;
        // Null for a plain transform, which makes the guards on the rect cases fail so that no
        // case runs.
        var rt = t as RectTransform;
        switch (type)
        {
            case TransformOperateType.Position: t.Position = new Vector3(x, y, z); break;
            // Scripts pass four loose floats, so the quaternion is brought to unit length first:
            // (0, 0, 0, 2) becomes (0, 0, 0, 1).
            case TransformOperateType.Rotation: t.Rotation = new Quaternion(x, y, z, w).Normalized; break;
            case TransformOperateType.EulerAngles: t.EulerAngles = new Vector3(x, y, z); break;
            case TransformOperateType.LocalPosition: t.LocalPosition = new Vector3(x, y, z); break;
            case TransformOperateType.LocalRotation: t.LocalRotation = new Quaternion(x, y, z, w).Normalized; break;
            case TransformOperateType.LocalEulerAngles: t.LocalEulerAngles = new Vector3(x, y, z); break;
            case TransformOperateType.LocalScale: t.LocalScale = new Vector3(x, y, z); break;
            case TransformOperateType.RTPosition when rt != null: rt.AnchoredPosition3D = new Vector3(x, y, z); break;
            case TransformOperateType.RTSizeDelta when rt != null: rt.SizeDelta = new Vector2(x, y); break;
            case TransformOperateType.RTPivot when rt != null: rt.Pivot = new Vector2(x, y); break;
        }
    }

    /// <summary>Zeros first; rect selectors on an object without a rect transform read zeros.</summary>
    [LuaMember]
    public void GetFightRoleVector(int id, int pathType, TransformOperateType type, out float x, out float y, out float z, out float w)
    {
        x = y = z = w = 0f;
        var obj = GetFightRoleObj(id, (FightRolePathType)pathType);
        if (!obj) return;
        var t = obj!.Transform;
        var rt = t as RectTransform;
        switch (type)
        {
            case TransformOperateType.Position: (x, y, z) = Split(t.Position); break;
            // Only the two rotation selectors fill w; the others leave it at 0.
            case TransformOperateType.Rotation: (x, y, z, w) = (t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W); break;
            case TransformOperateType.EulerAngles: (x, y, z) = Split(t.EulerAngles); break;
            case TransformOperateType.LocalPosition: (x, y, z) = Split(t.LocalPosition); break;
            case TransformOperateType.LocalRotation: (x, y, z, w) = (t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W); break;
            case TransformOperateType.LocalEulerAngles: (x, y, z) = Split(t.LocalEulerAngles); break;
            case TransformOperateType.LocalScale: (x, y, z) = Split(t.LocalScale); break;
            case TransformOperateType.RTPosition when rt != null: (x, y, z) = Split(rt.AnchoredPosition3D); break;
            case TransformOperateType.RTSizeDelta when rt != null: (x, y) = (rt.SizeDelta.X, rt.SizeDelta.Y); break;
            case TransformOperateType.RTPivot when rt != null: (x, y) = (rt.Pivot.X, rt.Pivot.Y); break;
        }
    }

    private static (float, float, float) Split(Vector3 v) => (v.X, v.Y, v.Z);

    [LuaMember]
    public float GetModelScaleZ(int id)
    {
        var model = RoleModel(id);
        // The sign matters as well as the size, because a mirrored model has a negative Z scale.
        return model ? model!.Transform.LocalScale.Z : 0f;
    }

    [LuaMember]
    public int GetTargetOrientation(int id, int targetID)
    {
        var a = RoleHolder(id);
        var b = RoleHolder(targetID);
        if (!a || !b) return 1;
        // 1 means that the target lies at the greater Z. Z 3 against 7 gives 1, 7 against 3 gives
        // -1, and equal values give -1 too.
        return a!.Transform.Position.Z < b!.Transform.Position.Z ? 1 : -1;
    }

    // ---- entrances --------------------------------------------------------------------------------

    [LuaMember]
    public void SetFightRoleBorn(int id, int releaseID, int camp, float x, float y, float z, SceneObject? camera, string bornEffect,
        int bornEffectParent, float bornEffectDuration, float bornEffectDelay, int orientation, float bornScaleDutation, bool immediately,
        string aniName, float aniSpeed, int mode, string effectLayer, int masterId, float scale)
    {
        // False means there is no holder; the model can still be null after true, hence the second
        // test.
        if (!PlaceForEntrance(id, camp, x, y, z, scale, out var model)) return;
        if (model)
        {
            // Read after the placing, so that a scale changed by the turn to the camp's side is
            // the one used.
            var s = model!.Transform.LocalScale;
            var master = masterId > 0 ? RoleModel(masterId) : null;
            // The product is negative only when role and master are mirrored differently: 1 and -1
            // give -1, and the role's Z is flipped to match the master.
            if (master && s.Z * master!.Transform.LocalScale.Z < 0f)
            {
                s.Z = -s.Z;
                model.Transform.LocalScale = s;
            }
            // Grows from zero to the scale worked out above, flip included, and only on a model
            // that already has a ScaleTool.
            if (bornScaleDutation > 0f && model.GetComponent<ScaleTool>() is { } grow && grow)
                grow.Show(model, 0f, 0f, 0f, s.X, s.Y, s.Z, bornScaleDutation, immediately);
        }
        // Clip and effect do not depend on the model found above: both go by id and do their own
        // lookups.
        SetFightRolePlayAni(id, aniName, aniSpeed, mode, 0f);
        SpwanEffectInFightRoleByDelay(id, releaseID, bornEffect, bornEffectParent, bornEffectDuration, false, 0f, 0f, 0f, bornEffectDelay,
            orientation, effectLayer);
    }

    [LuaMember]
    public void SetFightBossBorn(int id, int releaseID, int camp, float x, float y, float z, SceneObject? camera, string bornEffect,
        int bornEffectParent, float bornEffectDuration, int orientation, string effectLayer, float scale)
    {
        if (!PlaceForEntrance(id, camp, x, y, z, scale, out _)) return;
        // Spawned after the placing, so an effect rooted on the boss starts at the entrance spot
        // and not at the old one.
        SpawnEffectAutoDestroy(bornEffect, id, releaseID, (FightRolePathType)bornEffectParent, bornEffectDuration, false, 0f, 0f, 0f,
            orientation, effectLayer, 0f);
    }

    /// <summary>
    /// Holder at the spot and scaled (0.1 and below count as 1, compared in double precision so a single 0.1 is
    /// above), the model turned to its camp's side.
    /// </summary>
    private bool PlaceForEntrance(int id, int camp, float x, float y, float z, float scale, out SceneObject? model)
    {
        model = RoleModel(id);
        var holder = RoleHolder(id);
        if (!holder) return false;
        var h = holder!.Transform;
        h.Position = new Vector3(x, y, z);
        // A scale left at 0 by a script would hide the role, so it becomes 1, while 0.5 stays 0.5.
        float k = (double)scale > 0.1 ? scale : 1f;
        h.LocalScale = new Vector3(k, k, k);
        if (model) GameObjectTool.ChangeOrientation(model!.Transform, (CampType)camp);
        return true;
    }

    [LuaMember]
    public void PlayFightBossBornAni(int id, string childPath, string roleAniName, string modelAniName, float speed, int mode, out bool success,
        out float duration)
    {
        // Both results are set first, so each early return reports failure with no duration.
        success = false;
        duration = 0f;
        var model = RoleModel(id);
        if (!model || string.IsNullOrEmpty(childPath)) return;
        var child = model!.Transform.Find(childPath);
        if (!child) return;
        GameObjectTool.PlayAni(model, roleAniName, speed, mode);
        duration = GameObjectTool.GetAniTime(model, roleAniName);
        success = true;
        // The role's own clip has started by now, so a childPath object without children still
        // counts as success and keeps that clip's length.
        if (child!.ChildCount == 0) return;
        var first = child.GetChild(0).SceneObject;
        // A clip already running on the first child is not restarted.
        if (!GameObjectTool.IsPlayingAni(first, modelAniName)) GameObjectTool.PlayAni(first, modelAniName, speed, mode);
        // Replaces the role's clip length with the child's, so the caller waits for the child's
        // clip.
        duration = GameObjectTool.GetAniTime(first, modelAniName);
    }

    // ---- clips ------------------------------------------------------------------------------------

    /// <summary>
    /// Legacy clips outside stop-time (a clip already playing goes on), the skeletal stand-in's track 0 without
    /// them, and the fight-time player in stop-time.
    /// </summary>
    [LuaMember]
    public void SetFightRolePlayAni(int id, string aniName, float speed, int mode, float skipTime)
    {
        if (string.IsNullOrEmpty(aniName)) return;
        var model = RoleModel(id);
        // The playing test knows only legacy clips, so a model that has just a skeleton passes it
        // even while the same animation runs.
        if (!model || IsFightRolePlaying(id, aniName)) return;
        // The fight-time player is put on the model in normal time as well, before the branch on
        // stop-time.
        var pause = model!.GetComponent<PauseAnimation>();
        if (!pause) pause = model.AddComponent<PauseAnimation>();
        if (IsStopTime)
        {
            pause!.Play(aniName, speed, mode, skipTime);
            return;
        }
        var clips = model.GetComponent<ClipPlayer>();
        if (clips)
        {
            var state = clips![aniName];
            // An unknown name is logged and leaves the clip that is playing alone.
            if (state == null)
            {
                Log.Warning(model.Name + ",animation not found:" + aniName);
                return;
            }
            // A mode number that WrapMode does not define leaves the clip's present wrap mode in
            // place.
            if (Enum.IsDefined(typeof(WrapMode), mode)) state.WrapMode = (WrapMode)mode;
            state.Speed = speed;
            clips.Play(aniName);
            // Turns the skip from seconds into a fraction of the clip: 0.5 of a 2 second clip is
            // 0.25. The length test avoids dividing by zero. It is set after Play, so the
            // requested start position has the last word.
            state.NormalizedTime = state.Length > 0f ? skipTime / state.Length : 0f;
            return;
        }
        var skeleton = model.GetComponentInChildren<SkeletonAnimation>(true);
        if (skeleton == null) return;
        // Set before the name, so that the animation chosen by the name starts with the right
        // looping.
        skeleton.Loop = mode == LoopMode;
        skeleton.AnimationName = aniName;
    }

    [LuaMember]
    public void SetFightRoleChildPlayAni(int id, string aniName, float speed, int mode, string childPath)
    {
        SetFightRolePlayAni(id, aniName, speed, mode, 0f);
        var model = RoleModel(id);
        if (!model || string.IsNullOrEmpty(childPath)) return;
        var child = model!.Transform.Find(childPath);
        // The clip plays on the first child of the object at childPath, not on that object itself.
        if (child && child!.ChildCount > 0) GameObjectTool.PlayAni(child.GetChild(0).SceneObject, aniName, speed, mode);
    }

    [LuaMember]
    public bool IsFightRolePlaying(int id, string aniName) => ModelClips(id) is { } c && c.IsPlayingClip(aniName);

    [LuaMember] public void StopFightRoleAni(int id) => GetFightRoleBehaviour(id)?.StopAni();

    [LuaMember]
    public float GetFightRoleAniTime(int id, string aniName)
    {
        var model = RoleModel(id);
        if (!model) return 0f;
        var clips = model!.GetComponent<ClipPlayer>();
        // With a clip player the answer is the named clip's length, and 0 for a name it does not
        // know.
        if (clips) return clips![aniName]?.Length ?? 0f;
        var skeleton = model.GetComponentInChildren<SkeletonAnimation>(true);
        // An empty name on track 0 means that no animation is set there.
        if (skeleton == null || skeleton.Track0.AnimationName.Length == 0) return 0f;
        return skeleton.Track0.TrackTime;
    }

    [LuaMember]
    public float GetRoleNormalizedTime(int id, string aniName) => ModelClip(id, aniName)?.NormalizedTime ?? 0f;

    /// <summary>
    /// Elapsed seconds, the reverse of the conversion in SetFightRolePlayAni: 0.25 of a 2 second
    /// clip gives 0.5.
    /// </summary>
    [LuaMember]
    public float GetRoleAniSkipTime(int id, string aniName) => ModelClip(id, aniName) is { } s ? s.NormalizedTime * s.Length : 0f;

    private ClipPlayer? ModelClips(int id)
    {
        var model = RoleModel(id);
        if (!model) return null;
        var c = model!.GetComponent<ClipPlayer>();
        // Gives a real null for a destroyed player, since the callers use ?. and a pattern test.
        return c ? c : null;
    }

    /// <summary>
    /// The name is tested first, so an empty one never reaches the indexer.
    /// </summary>
    private ClipState? ModelClip(int id, string aniName) => string.IsNullOrEmpty(aniName) ? null : ModelClips(id)?[aniName];

    // ---- motion hand-overs ------------------------------------------------------------------------

    /// <summary>Only turns the model towards the spot; the move itself is the run operation's.</summary>
    [LuaMember]
    public void SetFightRoleMoveBehavior(int id, float x, float y, float z, bool changeOrient)
    {
        if (!changeOrient) return;
        var model = RoleModel(id);
        if (!model) return;
        GameObjectTool.ChangeOrientation(model!.Transform, x, y, z);
        // Cleared after the turn, so angles left by a teleport or SetFightRoleRotation do not tilt
        // the model while it moves.
        model.Transform.LocalEulerAngles = Vector3.Zero;
    }

    [LuaMember]
    public void SetFightRoleMoveBehaviorRun(int id, float runSpeed, float frequency, float realSpeed, float x, float y, float z, bool changeOrient,
        bool isRepel)
    {
        var b = GetFightRoleBehaviour(id);
        var model = RoleModel(id);
        if (b == null || !model) return;
        if (changeOrient) SetFightRoleMoveBehavior(id, x, y, z, true);
        // The direction comes from the target point, so only the size of the speed is passed on:
        // -4 becomes 4.
        b.MoveTo(x, y, z, MathF.Abs(realSpeed), isRepel);
    }

    [LuaMember] public void StopFightRoleMoveBehavior(int id) => GetFightRoleBehaviour(id)?.StopMove();

    [LuaMember] public void StopFightRoleMove(int id) => GetFightRoleBehaviour(id)?.StopMove();

    [LuaMember]
    public void SetFightRoleStandBehavior(int id)
    {
        var b = GetFightRoleBehaviour(id);
        if (b == null) return;
        // Standing ends a walk and a repel alike, whereas StopFightRoleMove ends only the walk.
        b.StopMove();
        b.StopRepel();
    }

    [LuaMember]
    public void SetFightRoleRepel(int id, float height, float length, float duration) => GetFightRoleBehaviour(id)?.Repel(height, length, duration);

    [LuaMember] public void StopFightRoleRepel(int id) => GetFightRoleBehaviour(id)?.StopRepel();

    [LuaMember]
    public void SetFightRoleTeleport(int id, float delay, float x, float y, float z, string effectName, int rootType, float effectDuration,
        int orientation, string effectLayer) =>
        GetFightRoleBehaviour(id)?.Teleport(delay, x, y, z, effectName, rootType, effectDuration, orientation, effectLayer);

    [LuaMember] public void StopFightRoleTeleport(int id) => GetFightRoleBehaviour(id)?.StopTeleport();

    /// <summary>
    /// Returns what the behaviour's Die gives, or -1 when the role has no behaviour.
    /// </summary>
    [LuaMember]
    public int SetFightRoleDieBehavior(int id, string soundName, float soundVolume, string effectName, float efffectDelayTime, bool isBoss,
        int rootType, float duration, float missTime, string rewardEffect, int orientation, string effectLayer) =>
        GetFightRoleBehaviour(id)?.Die(soundName, soundVolume, effectName, efffectDelayTime, isBoss, rootType, duration, missTime, rewardEffect,
            orientation, effectLayer) ?? -1;

    [LuaMember] public void StopFightRoleDieBehavior(int id) => GetFightRoleBehaviour(id)?.StopDie();

    [LuaMember]
    public void SetFightRoleRotation(int id, int rotType, float x, float y, float z)
    {
        var model = RoleModel(id);
        if (!model) return;
        var t = model!.Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        if (rotType != 2) return;
        var s = t.LocalScale;
        // Rotation type 2 also mirrors the model, relative to its present scale, so a second call
        // with type 2 mirrors it back: 1, -1, 1.
        t.LocalScale = new Vector3(s.X, s.Y, -s.Z);
    }

    [LuaMember]
    public void SetFightRoleType(int roleId, int roleType)
    {
        var b = GetFightRoleBehaviour(roleId);
        if (b != null) b.FightRoleType = roleType;
    }

    // ---- teleports with their effects -------------------------------------------------------------

    /// <summary>The holder stands at the spot for the arrival effect's spawn only, and ends where it was.</summary>
    [LuaMember]
    public void SetFightRoleTeleportBeforeBehavior(int id, int releaseID, bool lookAtTarget, int targetID, string aEffectName, int aEffectPlace,
        float aEffectDuration, string bEffectName, int bEffectPlace, float bEffectDuration, float x, float y, float z, string effectLayer)
    {
        var model = RoleModel(id);
        var target = RoleModel(targetID);
        var holder = RoleHolder(id);
        // Tested before anything is spawned or moved, so a missing role leaves no half-done
        // teleport.
        if (!model || !target || !holder) return;
        var m = model!.Transform;
        var h = holder!.Transform;
        // Angles and orientation are taken before the move, so the departure effect points from
        // the old spot to the target.
        var e = LookAngles(m.Position, target!.Transform.Position);
        int o = GetTargetOrientation(id, targetID);
        SpwanEffectInFightRole(id, releaseID, aEffectName, (EffectRootType)aEffectPlace, aEffectDuration, true, e.X, Yaw(e.Y, o), e.Z, o,
            effectLayer, 0f);
        var angles = m.LocalEulerAngles;
        // Kept for the way back; both exits below must restore it, or the role would stay at the
        // arrival spot.
        var back = h.Position;
        h.Position = new Vector3(x, y, z);
        var e2 = LookAngles(m.Position, target.Transform.Position);
        // Worked out again because the spot may lie beyond the target: with the target at Z 5,
        // going from 2 to 8 turns 1 into -1.
        int o2 = GetTargetOrientation(id, targetID);
        float yaw = Yaw(e2.Y, o2);
        // Without facing, the arrival effect keeps the full pitch, and the model's angles are not
        // touched.
        if (!lookAtTarget)
        {
            SpwanEffectInFightRole(id, releaseID, bEffectName, (EffectRootType)bEffectPlace, bEffectDuration, true, e2.X, yaw, e2.Z, o2,
                effectLayer, 0f);
            h.Position = back;
            return;
        }
        GameObjectTool.FaceTo(model, target);
        // Written after FaceTo so that these angles hold while the effect spawns; the pitch is 0
        // to keep the model level.
        m.LocalEulerAngles = new Vector3(0f, yaw, e2.Z);
        SpwanEffectInFightRole(id, releaseID, bEffectName, (EffectRootType)bEffectPlace, bEffectDuration, true, 0f, yaw, e2.Z, o2, effectLayer, 0f);
        h.Position = back;
        // Faces the target again from the old spot, as it may lie on the other side from there;
        // the saved angles then replace the temporary ones.
        GameObjectTool.FaceTo(model, target);
        m.LocalEulerAngles = angles;
    }

    [LuaMember]
    public void SetFightRoleTeleportAfterBehavior(int id, int releaseID, bool lookAtTarget, int targetID, string bEffectName, int bEffectPlace,
        float bEffectDuration, float x, float y, float z, string effectLayer)
    {
        var holder = RoleHolder(id);
        // The move is permanent here and happens even when the model or target is missing; only
        // the facing and the effect need those.
        if (holder) holder!.Transform.Position = new Vector3(x, y, z);
        var model = RoleModel(id);
        var target = RoleModel(targetID);
        if (!model || !target) return;
        var e = LookAngles(model!.Transform.Position, target!.Transform.Position);
        int o = GetTargetOrientation(id, targetID);
        float yaw = Yaw(e.Y, o);
        float pitch = e.X;
        if (lookAtTarget)
        {
            GameObjectTool.FaceTo(model, target);
            model.Transform.LocalEulerAngles = new Vector3(0f, yaw, e.Z);
            // The effect is levelled like the model just above; without facing it keeps the real
            // pitch to the target.
            pitch = 0f;
        }
        SpwanEffectInFightRole(id, releaseID, bEffectName, (EffectRootType)bEffectPlace, bEffectDuration, true, pitch, yaw, e.Z, o, effectLayer, 0f);
    }

    /// <summary>Euler angles of the look rotation from one point towards another (identity when they coincide).</summary>
    private static Vector3 LookAngles(Vector3 from, Vector3 to) => Quaternion.LookRotation(to - from).EulerAngles;

    /// <summary>
    /// Adds a half turn for a role facing the other way: 30 becomes 210 with orientation -1. The
    /// sum is not wrapped, so 270 becomes 450, which is the same direction as 90.
    /// </summary>
    private static float Yaw(float y, int orientation) => orientation == -1 ? y + 180f : y;
}
