/*
 * Holds what the generator collects before it writes glue: one Exposure per type, with lists of
 * the methods and values chosen for it. LuaBindingGenerator creates each Exposure once per type
 * symbol and fills the lists, then checks them for name clashes and passes each Exposure to a
 * GlueEmitter.
 */
using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Engine.Lua.Generator;

internal enum ExposedKind
{
    Class,
    Static,
    Enum,
}

/// <summary>One exposed type and the members chosen for it.</summary>
internal sealed class Exposure
{
    public Exposure(INamedTypeSymbol type, string luaName, Location? location)
    {
        Type = type;
        LuaName = luaName;
        Location = location;
    }

    public INamedTypeSymbol Type { get; }
    /// <summary>
    /// Settable because a later attribute with an explicit name replaces the one chosen when the
    /// type was first met.
    /// </summary>
    public string LuaName { get; set; }
    public Location? Location { get; }
    public List<ExposedMethod> Methods { get; } = new();
    public List<ExposedValue> Values { get; } = new();
    /// <summary>
    /// Guards against adding one symbol twice, as when a member is both listed and marked; the
    /// first script name stays.
    /// </summary>
    public HashSet<ISymbol> Seen { get; } = new(SymbolEqualityComparer.Default);

    /// <summary>A delegate type whose constructor takes a script function: "Callback(fn)".</summary>
    public bool DelegateConstructor { get; set; }

    /// <summary>
    /// Enums are value types too, so they must be tested first. Other structs count as Static
    /// because only their statics and constructors are bound.
    /// </summary>
    public ExposedKind Kind =>
        Type.TypeKind == TypeKind.Enum ? ExposedKind.Enum
        : Type.IsStatic || Type.IsValueType ? ExposedKind.Static
        : ExposedKind.Class;
}

/// <summary>A method, extension method or constructor under its script name.</summary>
internal sealed class ExposedMethod
{
    public ExposedMethod(IMethodSymbol symbol, string luaName, bool isStatic, bool isExtension)
    {
        Symbol = symbol;
        LuaName = luaName;
        IsStatic = isStatic;
        IsExtension = isExtension;
    }

    public IMethodSymbol Symbol { get; }
    public string LuaName { get; }
    public bool IsStatic { get; }
    /// <summary>
    /// True for a static method whose first parameter is "self"; IsStatic is then false although
    /// Symbol is static.
    /// </summary>
    public bool IsExtension { get; }
    public bool IsConstructor => Symbol.MethodKind == MethodKind.Constructor;
}

/// <summary>A field or property under its script name.</summary>
internal sealed class ExposedValue
{
    public ExposedValue(ISymbol symbol, string luaName, ITypeSymbol type, bool isStatic, bool canRead, bool canWrite)
    {
        Symbol = symbol;
        LuaName = luaName;
        Type = type;
        IsStatic = isStatic;
        CanRead = canRead;
        CanWrite = canWrite;
    }

    public ISymbol Symbol { get; }
    public string LuaName { get; }
    public ITypeSymbol Type { get; }
    public bool IsStatic { get; }
    public bool CanRead { get; }
    public bool CanWrite { get; }
}
