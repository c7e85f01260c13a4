/*
 * Moves small numeric structs between native code and Lua in both directions, keeping the caller's
 * stack balanced. The Push overloads build a table field by field through Set, and SetMeta then
 * attaches the shared metatable. The To methods read fields through Get and GetOptional and report
 * failure as text instead of throwing. TryPush and TryRead serve callers that do not know the
 * type: one switches on the boxed value, the other identifies the table's metatable through Which.
 * The metatable references are the shared state; LuaHost fills them after running the value
 * prelude and resets them on closing.
 */
using Engine.Lua.Interop;

namespace Engine.Lua.Binding;

/// <summary>
/// Vectors, quaternions and colours travel as plain tables {x, y, z[, w]} / {r, g, b, a} with a
/// shared metatable per type that carries their arithmetic; any table with the fields is accepted back.
/// </summary>
public static unsafe class LuaValues
{
    /// <summary>
    /// Registry references, meaningful only in the state that made them. While one is NoRef, the
    /// matching Push still works but leaves a table without a metatable.
    /// </summary>
    internal static int Vector2Mt = LuaApi.NoRef, Vector3Mt = LuaApi.NoRef, Vector4Mt = LuaApi.NoRef,
        QuaternionMt = LuaApi.NoRef, ColorMt = LuaApi.NoRef;

    internal static void Reset() => Vector2Mt = Vector3Mt = Vector4Mt = QuaternionMt = ColorMt = LuaApi.NoRef;

    public static void Push(IntPtr L, Vector2 v)
    {
        // Presizes the hash part for two named fields, with no array part, so the two sets need
        // not grow the table.
        LuaApi.lua_createtable(L, 0, 2);
        Set(L, "x"u8, v.X);
        Set(L, "y"u8, v.Y);
        SetMeta(L, Vector2Mt);
    }

    public static void Push(IntPtr L, Vector3 v)
    {
        LuaApi.lua_createtable(L, 0, 3);
        Set(L, "x"u8, v.X);
        Set(L, "y"u8, v.Y);
        Set(L, "z"u8, v.Z);
        SetMeta(L, Vector3Mt);
    }

    public static void Push(IntPtr L, Vector4 v)
    {
        LuaApi.lua_createtable(L, 0, 4);
        Set(L, "x"u8, v.X);
        Set(L, "y"u8, v.Y);
        Set(L, "z"u8, v.Z);
        Set(L, "w"u8, v.W);
        SetMeta(L, Vector4Mt);
    }

    public static void Push(IntPtr L, Quaternion q)
    {
        LuaApi.lua_createtable(L, 0, 4);
        Set(L, "x"u8, q.X);
        Set(L, "y"u8, q.Y);
        Set(L, "z"u8, q.Z);
        Set(L, "w"u8, q.W);
        SetMeta(L, QuaternionMt);
    }

    public static void Push(IntPtr L, Color c)
    {
        LuaApi.lua_createtable(L, 0, 4);
        Set(L, "r"u8, c.R);
        Set(L, "g"u8, c.G);
        Set(L, "b"u8, c.B);
        Set(L, "a"u8, c.A);
        SetMeta(L, ColorMt);
    }

    /// <summary>
    /// Returns null on success, otherwise the problem as text. On failure v may be partly filled:
    /// {x=5} leaves v.X at 5 and v.Y at 0.
    /// </summary>
    public static string? ToVector2(IntPtr L, int idx, out Vector2 v)
    {
        v = default;
        if (LuaApi.lua_type(L, idx) != LuaApi.TTable)
        {
            return "Vector2 expected, got " + LuaConvert.Describe(L, idx);
        }
        if (!Get(L, idx, "x"u8, out v.X) || !Get(L, idx, "y"u8, out v.Y))
        {
            return "Vector2 expected (a table with numbers x and y)";
        }
        return null;
    }

    public static string? ToVector3(IntPtr L, int idx, out Vector3 v)
    {
        v = default;
        if (LuaApi.lua_type(L, idx) != LuaApi.TTable)
        {
            return "Vector3 expected, got " + LuaConvert.Describe(L, idx);
        }
        // Only z may be absent, so {x=1, y=2} reads as (1, 2, 0), while z="3" is refused.
        if (!Get(L, idx, "x"u8, out v.X) || !Get(L, idx, "y"u8, out v.Y) || !GetOptional(L, idx, "z"u8, 0f, out v.Z))
        {
            return "Vector3 expected (a table with numbers x, y and z)";
        }
        return null;
    }

    public static string? ToVector4(IntPtr L, int idx, out Vector4 v)
    {
        v = default;
        if (LuaApi.lua_type(L, idx) != LuaApi.TTable)
        {
            return "Vector4 expected, got " + LuaConvert.Describe(L, idx);
        }
        // Missing z and w both read as 0, so a two-field table is accepted here too.
        if (!Get(L, idx, "x"u8, out v.X) || !Get(L, idx, "y"u8, out v.Y) || !GetOptional(L, idx, "z"u8, 0f, out v.Z) || !GetOptional(L, idx, "w"u8, 0f, out v.W))
        {
            return "Vector4 expected (a table with numbers x, y, z and w)";
        }
        return null;
    }

    public static string? ToQuaternion(IntPtr L, int idx, out Quaternion q)
    {
        q = default;
        if (LuaApi.lua_type(L, idx) != LuaApi.TTable)
        {
            return "Quaternion expected, got " + LuaConvert.Describe(L, idx);
        }
        // All four components are required; none has a default.
        if (!Get(L, idx, "x"u8, out q.X) || !Get(L, idx, "y"u8, out q.Y) || !Get(L, idx, "z"u8, out q.Z) || !Get(L, idx, "w"u8, out q.W))
        {
            return "Quaternion expected (a table with numbers x, y, z and w)";
        }
        return null;
    }

    public static string? ToColor(IntPtr L, int idx, out Color c)
    {
        c = default;
        if (LuaApi.lua_type(L, idx) != LuaApi.TTable)
        {
            return "Color expected, got " + LuaConvert.Describe(L, idx);
        }
        // A missing alpha means 1, so {r=1, g=0, b=0} reads as (1, 0, 0, 1).
        if (!Get(L, idx, "r"u8, out c.R) || !Get(L, idx, "g"u8, out c.G) || !Get(L, idx, "b"u8, out c.B) || !GetOptional(L, idx, "a"u8, 1f, out c.A))
        {
            return "Color expected (a table with numbers r, g, b and a)";
        }
        return null;
    }

    /// <summary>A table carrying one of the value metatables, as its boxed native value.</summary>
    internal static bool TryRead(IntPtr L, int idx, out object? value)
    {
        value = null;
        // A result of 0 means no metatable and nothing pushed, so there is nothing to pop.
        if (LuaApi.lua_getmetatable(L, idx) == 0)
        {
            return false;
        }
        int mt = Which(L);
        // Popped before the conversions below, because a negative idx such as -1 would otherwise
        // point at the metatable instead of the value.
        LuaApi.Pop(L, 1);
        // A matching metatable is not enough: if a script has cleared a required field, the
        // conversion fails and value stays null.
        if (mt == Vector2Mt && ToVector2(L, idx, out var v2) == null) value = v2;
        else if (mt == Vector3Mt && ToVector3(L, idx, out var v3) == null) value = v3;
        else if (mt == Vector4Mt && ToVector4(L, idx, out var v4) == null) value = v4;
        else if (mt == QuaternionMt && ToQuaternion(L, idx, out var q) == null) value = q;
        else if (mt == ColorMt && ToColor(L, idx, out var c) == null) value = c;
        return value != null;
    }

    /// <summary>
    /// On false nothing has been pushed, so the caller still has to handle the value.
    /// </summary>
    internal static bool TryPush(IntPtr L, object value)
    {
        switch (value)
        {
            case Vector2 v2: Push(L, v2); return true;
            case Vector3 v3: Push(L, v3); return true;
            case Vector4 v4: Push(L, v4); return true;
            case Quaternion q: Push(L, q); return true;
            case Color c: Push(L, c); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Expects the metatable to identify on top of the stack and leaves it there; NoRef means it is
    /// none of the five.
    /// </summary>
    private static int Which(IntPtr L)
    {
        foreach (int r in new[] { Vector2Mt, Vector3Mt, Vector4Mt, QuaternionMt, ColorMt })
        {
            if (r == LuaApi.NoRef)
            {
                continue;
            }
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, r);
            // The candidate is at -1 and the metatable in question at -2. Raw equality compares
            // identity and runs no __eq.
            bool same = LuaApi.lua_rawequal(L, -1, -2) != 0;
            LuaApi.Pop(L, 1);
            if (same)
            {
                return r;
            }
        }
        return LuaApi.NoRef;
    }

    private static void Set(IntPtr L, ReadOnlySpan<byte> key, float value)
    {
        LuaStrings.PushBytes(L, key);
        LuaApi.lua_pushnumber(L, value);
        // With key and value pushed, the table sits at -3; the call pops both and leaves the table
        // on top.
        LuaApi.lua_rawset(L, -3);
    }

    private static void SetMeta(IntPtr L, int mt)
    {
        if (mt == LuaApi.NoRef)
        {
            return;
        }
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, mt);
        // Pops the metatable, so the value table is on top again as the Push result.
        LuaApi.lua_setmetatable(L, -2);
    }

    private static bool Get(IntPtr L, int idx, ReadOnlySpan<byte> key, out float value)
    {
        int t = LuaStrings.RawGetField(L, idx, key);
        // The type is tested first because lua_tonumberx would also convert a string such as
        // "1.5"; only real numbers pass, narrowed from double to float.
        value = t == LuaApi.TNumber ? (float)LuaApi.lua_tonumberx(L, -1, null) : 0f;
        LuaApi.Pop(L, 1);
        return t == LuaApi.TNumber;
    }

    private static bool GetOptional(IntPtr L, int idx, ReadOnlySpan<byte> key, float fallback, out float value)
    {
        int t = LuaStrings.RawGetField(L, idx, key);
        value = t == LuaApi.TNumber ? (float)LuaApi.lua_tonumberx(L, -1, null) : fallback;
        LuaApi.Pop(L, 1);
        // Nil succeeds with the fallback. Another type also writes the fallback but returns false,
        // so a wrongly typed field is reported rather than defaulted.
        return t is LuaApi.TNumber or LuaApi.TNil;
    }
}
