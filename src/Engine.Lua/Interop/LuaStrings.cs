using System.Text;

namespace Engine.Lua.Interop;

/// <summary>Moves text and byte strings between managed code and the Lua stack without text round trips for bytes.</summary>
public static unsafe class LuaStrings
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static void Push(IntPtr L, string? s)
    {
        if (s == null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        int max = Utf8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s)
            {
                n = Utf8.GetBytes(c, s.Length, buf, max);
            }
            LuaApi.lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var bytes = Utf8.GetBytes(s);
        PushBytes(L, bytes);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // A null pointer with length 0 is fine for Lua, but keep a valid address anyway.
            byte dummy = 0;
            LuaApi.lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>The bytes of the string at idx; only valid while the value stays on the stack. Empty for non-strings.</summary>
    public static ReadOnlySpan<byte> Span(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TString)
        {
            return default;
        }
        nuint len;
        byte* p = LuaApi.lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>The string at idx as text (invalid UTF-8 becomes U+FFFD); null when it is not a string.</summary>
    public static string? ToText(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TString)
        {
            return null;
        }
        return Utf8.GetString(Span(L, idx));
    }

    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TString)
        {
            return null;
        }
        return Span(L, idx).ToArray();
    }

    public static string Decode(ReadOnlySpan<byte> bytes) => Utf8.GetString(bytes);

    /// <summary>Pushes a constant key (field name) given as UTF-8 literal.</summary>
    public static void PushKey(IntPtr L, ReadOnlySpan<byte> utf8) => PushBytes(L, utf8);

    /// <summary>Raw field read of t[key] (no metamethods, so it cannot raise); returns the value's type.</summary>
    public static int RawGetField(IntPtr L, int table, ReadOnlySpan<byte> key)
    {
        table = LuaApi.lua_absindex(L, table);
        PushBytes(L, key);
        return LuaApi.lua_rawget(L, table);
    }

    /// <summary>Raw t[key] = top of stack (popped).</summary>
    public static void RawSetField(IntPtr L, int table, string key)
    {
        table = LuaApi.lua_absindex(L, table);
        Push(L, key);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.lua_rawset(L, table);
    }

    public static string TypeName(int type) => type switch
    {
        LuaApi.TNone => "no value",
        LuaApi.TNil => "nil",
        LuaApi.TBoolean => "boolean",
        LuaApi.TLightUserData => "userdata",
        LuaApi.TNumber => "number",
        LuaApi.TString => "string",
        LuaApi.TTable => "table",
        LuaApi.TFunction => "function",
        LuaApi.TUserData => "userdata",
        LuaApi.TThread => "thread",
        _ => "?",
    };
}
