/*
 * Defines the build errors for members that cannot be bound to Lua; all have Error severity and
 * are enabled by default, so a hit fails the compilation.
 */
using Microsoft.CodeAnalysis;

namespace Engine.Lua.Generator;

internal static class Diagnostics
{
    public static readonly DiagnosticDescriptor UnsupportedType = new(
        "LUA001", "Type cannot cross to Lua", "'{0}' of {1} has type '{2}', which the Lua binding cannot convert",
        "LuaBinding", DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor Ambiguous = new(
        "LUA002", "Ambiguous overloads", "Overloads of {0} cannot be told apart by Lua argument types when called with {1} argument(s)",
        "LuaBinding", DiagnosticSeverity.Error, true);

    /// <summary>
    /// Takes the type's display name, then the member name with any "get:" prefix and "=scriptName"
    /// suffix removed.
    /// </summary>
    public static readonly DiagnosticDescriptor MissingMember = new(
        "LUA003", "Unknown exposed member", "'{0}' has no public member '{1}' to expose",
        "LuaBinding", DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor Unsupported = new(
        "LUA004", "Member cannot be exposed", "{0} cannot be exposed: {1}",
        "LuaBinding", DiagnosticSeverity.Error, true);

    /// <summary>
    /// Argument 0 is a type's script name or "Type.member"; argument 1 is a phrase naming both
    /// claimants.
    /// </summary>
    public static readonly DiagnosticDescriptor NameClash = new(
        "LUA005", "Script name clash", "Script name '{0}' is taken by {1}",
        "LuaBinding", DiagnosticSeverity.Error, true);
}
