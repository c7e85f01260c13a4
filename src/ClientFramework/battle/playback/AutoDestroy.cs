using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// A fight-time countdown on a spawned effect or camera holder that hands it back to its pool (or destroys a
/// free-standing object) once, when the time is up or whenever the object is switched off.
/// </summary>
[LuaExposed]
public class AutoDestroy : Component
{
    public static readonly HashSet<AutoDestroy> mTotalDestroy = new();
    public float mDelayTime;
    public float mEndTime;
    [LuaMember] public string mEffectName = "";
    public bool mHasDespawn;
    public bool mNeedUpd;
    public AutoDestroyType mType = AutoDestroyType.None;
    public int mFightObjId;

    protected override void OnCreate() => mTotalDestroy.Add(this);

    protected override void OnEnable() => mHasDespawn = false;

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => mTotalDestroy.Remove(this);

    [LuaMember]
    public void SetName(string effectName)
    {
        mEffectName = effectName ?? "";
        mNeedUpd = false;
    }

    [LuaMember] public void SetType(AutoDestroyType type) => mType = type;

    [LuaMember] public void SetFightObjId(int fightObjId) => mFightObjId = fightObjId;

    [LuaMember]
    public void SetDelayTime(string effectName, float delay)
    {
        mEndTime = delay;
        mDelayTime = delay;
        mEffectName = effectName ?? "";
        mHasDespawn = false;
        mNeedUpd = true;
    }

    protected override void OnUpdate()
    {
        if (!mNeedUpd || mHasDespawn || FightGameObjectManager.FightPaused) return;
        mEndTime -= FightGameObjectManager.FightDeltaTime;
        if (mEndTime <= 0f) Release();
    }

    [LuaMember]
    public void Release()
    {
        if (mHasDespawn) return;
        mHasDespawn = true;
        mNeedUpd = false;
        var facade = FightGameObjectManager.GetInstance();
        switch (mType)
        {
            case AutoDestroyType.Camera:
                facade?.ReleaseCamera(mFightObjId);
                break;
            case AutoDestroyType.Effect:
                facade?.ReleaseEffect(mFightObjId);
                break;
            default:
                WoundRoleEffect.PutBackUnder(SceneObject);
                Destroy(SceneObject);
                break;
        }
    }

    /// <summary>Releases every live instance; destruction happens after the frame, so the walk stays whole.</summary>
    [LuaMember]
    public static void ReleaseAll()
    {
        foreach (var a in mTotalDestroy.ToArray())
            if (a) a.Release();
    }
}
