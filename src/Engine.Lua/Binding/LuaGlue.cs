using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Lua.Hosting;
using Engine.Lua.Interop;

namespace Engine.Lua.Binding;

/// <summary>
/// Helpers for native functions called from Lua (generated glue and the host's own). A native
/// function never raises: it returns the error marker and a message. Around values and the host's
/// own functions a Lua trampoline raises; an exposed method has none (it would cost every call):
/// its failure switches on the return hook, which raises as the method returns.
/// </summary>
public static unsafe class LuaGlue
{
    /// <summary>A light userdata no script can make; the trampolines compare against it.</summary>
    internal static readonly void* ErrorMarker = NativeMemory.Alloc(1);

    private const int MaskReturn = 1 << 1;

    private static IntPtr s_hook;
    private static int s_failedRef = LuaApi.NoRef;

    /// <summary>The open state's hook function and the table a failed method leaves its message in.</summary>
    internal static void Attach(IntPtr hook, int failedRef)
    {
        s_hook = hook;
        s_failedRef = failedRef;
    }

    /// <summary>
    /// What an exposed method's entry returns: its results, or, when it failed (the marker and the
    /// message), the same two values with the message left for the return hook, which raises it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Returned(IntPtr L, int results)
    {
        if (results != 2 || LuaApi.lua_touserdata(L, 1) != ErrorMarker)
        {
            return results;
        }
        return RaiseOnReturn(L);
    }

    private static int RaiseOnReturn(IntPtr L)
    {
        if (s_hook == IntPtr.Zero || s_failedRef == LuaApi.NoRef)
        {
            return 2;
        }
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, s_failedRef);
        LuaApi.lua_pushvalue(L, 2);
        LuaApi.lua_rawseti(L, -2, 1);
        LuaApi.lua_settop(L, 2);
        // A count hook the watchdog has put on stays on beside the return hook.
        LuaApi.lua_sethook(L, s_hook, LuaApi.lua_gethookmask(L) | MaskReturn, LuaApi.lua_gethookcount(L));
        return 2;
    }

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
