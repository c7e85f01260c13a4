/*
 * Gives Lua scripts their calls for creating, spawning, looking up and releasing battle cameras.
 * Each call forwards to mCameraMgr, which has to be set before the first one, because the
 * null-forgiving operator checks nothing at run time. The spawn variants differ in the arguments
 * they fix: a world place or a role part, a timed end or none, with loose floats packed into
 * vectors. Spawns hand back an int id, which GetCamera and ReleaseCamera take. The delayed variant
 * has no id to give, as it only queues a record stamped with the current game time.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

public partial class FightGameObjectManager
{
    /// <summary>The camera's holder and its id: a free one of the name in use again, else a new one.</summary>
    [LuaMember]
    public SceneObject CreateCamera(string name, int masterID, int releaseID, out int cameraID) =>
        mCameraMgr!.CreateCamera(name, masterID, releaseID, out cameraID);

    [LuaMember] public void PreCreateCamera(string name) => mCameraMgr!.PreCreateCamera(name);

    [LuaMember] public int SpawnCamera(string name, int masterID, int releaseID) => mCameraMgr!.SpawnCamera(name, masterID, releaseID);

    [LuaMember]
    public int SpawnCamera(string name, int modelID, int releaseID, Vector3 pos, Vector3 eularAngles, int orientation, Transform? root,
        bool autoDestroy, float duration) =>
        mCameraMgr!.SpawnCamera(name, modelID, releaseID, pos, eularAngles, orientation, root, autoDestroy, duration);

    /// <summary>
    /// Fixes the auto-destroy flag at false and the duration at 0, so ending the camera is left to
    /// the caller, who needs the returned id for it.
    /// </summary>
    [LuaMember]
    public int SpawnCameraInWorldPlace(string name, int modelID, int releaseID, float x, float y, float z, bool useEularAngles, float ex,
        float ey, float ez, int orientation) =>
        mCameraMgr!.SpawnInWorld(name, modelID, releaseID, new Vector3(x, y, z), false, 0f, useEularAngles, new Vector3(ex, ey, ez), orientation);

    /// <summary>
    /// Makes the same manager call as SpawnCameraInWorldPlace, with the flag true and the caller's
    /// duration in place of 0.
    /// </summary>
    [LuaMember]
    public int SpawnCameraAutoDestroyInWorldPlace(string name, int modelID, int releaseID, float x, float y, float z, float duration,
        bool useEularAngles, float ex, float ey, float ez, int orientation) =>
        mCameraMgr!.SpawnInWorld(name, modelID, releaseID, new Vector3(x, y, z), true, duration, useEularAngles, new Vector3(ex, ey, ez), orientation);

    /// <summary>
    /// The place is a role part picked by path, so there is no position argument; the angles count
    /// only when useEularAngles is set.
    /// </summary>
    [LuaMember]
    public int SpawnCameraInParent(string name, int modelID, int releaseID, FightRolePathType path, bool useEularAngles, float ex, float ey,
        float ez, int orientation) =>
        mCameraMgr!.SpawnInParent(name, modelID, releaseID, path, false, 0f, useEularAngles, new Vector3(ex, ey, ez), orientation);

    [LuaMember]
    public int SpawnCameraAutoDestroy(string name, int modelID, int releaseID, FightRolePathType path, float duration, bool useEularAngles,
        float ex, float ey, float ez, int orientation) =>
        mCameraMgr!.SpawnInParent(name, modelID, releaseID, path, true, duration, useEularAngles, new Vector3(ex, ey, ez), orientation);

    /// <summary>
    /// The enum is cast to the int the manager takes, so EffectRootType.Hit here and a script's 2
    /// in the ByLua variant end in the same call.
    /// </summary>
    [LuaMember]
    public int SpwanCameraInFightRole(int id, int releaseID, string name, EffectRootType type, float duration, bool useEularAngles, float ex,
        float ey, float ez, int orientation) =>
        mCameraMgr!.SpawnInFightRole(id, releaseID, name, (int)type, duration, useEularAngles, new Vector3(ex, ey, ez), orientation);

    [LuaMember]
    public int SpwanCameraInFightRoleByLua(int id, int releaseID, string name, int type, float duration, bool useEularAngles, float ex,
        float ey, float ez, int orientation) =>
        mCameraMgr!.SpawnInFightRole(id, releaseID, name, type, duration, useEularAngles, new Vector3(ex, ey, ez), orientation);

    /// <summary>Always through the camera queue: at the earliest in the next frame's pass, and never during stop-time.</summary>
    [LuaMember]
    public void SpwanCameraInFightRoleByDelay(int id, int releaseID, string name, int type, float duration, bool useEularAngles, float ex,
        float ey, float ez, float delay, int orientation) =>
        mCameraMgr!.mTotalDelayCamera.Add(new DelayCameraData(id, releaseID, name, type, duration, useEularAngles, ex, ey, ez, delay,
            orientation, "", Time.GameTime));

    [LuaMember] public SceneObject? GetCamera(int id) => mCameraMgr!.GetHolder(id);

    [LuaMember] public void ReleaseCamera(int fightCameraId) => mCameraMgr!.ReleaseSpawn(fightCameraId);
}
