namespace Engine.Lua;

/// <summary>
/// Exposes members of a type declared elsewhere (an engine type): each entry is a member name
/// ("SetActive", all its overloads), "Name=scriptName", or ".ctor" for the public constructors.
/// Members may be declared on the type or its bases.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExposeTypeAttribute : Attribute
{
    public LuaExposeTypeAttribute(Type type, params string[] members)
    {
        Type = type;
        Members = members;
    }

    public Type Type { get; }
    public string[] Members { get; }
    public string? LuaName { get; set; }
}
