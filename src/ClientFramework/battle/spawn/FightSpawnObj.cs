using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// A pooled effect or skill camera: its holder with the asset's copy below it. Only the spawners look a free one
/// up (by name), so the pool's own lookup never matches.
/// </summary>
[LuaExposed]
public class FightSpawnObj : FightBaseObj, IFightEffectRecord
{
    [LuaMember] public int mId;
    [LuaMember] public SceneObject? mObj;
    [LuaMember] public bool mIsUse;
    [LuaMember] public string mName;
    [LuaMember] public int mMasterID;
    [LuaMember] public int mReleaseID;
    [LuaMember] public Transform? mEffectRoot;

    [LuaMember]
    public FightSpawnObj(SceneObject? obj, Transform? root, int id, string name, int masterID, int releaseID)
    {
        mObj = obj;
        mEffectRoot = root;
        mId = id;
        mName = name ?? "";
        mMasterID = masterID;
        mReleaseID = releaseID;
        mIsUse = true;
    }

    public override SceneObject? HolderObject => mObj ? mObj : null;

    public bool InUse => mIsUse;

    public PauseEffect? Playback => mObj ? mObj!.GetComponent<PauseEffect>() : null;

    /// <summary>Free, with a holder, of that name: what the spawners reuse.</summary>
    public bool IsFree(string name) => !mIsUse && mObj && string.Equals(mName, name, StringComparison.Ordinal);

    [LuaMember]
    public override void Destroy()
    {
        if (!mObj) return;
        WoundRoleEffect.PutBackUnder(mObj);
        EngineObject.Destroy(mObj);
    }

    [LuaMember] public override bool Find(string condition) => false;

    /// <summary>The pool's release: back under the root, hidden.</summary>
    [LuaMember]
    public override void Release()
    {
        if (!mIsUse) return;
        mIsUse = false;
        if (!mObj) return;
        if (mEffectRoot) mObj!.Transform.SetParent(mEffectRoot, true);
        mObj!.SetActive(false);
    }

    [LuaMember] public override void SetUse(bool flag) => mIsUse = flag;

    /// <summary>The spawner's release: not in use, hidden under whatever it hangs from.</summary>
    public virtual void ReleaseInPlace()
    {
        mIsUse = false;
        if (mObj) mObj!.SetActive(false);
    }
}
