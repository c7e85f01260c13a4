using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Lua.Binding;
using Engine.Lua.Interop;

namespace Engine.Lua.Modules;

/// <summary>
/// The native half of "cjson". The Lua half keeps each instance's options, checks arguments and
/// raises at the script's call site; these functions return the host's error marker instead.
/// </summary>
internal static unsafe class CJsonCodec
{
    // One spare encoder per thread keeps its buffer between calls; taken out while in use.
    [ThreadStatic] private static CJsonEncoder? t_spare;

    /// <summary>encode(value, sparseConvert, ratio, safe, maxDepth, precision, invalid, emptyAsObject, escapeSlash, keepBuffer).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Encode(IntPtr L)
    {
        try
        {
            var e = t_spare ?? new CJsonEncoder();
            t_spare = null;
            e.SparseConvert = LuaApi.lua_toboolean(L, 2) != 0;
            e.SparseRatio = LuaApi.lua_tointegerx(L, 3, null);
            e.SparseSafe = LuaApi.lua_tointegerx(L, 4, null);
            e.MaxDepth = Math.Min(LuaApi.lua_tointegerx(L, 5, null), CJsonLimits.MaxDepth);
            e.Precision = (int)Math.Clamp(LuaApi.lua_tointegerx(L, 6, null), 1, 14);
            e.InvalidNumbers = (int)LuaApi.lua_tointegerx(L, 7, null);
            e.EmptyAsObject = LuaApi.lua_toboolean(L, 8) != 0;
            e.EscapeSlash = LuaApi.lua_toboolean(L, 9) != 0;
            bool keep = LuaApi.lua_toboolean(L, 10) != 0;
            LuaApi.lua_settop(L, 1);
            try
            {
                e.Run(L, 1);
                LuaStrings.PushBytes(L, e.Written);
            }
            finally
            {
                e.Trim(keep ? 1 << 20 : 4096);
                t_spare = e;
            }
            return 1;
        }
        catch (CJsonEncoder.Failure f)
        {
            return LuaGlue.Error(L, f.Message);
        }
        catch (Exception x)
        {
            return LuaGlue.Exception(L, "cjson.encode", x);
        }
    }

    /// <summary>decode(text, maxDepth, invalidNumbers); a number as text is read as its string form.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Decode(IntPtr L)
    {
        try
        {
            int type = LuaApi.lua_type(L, 1);
            if (type != LuaApi.TString && type != LuaApi.TNumber)
            {
                string got = type == LuaApi.TLightUserData ? "light userdata" : LuaStrings.TypeName(type);
                return LuaGlue.Error(L, "bad argument #1 to 'decode' (string expected, got " + got + ")");
            }
            long maxDepth = Math.Min(LuaApi.lua_tointegerx(L, 2, null), CJsonLimits.MaxDepth);
            bool invalidNumbers = LuaApi.lua_toboolean(L, 3) != 0;
            LuaApi.lua_settop(L, 1);
            nuint len;
            // Converts a number argument to its text in place, as the module's string check does.
            byte* text = LuaApi.lua_tolstring(L, 1, &len);
            new CJsonDecoder(L, text, (int)Math.Min(len, int.MaxValue), maxDepth, invalidNumbers).Run();
            return 1;
        }
        catch (CJsonDecoder.Failure f)
        {
            return LuaGlue.Error(L, f.Message);
        }
        catch (Exception x)
        {
            return LuaGlue.Exception(L, "cjson.decode", x);
        }
    }

    /// <summary>cap() -> the highest depth a script's limits can reach.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Cap(IntPtr L)
    {
        LuaApi.lua_pushinteger(L, CJsonLimits.MaxDepth);
        return 1;
    }
}
