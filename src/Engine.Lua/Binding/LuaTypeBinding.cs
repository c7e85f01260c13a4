namespace Engine.Lua.Binding;

/// <summary>What the generated glue registers for one exposed type.</summary>
public sealed class LuaTypeBinding
{
    public required string LuaName { get; init; }
    public required Type Type { get; init; }
    public LuaTypeKind Kind { get; init; }

    /// <summary>The assembly whose exposure list bound the type (an engine type may be bound by a game assembly).</summary>
    public System.Reflection.Assembly? DeclaredBy { get; init; }

    /// <summary>The nearest exposed base type, whose instance members this type inherits.</summary>
    public Type? BaseType { get; init; }

    public LuaMemberEntry[] Methods { get; init; } = [];
    public LuaMemberEntry[] Getters { get; init; } = [];
    public LuaMemberEntry[] Setters { get; init; } = [];
    public LuaMemberEntry[] StaticMethods { get; init; } = [];
    public LuaMemberEntry[] StaticGetters { get; init; } = [];
    public LuaMemberEntry[] StaticSetters { get; init; } = [];
    public IntPtr Constructor { get; init; }
    public KeyValuePair<string, long>[] EnumValues { get; init; } = [];
}
