using System.Runtime.InteropServices;
using Engine.Lua.Hosting;
using Engine.Lua.Interop;

namespace Engine.Lua.Binding;

/// <summary>
/// Helpers for native functions called from Lua (generated glue and the host's own). A native
/// function never raises: it returns the error marker and a message, and the Lua trampoline raises.
/// </summary>
public static unsafe class LuaGlue
{
    /// <summary>A light userdata no script can make; the trampolines compare against it.</summary>
    internal static readonly void* ErrorMarker = NativeMemory.Alloc(1);

    public static int Error(IntPtr L, string message)
    {
        LuaApi.lua_settop(L, 0);
        LuaApi.lua_pushlightuserdata(L, ErrorMarker);
        LuaStrings.Push(L, message);
        return 2;
    }

    /// <summary>"bad argument #2 'index' to 'Transform.GetChild' (number expected, got string)".</summary>
    public static int ArgError(IntPtr L, string op, int argNo, string argName, string problem) =>
        Error(L, "bad argument #" + argNo + " '" + argName + "' to '" + op + "' (" + problem + ")");

    public static int SelfError(IntPtr L, string op, string typeName)
    {
        if (LuaHandles.IsDestroyedHandle(L, 1))
        {
            return Error(L, op + ": the " + typeName + " was destroyed");
        }
        return Error(L, "bad self to '" + op + "' (" + typeName + " expected, got " + LuaConvert.Describe(L, 1) + "; call methods with ':')");
    }

    public static int CountError(IntPtr L, string op, int given) =>
        Error(L, "no overload of '" + op + "' takes " + given + (given == 1 ? " argument" : " arguments"));

    public static int NoMatch(IntPtr L, string op, int first)
    {
        int top = LuaApi.lua_gettop(L);
        var parts = new List<string>();
        for (int i = first; i <= top; i++)
        {
            parts.Add(LuaConvert.Describe(L, i));
        }
        return Error(L, "no overload of '" + op + "' matches (" + string.Join(", ", parts) + ")");
    }

    public static int ReadOnly(IntPtr L, string op) => Error(L, op + " is read-only");

    /// <summary>An exception from the engine inside an exposed call: logged with its stack, raised in Lua by message.</summary>
    public static int Exception(IntPtr L, string op, Exception e)
    {
        ScriptLog.Exception(e, op);
        return Error(L, op + ": " + e.Message);
    }
}
