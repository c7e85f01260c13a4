using Engine.Lua;
using Engine.Lua.Binding;

namespace ClientFramework;

/// <summary>The class lookup as scripts see it: only exposed classes answer, by their script name.</summary>
[LuaExposed(Extends = typeof(LuaHelper))]
internal static class LuaHelperScripting
{
    /// <summary>
    /// The script name of the exposed class of that name (what add- and get-by-name take), or nil:
    /// a .NET type never reaches a script.
    /// </summary>
    [LuaMember]
    public static string? GetType(string? classname)
    {
        if (string.IsNullOrEmpty(classname))
        {
            return null;
        }
        var type = LuaBindings.FindType(classname) ?? LuaBindings.FindTypeByFullName(classname);
        return type == null ? null : LuaBindings.ScriptNameOf(type);
    }
}
