namespace Engine.Lua;

/// <summary>Exposes one member of a <see cref="LuaExposedAttribute"/> type, optionally under another script name.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor, Inherited = false)]
public sealed class LuaMemberAttribute : Attribute
{
    public LuaMemberAttribute()
    {
    }

    public LuaMemberAttribute(string luaName) => LuaName = luaName;

    public string? LuaName { get; }
}
