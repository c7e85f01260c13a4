using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Lua.Binding;
using Engine.Lua.Interop;

namespace Engine.Lua.Hosting;

/// <summary>The host's own native functions handed to the prelude.</summary>
internal static unsafe class HostNatives
{
    /// <summary>log(type, text): text may carry a traceback after its first line.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Log(IntPtr L)
    {
        try
        {
            int type = (int)LuaApi.lua_tointegerx(L, 1, null);
            string text = LuaStrings.ToText(L, 2) ?? "";
            string trace = "";
            int cut = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
            if (cut >= 0)
            {
                trace = text[(cut + 1)..];
                text = text[..cut];
            }
            ScriptLog.Write(type, text, trace);
        }
        catch (Exception e)
        {
            return LuaGlue.Exception(L, "print", e);
        }
        return 0;
    }

    /// <summary>readfile(path) -> bytes or nil, through the host's loader.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ReadFile(IntPtr L)
    {
        try
        {
            string? path = LuaStrings.ToText(L, 1);
            var host = LuaHost.Active;
            byte[]? bytes = path == null || host == null ? null : host.ReadScript(path);
            if (bytes == null)
            {
                LuaApi.lua_pushnil(L);
                return 1;
            }
            ReadOnlySpan<byte> span = bytes;
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                span = span[3..];
            }
            if (!span.IsEmpty && span[0] == (byte)'#')
            {
                // As Lua's own file loader: a first line such as "#!/usr/bin/lua" is skipped, its newline kept for line numbers.
                int newline = span.IndexOf((byte)'\n');
                span = newline < 0 ? ReadOnlySpan<byte>.Empty : span[newline..];
            }
            LuaStrings.PushBytes(L, span);
            return 1;
        }
        catch (Exception e)
        {
            ScriptLog.Exception(e, "reading a script");
            LuaApi.lua_pushnil(L);
            return 1;
        }
    }

    /// <summary>overdue() -> true when the running call from the engine has used up its time.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Overdue(IntPtr L)
    {
        LuaApi.lua_pushboolean(L, LuaHost.Active?.Watchdog?.Overdue == true ? 1 : 0);
        return 1;
    }

    /// <summary>arm(): a fresh time budget for the next script callback the driver makes.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Arm(IntPtr L)
    {
        LuaHost.Active?.Watchdog?.Arm();
        return 0;
    }

    /// <summary>enter(co): the coroutine is about to be resumed.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Enter(IntPtr L)
    {
        LuaHost.Active?.Watchdog?.Enter(L, 1);
        return 0;
    }

    /// <summary>leave(): the resume has returned.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Leave(IntPtr L)
    {
        LuaHost.Active?.Watchdog?.Leave(L);
        return 0;
    }
}
