namespace Engine.Lua;

/// <summary>
/// Exposes a type to scripts. Members are exposed one by one with <see cref="LuaMemberAttribute"/>,
/// or all public members declared on the type with <see cref="AllPublic"/>. On a static class with
/// <see cref="Extends"/> set, the members are added to that type instead: a static method whose
/// first parameter is of that type becomes an instance method.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Enum, Inherited = false)]
public sealed class LuaExposedAttribute : Attribute
{
    public LuaExposedAttribute()
    {
    }

    public LuaExposedAttribute(string luaName) => LuaName = luaName;

    public string? LuaName { get; set; }
    public bool AllPublic { get; set; }
    public Type? Extends { get; set; }
}
