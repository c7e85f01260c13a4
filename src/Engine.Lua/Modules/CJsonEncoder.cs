/*
 * Serialises one Lua value into a growing byte buffer. The caller sets the option fields, calls
 * Run, reads Written and may then call Trim. Value picks the form by Lua type and recurses through
 * Table, which first has ArrayLength walk the keys to choose between array and object. The output
 * goes into _buf at _len after Reserve has made room. A Failure leaves partial output and extra
 * Lua stack slots behind, but Run resets _len, so the instance can be used again.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Lua.Interop;

namespace Engine.Lua.Modules;

/// <summary>
/// Writes a Lua value as JSON the way the C module does: tables read raw, strings as their bytes,
/// a table with only positive integer keys as an array (holes as null), anything else as an object.
/// </summary>
internal sealed unsafe class CJsonEncoder
{
    /// <summary>
    /// Message is the text for the script; CJsonCodec.Encode catches this type apart from
    /// unexpected exceptions.
    /// </summary>
    public sealed class Failure(string message) : Exception(message);

    /// <summary>
    /// Decides whether a table found too sparse is written as an object or fails.
    /// </summary>
    public bool SparseConvert;
    /// <summary>
    /// Zero or less turns the sparse test off.
    /// </summary>
    public long SparseRatio = 2;
    /// <summary>
    /// A table whose highest index does not exceed this is not treated as sparse.
    /// </summary>
    public long SparseSafe = 10;
    public long MaxDepth = 1000;
    /// <summary>
    /// Significant digits for floats; integers are written in full.
    /// </summary>
    public int Precision = 14;
    public int InvalidNumbers; // 0 refuse, 1 "NaN"/"Infinity", 2 null
    public bool EmptyAsObject = true;
    public bool EscapeSlash = true;

    private byte[] _buf = new byte[256];
    private int _len;
    private IntPtr _L;

    /// <summary>
    /// A view of the live buffer, to be used before the next Run or Trim.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buf.AsSpan(0, _len);

    /// <summary>Encodes the value at idx; the buffer is kept for the next call unless released.</summary>
    public void Run(IntPtr L, int idx)
    {
        _L = L;
        _len = 0;
        // Made absolute because pushes during the walk would shift a relative index.
        Value(LuaApi.lua_absindex(L, idx), 0);
    }

    /// <summary>Lets go of a buffer grown past most bytes, so one huge encode is not held for good.</summary>
    public void Trim(int most)
    {
        // _len is not reset, so Written has to be read before this call.
        if (_buf.Length > most)
        {
            _buf = new byte[256];
        }
    }

    /// <summary>
    /// idx must be absolute, and depth counts the tables around this value. On success the Lua
    /// stack ends as it began.
    /// </summary>
    private void Value(int idx, int depth)
    {
        IntPtr L = _L;
        int type = LuaApi.lua_type(L, idx);
        switch (type)
        {
            case LuaApi.TString:
                String(LuaStrings.Span(L, idx));
                return;
            case LuaApi.TNumber:
                Number(idx);
                return;
            case LuaApi.TBoolean:
                Put(LuaApi.lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8);
                return;
            case LuaApi.TTable:
                Table(idx, depth + 1);
                return;
            case LuaApi.TNil:
                Put("null"u8);
                return;
            // Only the NULL pointer, which the decoder pushes for null, is accepted; other light
            // userdata falls through to the failure.
            case LuaApi.TLightUserData when LuaApi.lua_touserdata(L, idx) == null:
                Put("null"u8);
                return;
            default:
                throw new Failure("Cannot serialise " + LuaStrings.TypeName(type) + ": type not supported");
        }
    }

    private void Table(int idx, int depth)
    {
        IntPtr L = _L;
        // Key, value and one spare slot per level; the execution-stack test guards threads with small stacks.
        if (depth > MaxDepth || LuaApi.lua_checkstack(L, 3) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new Failure("Cannot serialise, excessive nesting (" + depth.ToString(CultureInfo.InvariantCulture) + ")");
        }
        long length = ArrayLength(idx);
        // An empty table has length 0 and becomes [] or {} by the option; -1 goes on to the object
        // form.
        if (length > 0 || (length == 0 && !EmptyAsObject))
        {
            Put((byte)'[');
            for (long i = 1; i <= length; i++)
            {
                if (i > 1)
                {
                    Put((byte)',');
                }
                // A hole is pushed as nil and written as null: {[1]=5, [3]=7} gives [5,null,7].
                LuaApi.lua_rawgeti(L, idx, i);
                Value(LuaApi.lua_gettop(L), depth);
                LuaApi.Pop(L, 1);
            }
            Put((byte)']');
            return;
        }
        Put((byte)'{');
        bool comma = false;
        // A nil key starts the walk. Each lua_next replaces the key with the next key and value,
        // so the loop pops only the value and leaves the key in place.
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, idx) != 0)
        {
            if (comma)
            {
                Put((byte)',');
            }
            comma = true;
            int top = LuaApi.lua_gettop(L);
            int keyType = LuaApi.lua_type(L, top - 1);
            if (keyType == LuaApi.TNumber)
            {
                // Formatted, never converted in place: lua_next needs the key as it is.
                Put((byte)'"');
                // JSON keys must be strings, hence the quotes around the number: {[0]=true} gives
                // {"0":true}.
                Number(top - 1);
                Put("\":"u8);
            }
            else if (keyType == LuaApi.TString)
            {
                String(LuaStrings.Span(L, top - 1));
                Put((byte)':');
            }
            else
            {
                throw new Failure("Cannot serialise " + LuaStrings.TypeName(keyType) + ": table key must be a number or string");
            }
            Value(top, depth);
            LuaApi.Pop(L, 1);
        }
        Put((byte)'}');
    }

    /// <summary>-1 for an object, otherwise the array length (0 for an empty table).</summary>
    private long ArrayLength(int idx)
    {
        IntPtr L = _L;
        long max = 0, items = 0;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, idx) != 0)
        {
            // Dropping the value leaves the key on top, where it can be tested and where lua_next
            // expects it. An early return must pop that key too, while a finished walk leaves
            // nothing behind.
            LuaApi.Pop(L, 1);
            if (LuaApi.lua_isinteger(L, -1) != 0)
            {
                long k = LuaApi.lua_tointegerx(L, -1, null);
                // Zero and negative keys have no place in a JSON array, so they make the table an
                // object.
                if (k >= 1)
                {
                    max = Math.Max(max, k);
                    items++;
                    continue;
                }
            }
            // Float keys in Lua 5.4 tables are never integral, so any other key makes an object.
            LuaApi.Pop(L, 1);
            return -1;
        }
        // With ratio 2 and safe 10, a lone key 11 is sparse (11 > 2 and 11 > 10), but a lone key
        // 10 is written as an array with nine nulls in front.
        if (SparseRatio > 0 && max > items * SparseRatio && max > SparseSafe)
        {
            if (!SparseConvert)
            {
                throw new Failure("Cannot serialise table: excessively sparse array");
            }
            return -1;
        }
        return max;
    }

    private void Number(int idx)
    {
        IntPtr L = _L;
        if (LuaApi.lua_isinteger(L, idx) != 0)
        {
            // The longest value, the smallest 64-bit integer, takes 20 characters with its sign.
            Span<byte> digits = stackalloc byte[24];
            LuaApi.lua_tointegerx(L, idx, null).TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
            Put(digits[..n]);
            return;
        }
        double d = LuaApi.lua_tonumberx(L, idx, null);
        if (!double.IsFinite(d))
        {
            switch (InvalidNumbers)
            {
                case 0:
                    throw new Failure("Cannot serialise number: must not be NaN or Infinity");
                case 1:
                    Put(double.IsNaN(d) ? "NaN"u8 : d > 0 ? "Infinity"u8 : "-Infinity"u8);
                    return;
                default:
                    Put("null"u8);
                    return;
            }
        }
        // FormatG writes straight into the buffer, so room for the longest result is needed first;
        // _len then grows by what was really written.
        Reserve(CJsonNumber.MaxFormattedLength);
        _len += CJsonNumber.FormatG(d, Precision, _buf.AsSpan(_len, CJsonNumber.MaxFormattedLength));
    }

    private static readonly byte[] EscapeKind = BuildEscapeKinds();

    private static byte[] BuildEscapeKinds()
    {
        var kinds = new byte[256];
        // Has to run first, as the lines below replace some of these entries with short escapes.
        for (int c = 0; c < 0x20; c++)
        {
            kinds[c] = (byte)'u';
        }
        kinds['\b'] = (byte)'b';
        kinds['\t'] = (byte)'t';
        kinds['\n'] = (byte)'n';
        kinds['\f'] = (byte)'f';
        kinds['\r'] = (byte)'r';
        kinds['"'] = (byte)'"';
        kinds['\\'] = (byte)'\\';
        kinds['/'] = (byte)'/';
        kinds[0x7F] = (byte)'u';
        return kinds;
    }

    /// <summary>
    /// Copies runs of plain bytes in one go and breaks them at bytes that need an escape. Bytes
    /// from 0x80 up have kind 0 and pass through unchecked.
    /// </summary>
    private void String(ReadOnlySpan<byte> s)
    {
        Put((byte)'"');
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            byte kind = EscapeKind[s[i]];
            if (kind == 0 || (kind == '/' && !EscapeSlash))
            {
                continue;
            }
            Put(s[start..i]);
            if (kind == 'u')
            {
                Put("\\u00"u8);
                Put((byte)"0123456789abcdef"[s[i] >> 4]);
                Put((byte)"0123456789abcdef"[s[i] & 15]);
            }
            else
            {
                Put((byte)'\\');
                Put(kind);
            }
            start = i + 1;
        }
        Put(s[start..]);
        Put((byte)'"');
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Put(byte b)
    {
        // Tested here so that Reserve is called just when the buffer is full.
        if (_len == _buf.Length)
        {
            Reserve(1);
        }
        _buf[_len++] = b;
    }

    private void Put(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(_len));
        _len += bytes.Length;
    }

    /// <summary>
    /// Makes room for more bytes or throws at the size limit. It may replace _buf, so a span taken
    /// earlier would show the old array.
    /// </summary>
    private void Reserve(int more)
    {
        if (_buf.Length - _len >= more)
        {
            return;
        }
        int limit = CJsonLimits.MaxEncodedBytes;
        if ((long)_len + more > limit)
        {
            throw new Failure("Cannot serialise, output exceeds " + limit.ToString(CultureInfo.InvariantCulture) + " bytes");
        }
        // At least doubles, so many small writes stay cheap: with 250 of 256 bytes used, 300 more
        // gives max(512, 550) = 550. The sums are in long so they cannot overflow before the limit
        // caps them.
        long want = Math.Max((long)_buf.Length * 2, (long)_len + more);
        Array.Resize(ref _buf, (int)Math.Min(want, limit));
    }
}
