/*
 * Gives Lua scripts their calls for spawning, timing, scaling and removing battle effects, nearly
 * all of them forwarded to mEffectMgr, which must be set first. World, role-part and fight-role
 * spawns end in SpawnInWorld, SpawnInParent and SpawnInFightRole, and the variants differ in which
 * arguments they fix. Spawns return an int id for GetEffect, ReleaseEffect and the remove calls.
 * Two methods hold logic of their own: the delayed spawn chooses between a fight-time timer, the
 * effect queue and an immediate spawn, and the line-effect call passes a callback that fits a
 * missing component.
 */
using System.Globalization;
using Engine;
using Engine.Lua;

namespace ClientFramework;

public partial class FightGameObjectManager
{
    /// <summary>The effect's holder and its id: a free one of the name in use again, else a new one.</summary>
    [LuaMember]
    public SceneObject CreateEffect(string name, string effectLayer, int masterID, int releaseID, out int effectId) =>
        mEffectMgr!.CreateEffect(name, effectLayer, masterID, releaseID, out effectId);

    [LuaMember] public void PreCreateEffect(string name, string effectLayer) => mEffectMgr!.PreCreateEffect(name, effectLayer);

    [LuaMember] public void PreloadEffect(string[]? names) => mEffectMgr!.PreloadEffect(names);

    [LuaMember]
    public int SpawnEffect(string name, string effectLayer, int masterID, int releaseID) =>
        mEffectMgr!.SpawnEffect(name, effectLayer, masterID, releaseID);

    [LuaMember]
    public int SpawnEffect(string name, int masterID, int releaseID, Vector3 pos, Vector3 eularAngles, int orientation, string effectLayer,
        Transform? root, bool autoDestroy, float duration, bool autoScale, float skipTime) =>
        mEffectMgr!.SpawnEffect(name, masterID, releaseID, pos, eularAngles, orientation, effectLayer, root, autoDestroy, duration, autoScale, skipTime);

    /// <summary>
    /// Fixes the auto-destroy flag at false and the duration at 0, so the caller keeps the returned
    /// id to release the effect.
    /// </summary>
    [LuaMember]
    public int SpawnEffectInWorldPlace(string name, int masterID, int releaseID, float x, float y, float z, bool useEularAngles, float ex,
        float ey, float ez, int orientation, string effectLayer, float skipTime) =>
        mEffectMgr!.SpawnInWorld(name, masterID, releaseID, new Vector3(x, y, z), false, 0f, useEularAngles, new Vector3(ex, ey, ez), orientation,
            effectLayer, skipTime);

    /// <summary>
    /// Differs from SpawnEffectInWorldPlace only in the flag being true and the duration being the
    /// caller's.
    /// </summary>
    [LuaMember]
    public int SpawnEffectAutoDestroyInWorldPlace(string name, int masterID, int releaseID, float x, float y, float z, float duration,
        bool useEularAngles, float ex, float ey, float ez, int orientation, string effectLayer, float skipTime) =>
        mEffectMgr!.SpawnInWorld(name, masterID, releaseID, new Vector3(x, y, z), true, duration, useEularAngles, new Vector3(ex, ey, ez),
            orientation, effectLayer, skipTime);

    [LuaMember]
    public int SpawnEffectInParent(string name, int masterID, int releaseID, FightRolePathType path, bool useEularAngles, float ex, float ey,
        float ez, int orientation, string effectLayer, float skipTime) =>
        mEffectMgr!.SpawnInParent(name, masterID, releaseID, path, false, 0f, useEularAngles, new Vector3(ex, ey, ez), orientation, effectLayer,
            skipTime);

    /// <summary>
    /// The timed form of SpawnEffectInParent: the same manager call with the flag true and a real
    /// duration.
    /// </summary>
    [LuaMember]
    public int SpawnEffectAutoDestroy(string name, int masterID, int releaseID, FightRolePathType path, float duration, bool useEularAngles,
        float ex, float ey, float ez, int orientation, string effectLayer, float skipTime) =>
        mEffectMgr!.SpawnInParent(name, masterID, releaseID, path, true, duration, useEularAngles, new Vector3(ex, ey, ez), orientation,
            effectLayer, skipTime);

    [LuaMember]
    public int SpwanEffectInFightRole(int id, int releaseID, string name, EffectRootType type, float duration, bool useEularAngles, float ex,
        float ey, float ez, int orientation, string effectLayer, float skipTime) =>
        mEffectMgr!.SpawnInFightRole(id, releaseID, name, (int)type, duration, useEularAngles, new Vector3(ex, ey, ez), orientation, effectLayer,
            skipTime);

    /// <summary>
    /// Takes the root type as a plain int, unchecked here, and starts the effect at its beginning
    /// by passing 0 as the skip time.
    /// </summary>
    [LuaMember]
    public int SpwanEffectInFightRoleByLua(int id, int releaseID, string name, int type, float duration, bool useEularAngles, float ex,
        float ey, float ez, int orientation, string effectLayer) =>
        mEffectMgr!.SpawnInFightRole(id, releaseID, name, type, duration, useEularAngles, new Vector3(ex, ey, ez), orientation, effectLayer, 0f);

    /// <summary>
    /// In stop-time the wait follows the fight clock (a fight-time timer); otherwise a positive delay waits in
    /// engine time in the effect queue, and none spawns at once.
    /// </summary>
    [LuaMember]
    public void SpwanEffectInFightRoleByDelay(int id, int releaseID, string name, int type, float duration, bool useEularAngles, float ex,
        float ey, float ez, float delay, int orientation, string effectLayer)
    {
        if (IsStopTime)
        {
            // A timer component is added to this manager's own object only when GetInstance has
            // none to offer.
            var timers = PauseTimerManager.GetInstance() ?? SceneObject.AddComponent<PauseTimerManager>();
            // The key joins role id, effect name, a random number and the game time, so that two
            // requests for the same effect on one role in one frame are unlikely to share a timer.
            // Role 12, "hit", random 7 and time 3.5 give "12hit73.5"; the invariant culture keeps
            // the decimal point the same on each machine.
            string key = id.ToString(CultureInfo.InvariantCulture) + name + GetRandomNum().ToString(CultureInfo.InvariantCulture)
                + Time.GameTime.ToString(CultureInfo.InvariantCulture);
            // The arguments are captured now but the role id is resolved only when the timer
            // fires, so the effect appears where the role is by then.
            timers.AddTimer(key, delay, () => mEffectMgr!.SpawnInFightRole(id, releaseID, name, type, duration, useEularAngles,
                new Vector3(ex, ey, ez), orientation, effectLayer, 0f));
            return;
        }
        // A delay of exactly 0 or below skips the queue and falls through to the immediate spawn.
        if (delay > 0f)
        {
            // The start time is stored beside the delay, so the wait can be measured from this
            // call: a delay of 0.5 queued at 10 is due at 10.5.
            mEffectMgr!.mTotalDelayEffect.Add(new DelayEffectData(id, releaseID, name, type, duration, useEularAngles, ex, ey, ez, delay,
                orientation, effectLayer, Time.GameTime));
            return;
        }
        // The new id is dropped here as on the delayed paths, so a caller who must remove the
        // effect later needs a spawn method that returns it.
        mEffectMgr!.SpawnInFightRole(id, releaseID, name, type, duration, useEularAngles, new Vector3(ex, ey, ez), orientation, effectLayer, 0f);
    }

    [LuaMember] public SceneObject? GetEffect(int id) => mEffectMgr!.GetHolder(id);

    [LuaMember] public void ReleaseEffect(int fightEffectId) => mEffectMgr!.ReleaseSpawn(fightEffectId);

    /// <summary>
    /// Uses no angles of its own and no skip time; the returned id is the one
    /// RemoveFightRoleBuffEffect expects.
    /// </summary>
    [LuaMember]
    public int AddFightRoleBuffEffect(int id, int releaseID, string effectName, int rootType, float duration, int orientation, string effectLayer) =>
        mEffectMgr!.SpawnInFightRole(id, releaseID, effectName, rootType, duration, false, Vector3.Zero, orientation, effectLayer, 0f);

    [LuaMember] public void RemoveFightRoleBuffEffect(int effectObjID) => mEffectMgr!.RemoveEffect(effectObjID);

    /// <summary>
    /// The final null means that no set-up callback runs, so the line component, if the effect has
    /// one, keeps its own settings.
    /// </summary>
    [LuaMember]
    public int AddLineEffect(int id, int releaseID, string effectName, int rootType, float duration, int orientation, string effectLayer,
        int targetID, int targetRootType) =>
        mEffectMgr!.AddLineEffect(id, releaseID, effectName, rootType, duration, orientation, effectLayer, targetID, targetRootType, null);

    /// <summary>As <see cref="AddLineEffect"/>; an effect with no line component gets one, set up, on its first line renderer.</summary>
    [LuaMember]
    public void AddLineEffectWithNewComponent(int id, int releaseID, string effectName, int rootType, float duration, int orientation,
        string effectLayer, int targetID, int targetRootType, int am, int m, float i, int r, int c, int x, int y) =>
        mEffectMgr!.AddLineEffect(id, releaseID, effectName, rootType, duration, orientation, effectLayer, targetID, targetRootType, (holder, line) =>
        {
            // An effect that brings its own line component stays as it is, and the mode and number
            // arguments are then ignored.
            if (line) return;
            // The holder itself is searched first, then its children; true includes the inactive
            // ones, so a renderer that is still switched off is found too.
            var renderer = holder.GetComponent<Engine.Particles.LineRenderer>() ?? holder.GetComponentInChildren<Engine.Particles.LineRenderer>(true);
            if (!renderer) return;
            // The component goes on the renderer's own object, which may be a child, and not on
            // the holder.
            var added = renderer!.SceneObject.AddComponent<LineEffect>();
            // Both mode ints are cast without a range check, so the script has to pass numbers
            // that the enums define.
            added.SetParam((LineEffect.LineEffectAniMode)am, (LineEffect.LineEffectPlayMode)m, i, r, c, x, y);
        });

    [LuaMember] public void RemoveLineEffect(int effectObjID) => mEffectMgr!.RemoveEffect(effectObjID);

    [LuaMember]
    public void SetEffectScale(int effectID, float interval, float scaleX, float scaleY, float scaleZ) =>
        mEffectMgr!.SetEffectScale(effectID, interval, scaleX, scaleY, scaleZ);

    [LuaMember] public void SetRoleMasterEffectLayer(int masterID, string effectLayer) => mEffectMgr!.SetRoleMasterEffectLayer(masterID, effectLayer);
}
