using Engine.Lua;

namespace ClientFramework;

/// <summary>Base of the pooled battle records (role models, effects, skill cameras).</summary>
[LuaExposed]
public abstract class FightBaseObj : IFightBaseObj, IPoolRecord
{
    /// <summary>Destroys the record's scene object.</summary>
    [LuaMember] public abstract void Destroy();

    /// <summary>Whether this record is a free match for the condition.</summary>
    [LuaMember] public abstract bool Find(string condition);

    /// <summary>Gives the record back to its pool.</summary>
    [LuaMember] public abstract void Release();

    [LuaMember] public abstract void SetUse(bool flag);

    /// <summary>The record's holder object, which the id-based layer operations move.</summary>
    public virtual Engine.SceneObject? HolderObject => null;
}
