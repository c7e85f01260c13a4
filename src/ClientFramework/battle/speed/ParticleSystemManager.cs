using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// The global particle speed of the registered effects and the cap on their particle counts (effects whose name
/// starts with the excluded prefix keep theirs). The cap reaches effects made after it is set.
/// </summary>
[LuaExposed]
public class ParticleSystemManager : Manager
{
    public static ParticleSystemManager? mInstance;
    public float mCurSpeed = 1f;
    [LuaMember] public int mMaxParticlesLimit = -1;
    [LuaMember] public string mMaxParticlesExclude = "";
    public readonly List<ParticleSystemHelper> mTotalParticleSystemHelpers = new();

    [LuaMember] public static ParticleSystemManager? GetInstance() => mInstance ? mInstance : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        mInstance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this)) mInstance = null;
        base.OnDestroy();
    }

    [LuaMember] public void Init(float scale) => mCurSpeed = scale;

    [LuaMember] public float GetCurSpeed() => mCurSpeed;

    [LuaMember] public void SetMaxParticlesLimit(int limit) => mMaxParticlesLimit = limit;

    [LuaMember] public int GetMaxParticlesLimit() => mMaxParticlesLimit;

    [LuaMember] public void SetMaxParticlesExclude(string prefix) => mMaxParticlesExclude = prefix ?? "";

    [LuaMember] public string GetMaxParticlesExclude() => mMaxParticlesExclude;

    /// <summary>Each helper gets the absolute speed; gone helpers leave the list on the way.</summary>
    [LuaMember]
    public void SetSpeed(float speed)
    {
        if (!(speed > 0f))
        {
            Log.Warning($"ParticleSystemManager.SetSpeed: speed {speed} ignored");
            return;
        }
        mCurSpeed = speed;
        int kept = 0;
        for (int i = 0; i < mTotalParticleSystemHelpers.Count; i++)
        {
            var helper = mTotalParticleSystemHelpers[i];
            if (!helper) continue;
            mTotalParticleSystemHelpers[kept++] = helper;
            helper.SetSpeed(speed);
        }
        mTotalParticleSystemHelpers.RemoveRange(kept, mTotalParticleSystemHelpers.Count - kept);
    }

    [LuaMember]
    public void Add(ParticleSystemHelper? psh)
    {
        if (psh) mTotalParticleSystemHelpers.Add(psh!);
    }

    [LuaMember]
    public void Remove(ParticleSystemHelper? psh)
    {
        if (psh is not null) mTotalParticleSystemHelpers.Remove(psh);
    }

    /// <summary>Whether an effect of that object name falls under the cap.</summary>
    public bool Caps(string objectName) =>
        mMaxParticlesLimit >= 0 && (mMaxParticlesExclude.Length == 0 || !objectName.StartsWith(mMaxParticlesExclude, StringComparison.Ordinal));
}
