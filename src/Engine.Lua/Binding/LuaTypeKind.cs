namespace Engine.Lua.Binding;

public enum LuaTypeKind
{
    /// <summary>Instances reach scripts as handles; the class table holds statics and the constructor.</summary>
    Class,
    /// <summary>Only a table of static members.</summary>
    Static,
    /// <summary>A table of names to integers.</summary>
    Enum,
}
