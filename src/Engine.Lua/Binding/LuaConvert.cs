/*
 * Moves values across the Lua stack in both directions for the binding glue. Readers look at a
 * stack index, check the Lua type strictly, and hand back the value through an out parameter with
 * null or a problem text as the result; pushers leave one value on top of the stack. Narrow
 * integer readers all go through ToInteger, functions and tables through ToReference, and exposed
 * objects through LuaHandles. PushObject and ToObject are the untyped pair, which pick the
 * conversion at run time and recurse into collections on the push side. Readers that take
 * callbacks turn a relative index into an absolute one first, because their own pushes would shift
 * it.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Lua.Hosting;
using Engine.Lua.Interop;

namespace Engine.Lua.Binding;

/// <summary>
/// Conversions between Lua values and native values. Readers return null on success and the
/// problem text otherwise, which the glue turns into an argument error naming the operation.
/// </summary>
public static unsafe class LuaConvert
{
    // ---- integers -------------------------------------------------------------------------

    public static string? ToInteger(IntPtr L, int idx, long min, long max, out long value)
    {
        // The type is tested before converting because lua_tointegerx also accepts strings that
        // look like numbers; here "10" is refused as a string.
        if (LuaApi.lua_type(L, idx) != LuaApi.TNumber)
        {
            value = 0;
            return "number expected, got " + Describe(L, idx);
        }
        int isInteger;
        // A float with an integral value in range, such as 3.0, already converts here, so the
        // branch below sees fractions, NaN, infinities and floats too large for a long.
        value = LuaApi.lua_tointegerx(L, idx, &isInteger);
        if (isInteger == 0)
        {
            // A float: integral values convert exactly, fractions truncate toward zero.
            double d = LuaApi.lua_tonumberx(L, idx, null);
            if (double.IsNaN(d))
            {
                return "number has no integer representation (NaN)";
            }
            if (double.IsInfinity(d))
            {
                return "number has no integer representation (infinity)";
            }
            // Truncation comes before the range checks, so 255.9 reads as 255 for a byte and -0.5
            // reads as 0 for an unsigned type. The upper bound is exclusive because 2^63 exists as
            // a double but not as a long, while -2^63 fits both.
            d = Math.Truncate(d);
            if (d < -9.2233720368547758E18 || d >= 9.2233720368547758E18)
            {
                return "number out of range";
            }
            value = (long)d;
        }
        if (value < min || value > max)
        {
            // Zero is stored so that the narrowing casts in the typed readers get a value that
            // fits even when the read failed.
            value = 0;
            return "number out of range";
        }
        return null;
    }

    public static string? ToInt32(IntPtr L, int idx, out int value)
    {
        // The bounds make the cast below lossless: v is within the int range on success and 0 on
        // failure. The other narrow readers work the same way with their own limits.
        var e = ToInteger(L, idx, int.MinValue, int.MaxValue, out long v);
        value = (int)v;
        return e;
    }

    public static string? ToInt64(IntPtr L, int idx, out long value) => ToInteger(L, idx, long.MinValue, long.MaxValue, out value);

    public static string? ToUInt32(IntPtr L, int idx, out uint value)
    {
        var e = ToInteger(L, idx, 0, uint.MaxValue, out long v);
        value = (uint)v;
        return e;
    }

    public static string? ToUInt64(IntPtr L, int idx, out ulong value)
    {
        // The upper limit is long.MaxValue because a Lua integer is a signed 64-bit value, so no
        // larger number can arrive as an integer.
        var e = ToInteger(L, idx, 0, long.MaxValue, out long v);
        value = (ulong)v;
        return e;
    }

    public static string? ToInt16(IntPtr L, int idx, out short value)
    {
        var e = ToInteger(L, idx, short.MinValue, short.MaxValue, out long v);
        value = (short)v;
        return e;
    }

    public static string? ToUInt16(IntPtr L, int idx, out ushort value)
    {
        var e = ToInteger(L, idx, ushort.MinValue, ushort.MaxValue, out long v);
        value = (ushort)v;
        return e;
    }

    public static string? ToByte(IntPtr L, int idx, out byte value)
    {
        var e = ToInteger(L, idx, byte.MinValue, byte.MaxValue, out long v);
        value = (byte)v;
        return e;
    }

    public static string? ToSByte(IntPtr L, int idx, out sbyte value)
    {
        var e = ToInteger(L, idx, sbyte.MinValue, sbyte.MaxValue, out long v);
        value = (sbyte)v;
        return e;
    }

    // ---- other scalars -------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string? ToDouble(IntPtr L, int idx, out double value)
    {
        // Integers pass this test too and are converted to double, which rounds those beyond 2^53
        // that have no exact double. Numeric strings are refused, though lua_tonumberx would
        // convert them.
        if (LuaApi.lua_type(L, idx) != LuaApi.TNumber)
        {
            value = 0;
            return "number expected, got " + Describe(L, idx);
        }
        value = LuaApi.lua_tonumberx(L, idx, null);
        return null;
    }

    public static string? ToSingle(IntPtr L, int idx, out float value)
    {
        var e = ToDouble(L, idx, out double d);
        // The cast rounds to the nearest float, and a magnitude beyond the float range becomes
        // infinity without a problem text.
        value = (float)d;
        return e;
    }

    public static string? ToBoolean(IntPtr L, int idx, out bool value)
    {
        int t = LuaApi.lua_type(L, idx);
        // Lua truthiness is not applied: lua_toboolean would call 0 or a string true, so anything
        // but a real boolean, nil included, is a problem.
        if (t != LuaApi.TBoolean)
        {
            value = false;
            return "boolean expected, got " + Describe(L, idx);
        }
        value = LuaApi.lua_toboolean(L, idx) != 0;
        return null;
    }

    /// <summary>Strings: nil reads as null; numbers are not taken as text.</summary>
    public static string? ToString(IntPtr L, int idx, out string? value)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.TString)
        {
            value = LuaStrings.ToText(L, idx);
            return null;
        }
        value = null;
        // The comparison covers both nil (0) and an absent argument (-1), so a trailing argument
        // the script left out reads as null instead of failing. The other readers that accept nil
        // use the same test.
        return t <= LuaApi.TNil ? null : "string expected, got " + Describe(L, idx);
    }

    /// <summary>
    /// Follows the same rules as ToString but keeps the raw bytes, for Lua strings that hold binary
    /// data rather than text.
    /// </summary>
    public static string? ToBytes(IntPtr L, int idx, out byte[]? value)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.TString)
        {
            value = LuaStrings.ToBytes(L, idx);
            return null;
        }
        value = null;
        return t <= LuaApi.TNil ? null : "string expected, got " + Describe(L, idx);
    }

    // ---- handles, references, objects ----------------------------------------------------

    /// <summary>An exposed object: nil and destroyed objects read as null.</summary>
    public static string? ToHandle<T>(IntPtr L, int idx, string typeName, out T? value) where T : class
    {
        int t = LuaApi.lua_type(L, idx);
        if (t <= LuaApi.TNil)
        {
            value = null;
            return null;
        }
        var raw = LuaHandles.Raw(L, idx);
        // The type is tested before the object's life, so a destroyed object of the right type
        // reads as null, while one of another type is a problem that Describe words as "destroyed"
        // plus its name.
        if (raw is T typed)
        {
            value = raw is EngineObject e && !e.IsAlive ? null : typed;
            return null;
        }
        value = null;
        return typeName + " expected, got " + Describe(L, idx);
    }

    /// <summary>
    /// Looks at the type alone, so a destroyed object still matches here although ToHandle would
    /// then read it as null.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsHandle<T>(IntPtr L, int idx) where T : class => LuaHandles.Raw(L, idx) is T;

    public static string? ToFunction(IntPtr L, int idx, out LuaFunction? value)
        => ToReference(L, idx, LuaApi.TFunction, "function", static (host, r) => new LuaFunction(host, r), out value);

    public static string? ToTable(IntPtr L, int idx, out LuaTable? value)
        => ToReference(L, idx, LuaApi.TTable, "table", static (host, r) => new LuaTable(host, r), out value);

    // nil gives none; any other type than the one asked for is an error; the value is pinned in the registry.
    private static string? ToReference<T>(IntPtr L, int idx, int type, string typeName, Func<LuaHost, int, T> make, out T? value) where T : class
    {
        int t = LuaApi.lua_type(L, idx);
        value = null;
        if (t <= LuaApi.TNil)
        {
            return null;
        }
        if (t != type)
        {
            return typeName + " expected, got " + Describe(L, idx);
        }
        // The host is checked before anything is pushed or pinned, so a closed host leaves the
        // stack as it was and takes no registry slot.
        var host = LuaHost.Active;
        if (host == null)
        {
            return "the Lua host is closed";
        }
        // luaL_ref pops the value it pins, so a copy is pushed first; the value at idx stays and
        // the stack ends balanced. A new slot is taken per call, so reading the same function
        // twice gives two references, and the pinned value cannot be collected until its slot is
        // freed.
        LuaApi.lua_pushvalue(L, idx);
        value = make(host, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
        return null;
    }

    /// <summary>Any Lua value as a native value (integers as long, floats as double, tables and functions as references).</summary>
    public static string? ToObject(IntPtr L, int idx, out object? value)
    {
        // No problem text comes from here: values without a native form, such as threads, read as
        // null, and so does a function read while no host is active.
        value = ToObject(L, idx);
        return null;
    }

    // Results are mostly flags and small counts: their boxes are shared rather than made per call.
    private static readonly object s_true = true, s_false = false;
    /// <summary>
    /// Holds the boxes for -1 to 256, with value v at index v + 1.
    /// </summary>
    private static readonly object[] s_smallIntegers = Enumerable.Range(-1, 258).Select(i => (object)(long)i).ToArray();

    /// <summary>
    /// The unsigned comparison tests both ends at once: -1 gives index 0 and 256 gives 257, both
    /// inside the 258 entries, while -2 gives -1, which as a ulong is huge and falls through to a
    /// fresh box.
    /// </summary>
    private static object BoxInteger(long v) => (ulong)(v + 1) < (ulong)s_smallIntegers.Length ? s_smallIntegers[v + 1] : v;

    public static object? ToObject(IntPtr L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TBoolean:
                return LuaApi.lua_toboolean(L, idx) != 0 ? s_true : s_false;
            case LuaApi.TNumber:
                // The Lua subtype decides, not the numeric value: 3 comes back as a long, 3.0 as a
                // double.
                return LuaApi.lua_isinteger(L, idx) != 0 ? BoxInteger(LuaApi.lua_tointegerx(L, idx, null)) : (object)LuaApi.lua_tonumberx(L, idx, null);
            case LuaApi.TString:
                return LuaStrings.ToText(L, idx);
            case LuaApi.TTable:
                // Native values that travel as tables are tried first, so they come back as the
                // boxed value and do not pin a registry reference.
                if (LuaValues.TryRead(L, idx, out var boxed))
                {
                    return boxed;
                }
                ToTable(L, idx, out var table);
                return table;
            case LuaApi.TFunction:
                ToFunction(L, idx, out var fn);
                return fn;
            case LuaApi.TUserData:
                return LuaHandles.Get(L, idx);
            default:
                return null;
        }
    }

    /// <summary>Pushes any native value; types that are not exposed push nil, so nothing unlisted reaches a script.</summary>
    public static void PushObject(IntPtr L, object? value)
    {
        // PushList and PushMap count on one value being pushed per call, so a case that cannot
        // push its value pushes nil instead of nothing.
        switch (value)
        {
            case null:
                LuaApi.lua_pushnil(L);
                return;
            case bool b:
                LuaApi.lua_pushboolean(L, b ? 1 : 0);
                return;
            case int i:
                LuaApi.lua_pushinteger(L, i);
                return;
            case long l:
                LuaApi.lua_pushinteger(L, l);
                return;
            case double d:
                LuaApi.lua_pushnumber(L, d);
                return;
            case float f:
                LuaApi.lua_pushnumber(L, f);
                return;
            case string s:
                LuaStrings.Push(L, s);
                return;
            // Must be matched ahead of the IList test below, since an array is an IList and would
            // otherwise become a table of numbers instead of a string.
            case byte[] bytes:
                LuaStrings.PushBytes(L, bytes);
                return;
            case short or ushort or byte or sbyte or uint:
                LuaApi.lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong ul:
                // Keeps the 64 bits and reinterprets the sign, so ulong.MaxValue reaches the
                // script as -1.
                LuaApi.lua_pushinteger(L, unchecked((long)ul));
                return;
            case Enum e:
                LuaApi.lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case LuaReference r:
                if (!r.PushTo(L))
                {
                    LuaApi.lua_pushnil(L);
                }
                return;
        }
        if (LuaValues.TryPush(L, value))
        {
            return;
        }
        // A type that is both a list and a dictionary is pushed as a list. Collections that are
        // neither, such as a HashSet, fall to PushHandle and become nil unless their type is
        // exposed; PushSequence serves those.
        if (value is IList list)
        {
            PushList(L, list);
            return;
        }
        if (value is IDictionary map)
        {
            PushMap(L, map);
            return;
        }
        PushHandle(L, value);
    }

    public static void PushList(IntPtr L, IList? list)
    {
        if (list == null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        LuaApi.lua_createtable(L, list.Count, 1);
        for (int i = 0; i < list.Count; i++)
        {
            // While elements are pushed, nested lists keep one table per level on the stack, so
            // room is asked for at each level rather than once.
            LuaApi.lua_checkstack(L, 2);
            PushObject(L, list[i]);
            LuaApi.lua_rawseti(L, -2, i + 1);
        }
        // The count is stored because null elements leave holes that make the # operator
        // unreliable: a list of a, null, c gives n = 3 with nothing at index 2.
        LuaApi.lua_pushinteger(L, list.Count);
        LuaStrings.RawSetField(L, -2, "n");
    }

    /// <summary>An exposed object as its handle; destroyed objects and objects of types that are not exposed push nil.</summary>
    public static void PushHandle(IntPtr L, object? value)
    {
        if (value == null || (value is EngineObject e && !e.IsAlive))
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        // The lookup starts from the run-time type, not the static type the caller held the value
        // as.
        int mt = LuaBindings.MetatableFor(value.GetType());
        if (mt == LuaApi.NoRef)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        LuaHandles.Push(L, value, mt);
    }

    /// <summary>Any sequence (a queue, say) as a 1-based table with n, each element pushed by <paramref name="push"/>.</summary>
    public static void PushSequence<T>(IntPtr L, IEnumerable<T>? items, Action<IntPtr, T> push)
    {
        if (items == null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        LuaApi.lua_checkstack(L, 4);
        LuaApi.lua_createtable(L, 0, 1);
        int i = 0;
        foreach (var item in items)
        {
            // The callback must push exactly one value; otherwise index -2 in the next call would
            // not be the table.
            push(L, item);
            LuaApi.lua_rawseti(L, -2, ++i);
        }
        LuaApi.lua_pushinteger(L, i);
        LuaStrings.RawSetField(L, -2, "n");
    }

    /// <summary>A key and value pair as the table {Key = k, Value = v}.</summary>
    public static void PushPair<TKey, TValue>(IntPtr L, KeyValuePair<TKey, TValue> pair, Action<IntPtr, TKey> pushKey, Action<IntPtr, TValue> pushValue)
    {
        LuaApi.lua_checkstack(L, 3);
        LuaApi.lua_createtable(L, 0, 2);
        // Both callbacks must push exactly one value, as the table is addressed at -2. A nil
        // leaves its field absent.
        pushKey(L, pair.Key);
        LuaStrings.RawSetField(L, -2, "Key");
        pushValue(L, pair.Value);
        LuaStrings.RawSetField(L, -2, "Value");
    }

    public static string? ToPair<TKey, TValue>(IntPtr L, int idx, Func<IntPtr, int, (TKey key, string? error)> readKey,
        Func<IntPtr, int, (TValue value, string? error)> readValue, out KeyValuePair<TKey, TValue> value)
    {
        value = default;
        if (LuaApi.lua_type(L, idx) != LuaApi.TTable)
        {
            return "table {Key, Value} expected, got " + Describe(L, idx);
        }
        // A relative index such as -1 would point at the fetched field once that is pushed, so it
        // is made absolute first.
        idx = LuaApi.lua_absindex(L, idx);
        LuaApi.lua_checkstack(L, 2);
        LuaStrings.RawGetField(L, idx, "Key"u8);
        var (k, ke) = readKey(L, -1);
        // Popped before the error test, so the stack is balanced on the failing path as well.
        LuaApi.Pop(L, 1);
        if (ke != null)
        {
            return "Key: " + ke;
        }
        LuaStrings.RawGetField(L, idx, "Value"u8);
        var (v, ve) = readValue(L, -1);
        LuaApi.Pop(L, 1);
        if (ve != null)
        {
            return "Value: " + ve;
        }
        value = new KeyValuePair<TKey, TValue>(k, v);
        return null;
    }

    /// <summary>A routine as an opaque handle that only native operations can run.</summary>
    public static void PushRoutine(IntPtr L, System.Collections.IEnumerator? routine) =>
        PushHandle(L, routine == null ? null : new LuaRoutine(routine));

    public static string? ToRoutine(IntPtr L, int idx, out System.Collections.IEnumerator? value)
    {
        var e = ToHandle<LuaRoutine>(L, idx, "Routine", out var routine);
        value = null;
        if (e != null || routine == null)
        {
            return e;
        }
        // Reading takes the enumerator out of its handle, so it cannot be repeated: a handle with
        // nothing left to take is a problem, whereas nil gives null without one.
        value = routine.Take();
        return value == null ? "the routine was already started" : null;
    }

    /// <summary>
    /// A delegate as the script function it was made from; a native delegate as an opaque handle
    /// that scripts can only hand back.
    /// </summary>
    public static void PushDelegate(IntPtr L, Delegate? d)
    {
        // A function is found just for a single delegate whose callback is plain. Combined
        // delegates and callbacks that add a bound table go on as handles, because the function
        // alone would not do the same work.
        var fn = LuaCallbacks.FunctionOf(d);
        if (fn != null)
        {
            if (!fn.PushTo(L))
            {
                LuaApi.lua_pushnil(L);
            }
            return;
        }
        PushHandle(L, d);
    }

    /// <summary>A script function (made into a delegate by <paramref name="make"/>), a native delegate handle of that type, or nil.</summary>
    public static string? ToDelegate<T>(IntPtr L, int idx, Func<LuaFunction, T> make, out T? value) where T : Delegate
    {
        value = null;
        // Handles are tried first because ToFunction refuses userdata. A handle to a delegate of
        // another type falls through and gets the "function expected" text.
        if (LuaApi.lua_type(L, idx) == LuaApi.TUserData && LuaHandles.Raw(L, idx) is T native)
        {
            value = native;
            return null;
        }
        var e = ToFunction(L, idx, out var fn);
        if (e != null)
        {
            return e;
        }
        value = fn == null ? null : make(fn);
        return null;
    }

    /// <summary>A map as a table keyed by its keys (integers or strings); null pushes nil.</summary>
    public static void PushMap(IntPtr L, IDictionary? map)
    {
        if (map == null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        LuaApi.lua_createtable(L, 0, map.Count);
        foreach (DictionaryEntry e in map)
        {
            // Keys of other types are skipped without notice, and that includes enums, since a
            // boxed enum does not match int.
            if (e.Key is not (string or int or long or short or byte or uint))
            {
                continue;
            }
            LuaApi.lua_checkstack(L, 3);
            PushObject(L, e.Key);
            // A null value becomes nil, and setting nil stores nothing, so the script cannot tell
            // such a key from a missing one.
            PushObject(L, e.Value);
            LuaApi.lua_rawset(L, -3);
        }
    }

    /// <summary>Reads a table as a map; entries whose key or value do not convert give the problem; nil reads as an empty map.</summary>
    public static string? ToMap<TKey, TValue>(IntPtr L, int idx, Func<IntPtr, int, (TKey key, string? error)> readKey,
        Func<IntPtr, int, (TValue value, string? error)> readValue, out Dictionary<TKey, TValue> value) where TKey : notnull
    {
        // The map is non-null even on failure, but may then hold the entries read before the bad
        // one, so the returned text must be checked first.
        value = new Dictionary<TKey, TValue>();
        int t = LuaApi.lua_type(L, idx);
        if (t <= LuaApi.TNil)
        {
            return null;
        }
        if (t != LuaApi.TTable)
        {
            return "table expected, got " + Describe(L, idx);
        }
        idx = LuaApi.lua_absindex(L, idx);
        LuaApi.lua_checkstack(L, 3);
        // lua_next pops a key and pushes the following key and value, so nil starts the walk, and
        // the loop pops the value but leaves the key for the next step.
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, idx) != 0)
        {
            // The key must not be changed in place, as lua_next needs it intact; a reader that
            // called lua_tolstring on a number key would turn it into a string and break the walk.
            // ToString avoids this by refusing numbers.
            var (k, keyError) = readKey(L, -2);
            var (v, valueError) = readValue(L, -1);
            if (keyError != null || valueError != null)
            {
                LuaApi.Pop(L, 2);
                return keyError != null ? "key: " + keyError : "value of " + k + ": " + valueError;
            }
            // A key can read as null without an error, for instance a handle to a destroyed
            // object, and the dictionary would throw on it.
            if (k is null)
            {
                LuaApi.Pop(L, 2);
                return "key: nil";
            }
            // Distinct Lua keys may convert to the same native key, as 1 and 1.5 do through
            // ToInt32; the one met later replaces the other, and Lua does not define that order.
            value[k] = v;
            LuaApi.Pop(L, 1);
        }
        return null;
    }

    public static void PushString(IntPtr L, string? s) => LuaStrings.Push(L, s);

    public static void PushBytes(IntPtr L, byte[]? bytes)
    {
        if (bytes == null)
        {
            LuaApi.lua_pushnil(L);
        }
        else
        {
            LuaStrings.PushBytes(L, bytes);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool b) => LuaApi.lua_pushboolean(L, b ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(IntPtr L, long v) => LuaApi.lua_pushinteger(L, v);

    /// <summary>
    /// Keeps the float subtype: 3 pushed here is 3.0 to the script, and lua_isinteger says no to
    /// it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double v) => LuaApi.lua_pushnumber(L, v);

    public static void PushUInt64(IntPtr L, ulong v) => LuaApi.lua_pushinteger(L, unchecked((long)v));

    // ---- sequences ------------------------------------------------------------------------

    /// <summary>Reads a sequence table (1..#t) element by element; nil reads as an empty sequence.</summary>
    public static string? ToSequence<T>(IntPtr L, int idx, Func<IntPtr, int, (T value, string? error)> read, out List<T> value)
    {
        value = new List<T>();
        int t = LuaApi.lua_type(L, idx);
        if (t <= LuaApi.TNil)
        {
            return null;
        }
        if (t != LuaApi.TTable)
        {
            return "table expected, got " + Describe(L, idx);
        }
        idx = LuaApi.lua_absindex(L, idx);
        // The raw length ignores a __len metamethod, and the n field is not consulted. In a table
        // with holes, Lua may report any border as the length.
        long n = (long)LuaApi.lua_rawlen(L, idx);
        LuaApi.lua_checkstack(L, 2);
        for (long i = 1; i <= n; i++)
        {
            LuaApi.lua_rawgeti(L, idx, i);
            var (v, err) = read(L, -1);
            LuaApi.Pop(L, 1);
            if (err != null)
            {
                // Names the 1-based position, for example "element 2: number expected, got
                // string". The list keeps the elements read before it.
                return "element " + i + ": " + err;
            }
            value.Add(v);
        }
        return null;
    }

    public static string Describe(IntPtr L, int idx)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.TUserData)
        {
            // Userdata is named by its script type where an object is behind it; otherwise it
            // falls through to the plain Lua type name.
            var raw = LuaHandles.Raw(L, idx);
            if (raw != null)
            {
                return raw is EngineObject e && !e.IsAlive ? "destroyed " + LuaBindings.LuaNameOf(raw.GetType()) : LuaBindings.LuaNameOf(raw.GetType());
            }
        }
        if (t == LuaApi.TNumber)
        {
            // Tells the subtypes apart, so a problem text can say "got integer" for 3 and "got
            // number" for 3.5.
            return LuaApi.lua_isinteger(L, idx) != 0 ? "integer" : "number";
        }
        return LuaStrings.TypeName(t);
    }
}
