/*
 * Creates, places and recycles the cameras used by skills, on top of the shared spawn pool. The
 * public spawn calls narrow down to CreateCamera, which takes back a free record or builds and
 * registers a new holder, and the caller then sets parent, rotation, scale and lifetime before
 * activating it. The returned id is the handle for later release, and −1 means nothing was
 * spawned. Role-based spawns first resolve a body part or world position, then continue as the
 * parent or the world form.
 */
using Engine;

namespace ClientFramework;

/// <summary>
/// The skill-camera pool on the facade's camera root, with its delayed cameras. Built and placed like effects,
/// but new cameras draw only the highlight and fight-effect layers, and nothing follows the releasing role's scale.
/// </summary>
public sealed class FightCameraGameObjectManager : FightSpawnPoolManager
{
    /// <summary>Layers 21 and 22: what a skill camera shows over the scene.</summary>
    public const int SkillCameraMask = 0x600000;

    /// <summary>
    /// The root is passed as a function, so it can be read from the owner's field after
    /// construction instead of being fixed now.
    /// </summary>
    public FightCameraGameObjectManager(FightGameObjectManager owner) : base(() => owner.cameraRoot)
    {
    }

    public DelayManager<IDelayBase> mTotalDelayCamera => mDelay;

    public ResPool<FightBaseObj> mTotalCameraCache => mPool;

    public Transform? cameraRoot => Root;

    /// <summary>A free camera of the name in use again (its first ids kept), else a new one.</summary>
    public SceneObject CreateCamera(string name, int masterID, int releaseID, out int cameraID)
    {
        name ??= "";
        var cache = FightCacheManager.GetInstance();
        SceneObject holder;
        // This branch skips the search for a free record, so each call in debug mode, or for a
        // name the cache lacks, makes a new placeholder.
        if (FightGameObjectManager.DebugEffect || cache == null || !cache.HasCameraAsset(name))
        {
            holder = Placeholder(name);
        }
        else
        {
            var free = FindFree(name);
            if (free != null)
            {
                free.SetUse(true);
                cameraID = free.mId;
                return free.mObj!;
            }
            holder = NewHolder(cache.GetCameraAsset(name)!, name, AutoDestroyType.Camera, static instance =>
            {
                // The search includes inactive children, since a template may keep its camera
                // switched off. The mask is bits 21 and 22: 2097152 + 4194304 = 6291456.
                var cam = instance.GetComponentInChildren<Camera>(true);
                if (cam) cam!.CullingMask = SkillCameraMask;
            });
        }
        // Only new holders reach this line; a reused one returned above and still has its
        // component, so none is added twice.
        holder.AddComponent<PauseAnimator>();
        cameraID = Register(holder, name, masterID, releaseID);
        return holder;
    }

    /// <summary>
    /// Activates the holder first and then moves it under the root with its world placement kept.
    /// </summary>
    public int SpawnCamera(string name, int masterID, int releaseID)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var holder = CreateCamera(name, masterID, releaseID, out int id);
        var t = holder.Transform;
        t.LocalEulerAngles = Vector3.Zero;
        t.LocalScale = Vector3.One;
        holder.SetActive(true);
        t.SetParent(Root, true);
        return id;
    }

    /// <summary>
    /// With a root, pos is local to it; without one, pos is a world position.
    /// </summary>
    public int SpawnCamera(string name, int modelID, int releaseID, Vector3 pos, Vector3 eularAngles, int orientation, Transform? root,
        bool autoDestroy, float duration)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var holder = CreateCamera(name, modelID, releaseID, out int id);
        var t = holder.Transform;
        if (root)
        {
            t.SetParent(root, false);
            t.LocalPosition = pos;
        }
        else PlaceInWorld(holder, pos);
        t.LocalEulerAngles = eularAngles;
        // Orientation goes into Z only: −1 gives (1, 1, −1), a mirrored camera.
        t.LocalScale = new Vector3(1f, 1f, orientation);
        if (autoDestroy) Arm(holder, name, duration);
        holder.SetActive(true);
        var facade = Facade;
        // A camera spawned while time is stopped needs its playback started explicitly, after
        // activation.
        if (facade != null && facade.IsStopTime)
        {
            var playback = holder.GetComponent<PauseAnimator>();
            if (playback) playback!.Play(true);
        }
        return id;
    }

    public int SpawnInWorld(string name, int modelID, int releaseID, Vector3 pos, bool autoDestroy, float duration, bool useEularAngles,
        Vector3 euler, int orientation) =>
        SpawnCamera(name, modelID, releaseID, pos, useEularAngles ? euler : Vector3.Zero, orientation, null, autoDestroy, duration);

    /// <summary>
    /// The part is looked up before anything is created, so a missing role leaves no stray camera
    /// behind.
    /// </summary>
    public int SpawnInParent(string name, int modelID, int releaseID, FightRolePathType path, bool autoDestroy, float duration,
        bool useEularAngles, Vector3 euler, int orientation)
    {
        var part = Facade?.GetFightRoleObj(modelID, path);
        if (!part) return -1;
        return SpawnCamera(name, modelID, releaseID, Vector3.Zero, useEularAngles ? euler : Vector3.Zero, orientation, part!.Transform,
            autoDestroy, duration);
    }

    public int SpawnInFightRole(int id, int releaseID, string name, int type, float duration, bool useEularAngles, Vector3 euler, int orientation)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        if (!Resolve(id, type, out var part, out bool attached, out var pos)) return -1;
        // A duration of 1.5 arms the automatic end; 0 or less leaves the camera until it is
        // released by id.
        bool timed = duration > 0f;
        return attached
            ? SpawnInParent(name, id, releaseID, part, timed, duration, useEularAngles, euler, orientation)
            : SpawnInWorld(name, id, releaseID, pos, timed, duration, useEularAngles, euler, orientation);
    }

    /// <summary>
    /// Creates and immediately releases, leaving a free record for the next spawn. If a cached name
    /// already has a free camera, that one is taken and put back, so repeated calls do not add
    /// more.
    /// </summary>
    public void PreCreateCamera(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        var holder = CreateCamera(name, 0, 0, out int id);
        holder.Transform.LocalEulerAngles = Vector3.Zero;
        holder.Transform.SetParent(Root, true);
        ReleaseSpawn(id);
    }
}
