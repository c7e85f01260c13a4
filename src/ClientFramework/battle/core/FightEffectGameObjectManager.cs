/*
 * Spawns battle effects and recycles them by asset name, on top of the shared spawn pool. The
 * spawn forms lead to CreateEffect, which reuses a free record or registers a new holder and sets
 * its layer; the caller then applies parent, scale, rotation and lifetime, activates the holder
 * and starts playback where needed. The returned id is the handle for scaling, removal and
 * release, with −1 for no effect. Other methods fill the pool ahead of time, stretch line effects
 * between two roles, or walk the effects in use to relayer, pause or continue them.
 */
using Engine;

namespace ClientFramework;

/// <summary>
/// The effect pool on the facade's effect root, with its delayed effects: effects spawned by asset name, placed
/// at a role's parts or in the world, hidden and kept when they end, and taken back by the next spawn of the name.
/// </summary>
public sealed class FightEffectGameObjectManager : FightSpawnPoolManager
{
    public FightEffectGameObjectManager(FightGameObjectManager owner) : base(() => owner.effectRoot)
    {
    }

    public DelayManager<IDelayBase> mTotalDelayEffect => mDelay;

    public ResPool<FightBaseObj> mTotalEffectCache => mPool;

    public Transform? effectRoot => Root;

    /// <summary>A free effect of the name in use again, else a new one (a placeholder for a name the cache lacks).</summary>
    public SceneObject CreateEffect(string name, string effectLayer, int masterID, int releaseID, out int effectId)
    {
        name ??= "";
        var cache = FightCacheManager.GetInstance();
        SceneObject holder;
        // Debug mode, no cache or an unknown name gives a fresh placeholder without looking for a
        // free record, so callers still get a holder and an id.
        if (FightGameObjectManager.DebugEffect || cache == null || !cache.HasEffectAsset(name))
        {
            holder = Placeholder(name);
        }
        else
        {
            var free = FindFree(name);
            if (free != null)
            {
                free.SetUse(true);
                // A free record still carries the ids of its previous spawn. They must be
                // replaced, because SetRoleMasterEffectLayer picks effects by mMasterID and would
                // otherwise move this one with its former role.
                free.mMasterID = masterID;
                free.mReleaseID = releaseID;
                effectId = free.mId;
                // Reuse needs this as much as creation does, since the new spawn may ask for
                // another layer than the last one.
                Classify(free.mObj!, effectLayer);
                return free.mObj!;
            }
            holder = NewEffect(cache.GetEffectAsset(name)!, name);
        }
        // The spawn methods and ForEachPlayback control the effect through this component. A
        // reused holder keeps the one it got here.
        holder.AddComponent<PauseEffect>();
        effectId = Register(holder, name, masterID, releaseID);
        Classify(holder, effectLayer);
        return holder;
    }

    /// <summary>
    /// Shared by CreateEffect and PreloadEffect, so preloaded instances carry the same helpers as
    /// those made on demand.
    /// </summary>
    private SceneObject NewEffect(SceneObject template, string name) =>
        NewHolder(template, name, AutoDestroyType.Effect, static instance =>
        {
            instance.AddComponent<ParticleSystemHelper>();
            instance.AddComponent<AnimationHelper>();
        });

    /// <summary>
    /// Without a facade the holder keeps the layers it has.
    /// </summary>
    private void Classify(SceneObject holder, string effectLayer)
    {
        var facade = Facade;
        if (facade == null) return;
        facade.ChangeLayer(holder.Transform, effectLayer, (HashSet<int>?)null);
        facade.ClassifyEffectLayer(holder, effectLayer);
    }

    /// <summary>Placed at pos under root (locally) or in the world; scaled like the releasing role and mirrored by orientation.</summary>
    public int SpawnEffect(string name, int masterID, int releaseID, Vector3 pos, Vector3 eularAngles, int orientation, string effectLayer,
        Transform? root, bool autoDestroy, float duration, bool autoScale, float skipTime)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var holder = CreateEffect(name, effectLayer, masterID, releaseID, out int id);
        var t = holder.Transform;
        if (root)
        {
            t.SetParent(root, false);
            t.LocalPosition = pos;
        }
        else PlaceInWorld(holder, pos);
        var scale = BaseScale(autoScale, releaseID);
        // Role scale (2, 2, 2) with orientation −1 gives (2, 2, −2): the size is kept and Z is
        // mirrored. An orientation of 0 would flatten the effect.
        t.LocalScale = new Vector3(scale.X, scale.Y, scale.Z * orientation);
        t.LocalEulerAngles = eularAngles;
        if (autoDestroy) Arm(holder, name, duration);
        holder.SetActive(true);
        var facade = Facade;
        // Playback is started by hand in two cases: time is stopped, or the effect should begin
        // part way in. It follows SetActive so that it acts on an active holder. With stopped time
        // and no skip, Play gets the skipTime as passed, normally 0.
        if ((facade != null && facade.IsStopTime) || skipTime > 0f)
        {
            var playback = holder.GetComponent<PauseEffect>();
            if (playback) playback!.Play(skipTime);
        }
        return id;
    }

    /// <summary>The short form: unplaced, unturned, under the root where it is.</summary>
    public int SpawnEffect(string name, string effectLayer, int masterID, int releaseID)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var holder = CreateEffect(name, effectLayer, masterID, releaseID, out int id);
        var t = holder.Transform;
        t.LocalEulerAngles = Vector3.Zero;
        t.LocalScale = BaseScale(true, releaseID);
        holder.SetActive(true);
        t.SetParent(Root, true);
        return id;
    }

    /// <summary>
    /// Copies the local scale of the releasing role's Parent object. An id of 0 or less, as the
    /// pre-creating calls use, or a role that cannot be found gives (1, 1, 1).
    /// </summary>
    private Vector3 BaseScale(bool autoScale, int releaseID)
    {
        if (!autoScale || releaseID <= 0) return Vector3.One;
        var holder = Facade?.GetFightRoleObj(releaseID, FightRolePathType.Parent);
        return holder ? holder!.Transform.LocalScale : Vector3.One;
    }

    /// <summary>
    /// Has no parent to inherit from, so it asks for autoScale and takes the releasing role's size
    /// directly.
    /// </summary>
    public int SpawnInWorld(string name, int masterID, int releaseID, Vector3 pos, bool autoDestroy, float duration, bool useEularAngles,
        Vector3 euler, int orientation, string effectLayer, float skipTime) =>
        SpawnEffect(name, masterID, releaseID, pos, useEularAngles ? euler : Vector3.Zero, orientation, effectLayer, null, autoDestroy, duration, true, skipTime);

    /// <summary>
    /// Passes autoScale as false: the effect inherits whatever scale its part has, and copying the
    /// role's scale as well could count it twice. A missing part returns −1 before anything is
    /// created.
    /// </summary>
    public int SpawnInParent(string name, int masterID, int releaseID, FightRolePathType path, bool autoDestroy, float duration,
        bool useEularAngles, Vector3 euler, int orientation, string effectLayer, float skipTime)
    {
        var part = Facade?.GetFightRoleObj(masterID, path);
        if (!part) return -1;
        return SpawnEffect(name, masterID, releaseID, Vector3.Zero, useEularAngles ? euler : Vector3.Zero, orientation, effectLayer,
            part!.Transform, autoDestroy, duration, false, skipTime);
    }

    /// <summary>By the placement table: attached under role id's part, or at its world position; −1 otherwise.</summary>
    public int SpawnInFightRole(int id, int releaseID, string name, int type, float duration, bool useEularAngles, Vector3 euler,
        int orientation, string effectLayer, float skipTime)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        // An unresolved role or placement type ends here with nothing spawned. Otherwise the
        // attached flag decides whether part or pos is used.
        if (!Resolve(id, type, out var part, out bool attached, out var pos)) return -1;
        // Only a positive duration arms the automatic end; with 0 the effect stays until it is
        // removed or released.
        bool timed = duration > 0f;
        return attached
            ? SpawnInParent(name, id, releaseID, part, timed, duration, useEularAngles, euler, orientation, effectLayer, skipTime)
            : SpawnInWorld(name, id, releaseID, pos, timed, duration, useEularAngles, euler, orientation, effectLayer, skipTime);
    }

    /// <summary>
    /// Leaves one free record behind. For a cached name that already has one, CreateEffect takes
    /// that record and it is simply returned, so this cannot build up several copies.
    /// </summary>
    public void PreCreateEffect(string name, string effectLayer)
    {
        if (string.IsNullOrEmpty(name)) return;
        var holder = CreateEffect(name, effectLayer, 0, 0, out int id);
        holder.Transform.LocalEulerAngles = Vector3.Zero;
        holder.Transform.SetParent(Root, true);
        ReleaseSpawn(id);
    }

    public void PreloadEffect(string[]? names)
    {
        if (!FightGameObjectManager.mIsEffectPreload || names == null) return;
        var cache = FightCacheManager.GetInstance();
        if (cache == null) return;
        var wanted = new List<string>();
        // Drops nulls, repeats and names that already have a free effect. For a, a, b with b free
        // and a preload count of 3, only a is wanted and gets three instances.
        foreach (var n in names)
            if (n != null && !wanted.Contains(n) && FindFree(n) == null) wanted.Add(n);
        foreach (var name in wanted)
        {
            if (!cache.HasEffectAsset(name)) continue;
            for (int i = 0; i < FightGameObjectManager.mEffectPreloadCount; i++)
            {
                // Builds and registers directly instead of calling CreateEffect, which would find
                // the instance released in the previous round and hand it back, leaving one copy
                // whatever the count. Layers are not set here; CreateEffect does that when the
                // instance is taken into use.
                var holder = NewEffect(cache.GetEffectAsset(name)!, name);
                holder.AddComponent<PauseEffect>();
                int id = Register(holder, name, 0, 0);
                ReleaseSpawn(id);
            }
        }
    }

    /// <summary>Out of use and released by its lifetime at once.</summary>
    public void RemoveEffect(int effectObjID)
    {
        var record = GetRecord(effectObjID);
        if (record == null) return;
        // The flag is cleared even if the object is gone or has no AutoDestroy, so the record
        // stops counting as in use in those cases too.
        record.mIsUse = false;
        if (!record.mObj) return;
        var life = record.mObj!.GetComponent<AutoDestroy>();
        if (life) life!.Release();
    }

    /// <summary>
    /// A line from role id's part to role targetID's part. A line whose ends are not both there would be drawn to
    /// nowhere, so that effect goes back at once and −1 is given.
    /// </summary>
    public int AddLineEffect(int id, int releaseID, string effectName, int rootType, float duration, int orientation, string effectLayer,
        int targetID, int targetRootType, Action<SceneObject, LineEffect?>? configure)
    {
        int effectId = SpawnInFightRole(id, releaseID, effectName, rootType, duration, false, Vector3.Zero, orientation, effectLayer, 0f);
        // A failed spawn has no holder, so its −1 is passed straight on.
        var holder = GetHolder(effectId);
        if (!holder) return effectId;
        // The spawn may have parented, moved or mirrored the holder. It is put back at the world
        // origin with unit scale, because the two end transforms decide where the line runs.
        holder!.Transform.Position = Vector3.Zero;
        holder.Transform.LocalScale = Vector3.One;
        var facade = Facade;
        var start = facade?.GetFightRoleObj(id, EffectPlacement.LinePart(rootType));
        var end = facade?.GetFightRoleObj(targetID, EffectPlacement.LinePart(targetRootType));
        var line = holder.GetComponent<LineEffect>() ?? holder.GetComponentInChildren<LineEffect>(true);
        configure?.Invoke(holder, line);
        // Searched again because configure may itself have added the LineEffect. If one was found
        // before, the search is skipped.
        line ??= holder.GetComponent<LineEffect>() ?? holder.GetComponentInChildren<LineEffect>(true);
        // Checked after configure, so the callback runs even for a line that is then removed.
        if (!start || !end)
        {
            RemoveEffect(effectId);
            return -1;
        }
        if (line) line!.SetTransform(start!.Transform, end!.Transform);
        return effectId;
    }

    public void SetEffectScale(int effectID, float interval, float scaleX, float scaleY, float scaleZ)
    {
        var holder = GetHolder(effectID);
        if (!holder) return;
        // An existing ScaleChange is reused, so repeated calls redirect one component instead of
        // stacking several on the same holder.
        var ease = holder!.GetComponent<ScaleChange>() ?? holder.AddComponent<ScaleChange>();
        ease.SetFixedScale(interval, scaleX, scaleY, scaleZ);
    }

    public void SetRoleMasterEffectLayer(int masterID, string effectLayer)
    {
        var facade = Facade;
        if (facade == null) return;
        mPool.Range(r =>
        {
            // Matches effects in use whose object is live and whose master is this role; free ones
            // get their layer at the next spawn.
            if (r is FightSpawnObj { mIsUse: true } s && s.mObj && s.mMasterID == masterID)
                facade.ChangeLayer(s.mObj!.Transform, effectLayer, (HashSet<int>?)null);
            // False lets Range go on to the next record, so all of the role's effects are reached.
            return false;
        });
    }

    /// <summary>Freezes the fight-time playback of every effect in use.</summary>
    public void PauseAllEffect() => ForEachPlayback(static p => p.Pause());

    public void ContinueAllEffect() => ForEachPlayback(static p => p.Continue());

    private void ForEachPlayback(Action<PauseEffect> act)
    {
        mPool.Range(record =>
        {
            // The pattern skips free records and missing playback, and the final test skips a
            // component that has been destroyed.
            if (record is IFightEffectRecord { InUse: true } e && e.Playback is { } p && p) act(p);
            return false;
        });
    }
}
