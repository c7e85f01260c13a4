using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using Engine.Lua.Binding;
using Engine.Lua.Hosting;
using Engine.Lua.Interop;

namespace Engine.Lua.Modules;

/// <summary>
/// The native half of "cjson": encoding walks Lua tables raw and writes the bytes of Lua strings as
/// they are; decoding reads with System.Text.Json and builds Lua values on the stack.
/// </summary>
internal static unsafe class CJsonCodec
{
    private sealed class EncodeOptions
    {
        public bool SparseConvert;
        public long SparseRatio = 2;
        public long SparseSafe = 10;
        public long MaxDepth = 1000;
        public int Precision = 14;
        public int InvalidNumbers; // 0 refuse, 1 allow as nan/inf, 2 as null
        public bool EmptyAsObject = true;
        public bool EscapeSlash = true;
    }

    private sealed class EncodeError(string message) : Exception(message);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Encode(IntPtr L)
    {
        try
        {
            var o = new EncodeOptions
            {
                SparseConvert = LuaApi.lua_toboolean(L, 2) != 0,
                SparseRatio = LuaApi.lua_tointegerx(L, 3, null),
                SparseSafe = LuaApi.lua_tointegerx(L, 4, null),
                MaxDepth = LuaApi.lua_tointegerx(L, 5, null),
                Precision = (int)LuaApi.lua_tointegerx(L, 6, null),
                InvalidNumbers = LuaApi.lua_type(L, 7) == LuaApi.TString ? 2 : LuaApi.lua_toboolean(L, 7) != 0 ? 1 : 0,
                EmptyAsObject = LuaApi.lua_toboolean(L, 8) != 0,
                EscapeSlash = LuaApi.lua_toboolean(L, 9) != 0,
            };
            var buffer = new ArrayBufferWriter<byte>(256);
            EncodeValue(L, 1, o, buffer, 0);
            LuaApi.lua_settop(L, 0);
            LuaStrings.PushBytes(L, buffer.WrittenSpan);
            return 1;
        }
        catch (EncodeError e)
        {
            return LuaGlue.Error(L, e.Message);
        }
        catch (Exception e)
        {
            return LuaGlue.Exception(L, "cjson.encode", e);
        }
    }

    private static void EncodeValue(IntPtr L, int idx, EncodeOptions o, ArrayBufferWriter<byte> w, int depth)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TNil:
                Write(w, "null"u8);
                return;
            case LuaApi.TBoolean:
                Write(w, LuaApi.lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8);
                return;
            case LuaApi.TNumber:
                WriteNumber(L, idx, o, w);
                return;
            case LuaApi.TString:
                WriteString(w, LuaStrings.Span(L, idx), o.EscapeSlash);
                return;
            case LuaApi.TLightUserData:
                if (LuaApi.lua_touserdata(L, idx) == null)
                {
                    Write(w, "null"u8);
                    return;
                }
                throw new EncodeError("Cannot serialise userdata: type not supported");
            case LuaApi.TTable:
                EncodeTable(L, idx, o, w, depth + 1);
                return;
            default:
                throw new EncodeError("Cannot serialise " + LuaStrings.TypeName(LuaApi.lua_type(L, idx)) + ": type not supported");
        }
    }

    private static void EncodeTable(IntPtr L, int idx, EncodeOptions o, ArrayBufferWriter<byte> w, int depth)
    {
        if (depth > o.MaxDepth)
        {
            throw new EncodeError("Cannot serialise, excessive nesting (" + depth + ")");
        }
        idx = LuaApi.lua_absindex(L, idx);
        if (LuaApi.lua_checkstack(L, 4) == 0)
        {
            throw new EncodeError("Cannot serialise, excessive nesting (" + depth + ")");
        }
        long arrayLength = ArrayLength(L, idx, o);
        if (arrayLength > 0 || (arrayLength == 0 && !o.EmptyAsObject))
        {
            Write(w, "["u8);
            for (long i = 1; i <= arrayLength; i++)
            {
                if (i > 1)
                {
                    Write(w, ","u8);
                }
                LuaApi.lua_rawgeti(L, idx, i);
                EncodeValue(L, -1, o, w, depth);
                LuaApi.Pop(L, 1);
            }
            Write(w, "]"u8);
            return;
        }
        Write(w, "{"u8);
        bool first = true;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, idx) != 0)
        {
            if (!first)
            {
                Write(w, ","u8);
            }
            first = false;
            int kt = LuaApi.lua_type(L, -2);
            if (kt == LuaApi.TString)
            {
                WriteString(w, LuaStrings.Span(L, -2), o.EscapeSlash);
            }
            else if (kt == LuaApi.TNumber)
            {
                // Number keys become strings; formatted here so lua_next's key stays untouched.
                var inner = new ArrayBufferWriter<byte>(24);
                WriteNumber(L, -2, o, inner);
                Write(w, "\""u8);
                Write(w, inner.WrittenSpan);
                Write(w, "\""u8);
            }
            else
            {
                throw new EncodeError("Cannot serialise table: table key must be a number or string");
            }
            Write(w, ":"u8);
            EncodeValue(L, -1, o, w, depth);
            LuaApi.Pop(L, 1);
        }
        Write(w, "}"u8);
    }

    /// <summary>-1 for an object, otherwise the length of the array (0 for an empty table).</summary>
    private static long ArrayLength(IntPtr L, int idx, EncodeOptions o)
    {
        long max = 0, items = 0;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, idx) != 0)
        {
            LuaApi.Pop(L, 1);
            if (LuaApi.lua_type(L, -1) == LuaApi.TNumber && LuaApi.lua_isinteger(L, -1) != 0)
            {
                long k = LuaApi.lua_tointegerx(L, -1, null);
                if (k >= 1)
                {
                    if (k > max)
                    {
                        max = k;
                    }
                    items++;
                    continue;
                }
            }
            else if (LuaApi.lua_type(L, -1) == LuaApi.TNumber)
            {
                double d = LuaApi.lua_tonumberx(L, -1, null);
                if (d >= 1 && d == Math.Floor(d) && d < 9e15)
                {
                    if ((long)d > max)
                    {
                        max = (long)d;
                    }
                    items++;
                    continue;
                }
            }
            LuaApi.Pop(L, 1);
            return -1;
        }
        if (o.SparseRatio > 0 && max > items * o.SparseRatio && max > o.SparseSafe)
        {
            if (!o.SparseConvert)
            {
                throw new EncodeError("Cannot serialise table: excessively sparse array");
            }
            return -1;
        }
        return max;
    }

    private static void WriteNumber(IntPtr L, int idx, EncodeOptions o, ArrayBufferWriter<byte> w)
    {
        if (LuaApi.lua_isinteger(L, idx) != 0)
        {
            WriteAscii(w, LuaApi.lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture));
            return;
        }
        double d = LuaApi.lua_tonumberx(L, idx, null);
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            switch (o.InvalidNumbers)
            {
                case 0:
                    throw new EncodeError("Cannot serialise number: must not be NaN or Infinity");
                case 2:
                    Write(w, "null"u8);
                    return;
                default:
                    WriteAscii(w, double.IsNaN(d) ? "nan" : d > 0 ? "inf" : "-inf");
                    return;
            }
        }
        WriteAscii(w, FormatG(d, o.Precision));
    }

    /// <summary>printf's %.{p}g: no trailing zeros, exponent with at least two digits.</summary>
    internal static string FormatG(double d, int precision)
    {
        if (d == 0)
        {
            return double.IsNegative(d) ? "-0" : "0";
        }
        int exp = (int)Math.Floor(Math.Log10(Math.Abs(d)));
        string s = d.ToString("E" + (precision - 1), CultureInfo.InvariantCulture);
        int e = s.IndexOf('E');
        exp = int.Parse(s.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (exp < -4 || exp >= precision)
        {
            string mant = TrimZeros(s[..e]);
            return mant + "e" + (exp < 0 ? "-" : "+") + Math.Abs(exp).ToString("00", CultureInfo.InvariantCulture);
        }
        string f = d.ToString("F" + Math.Max(0, precision - 1 - exp), CultureInfo.InvariantCulture);
        return TrimZeros(f);
    }

    private static string TrimZeros(string s)
    {
        if (s.IndexOf('.') < 0)
        {
            return s;
        }
        s = s.TrimEnd('0');
        return s.EndsWith('.') ? s[..^1] : s;
    }

    private static void WriteString(ArrayBufferWriter<byte> w, ReadOnlySpan<byte> s, bool escapeSlash)
    {
        Write(w, "\""u8);
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            byte c = s[i];
            ReadOnlySpan<byte> esc = c switch
            {
                (byte)'"' => "\\\""u8,
                (byte)'\\' => "\\\\"u8,
                (byte)'/' when escapeSlash => "\\/"u8,
                (byte)'\b' => "\\b"u8,
                (byte)'\f' => "\\f"u8,
                (byte)'\n' => "\\n"u8,
                (byte)'\r' => "\\r"u8,
                (byte)'\t' => "\\t"u8,
                _ => default,
            };
            if (esc.IsEmpty && c >= 0x20 && c != 0x7F)
            {
                continue;
            }
            Write(w, s[start..i]);
            if (esc.IsEmpty)
            {
                WriteAscii(w, "\\u" + c.ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                Write(w, esc);
            }
            start = i + 1;
        }
        Write(w, s[start..]);
        Write(w, "\""u8);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Write(ArrayBufferWriter<byte> w, ReadOnlySpan<byte> bytes) => w.Write(bytes);

    private static void WriteAscii(ArrayBufferWriter<byte> w, string s)
    {
        var span = w.GetSpan(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            span[i] = (byte)s[i];
        }
        w.Advance(s.Length);
    }

    // ---- decode ------------------------------------------------------------------------------

    private sealed class DecodeError(string message) : Exception(message);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Decode(IntPtr L)
    {
        try
        {
            long maxDepth = LuaApi.lua_tointegerx(L, 2, null);
            var bytes = LuaStrings.Span(L, 1).ToArray();
            LuaApi.lua_settop(L, 0);
            t_escaped = !System.Text.Unicode.Utf8.IsValid(bytes);
            if (t_escaped)
            {
                bytes = EscapeInvalid(bytes);
            }
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
            {
                MaxDepth = (int)Math.Clamp(maxDepth + 1, 1, int.MaxValue),
                CommentHandling = JsonCommentHandling.Disallow,
                AllowTrailingCommas = false,
            });
            if (!reader.Read())
            {
                throw new DecodeError("Expected value but found T_END at character 1");
            }
            DecodeValue(L, ref reader, maxDepth, 0);
            if (reader.Read())
            {
                throw new DecodeError("Expected the end but found invalid token at character " + (reader.TokenStartIndex + 1));
            }
            return 1;
        }
        catch (DecodeError e)
        {
            return LuaGlue.Error(L, e.Message);
        }
        catch (JsonException e)
        {
            long pos = e.BytePositionInLine ?? 0;
            return LuaGlue.Error(L, "Expected value but found invalid token at character " + (pos + 1));
        }
        catch (Exception e)
        {
            return LuaGlue.Exception(L, "cjson.decode", e);
        }
    }

    private static void DecodeValue(IntPtr L, ref Utf8JsonReader r, long maxDepth, int depth)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                CheckDepth(L, ref r, maxDepth, depth + 1);
                LuaApi.lua_createtable(L, 0, 4);
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    PushStringToken(L, ref r);
                    r.Read();
                    DecodeValue(L, ref r, maxDepth, depth + 1);
                    LuaApi.lua_rawset(L, -3);
                }
                return;
            case JsonTokenType.StartArray:
                CheckDepth(L, ref r, maxDepth, depth + 1);
                LuaApi.lua_createtable(L, 4, 0);
                long i = 0;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    DecodeValue(L, ref r, maxDepth, depth + 1);
                    LuaApi.lua_rawseti(L, -2, ++i);
                }
                return;
            case JsonTokenType.String:
                PushStringToken(L, ref r);
                return;
            case JsonTokenType.Number:
                if (r.TryGetInt64(out long l))
                {
                    LuaApi.lua_pushinteger(L, l);
                }
                else
                {
                    LuaApi.lua_pushnumber(L, r.GetDouble());
                }
                return;
            case JsonTokenType.True:
                LuaApi.lua_pushboolean(L, 1);
                return;
            case JsonTokenType.False:
                LuaApi.lua_pushboolean(L, 0);
                return;
            case JsonTokenType.Null:
                LuaApi.lua_pushlightuserdata(L, null);
                return;
            default:
                throw new DecodeError("Expected value but found invalid token at character " + (r.TokenStartIndex + 1));
        }
    }

    private static void CheckDepth(IntPtr L, ref Utf8JsonReader r, long maxDepth, int depth)
    {
        if (depth > maxDepth || LuaApi.lua_checkstack(L, 4) == 0)
        {
            throw new DecodeError("Found too many nested data structures (" + depth + ") at character " + (r.TokenStartIndex + 1));
        }
    }

    // Lua strings are bytes; text that is not UTF-8 crosses the reader with each stray byte
    // carried as a private-use character and is restored afterwards.
    [ThreadStatic] private static bool t_escaped;
    private const int StrayBase = 0xF700;

    private static byte[] EscapeInvalid(byte[] input)
    {
        var output = new List<byte>(input.Length + 16);
        Span<byte> enc = stackalloc byte[4];
        int i = 0;
        while (i < input.Length)
        {
            var status = System.Text.Rune.DecodeFromUtf8(input.AsSpan(i), out _, out int used);
            if (status == System.Buffers.OperationStatus.Done)
            {
                for (int k = 0; k < used; k++)
                {
                    output.Add(input[i + k]);
                }
                i += used;
                continue;
            }
            var stray = new System.Text.Rune(StrayBase + input[i]);
            int n = stray.EncodeToUtf8(enc);
            for (int k = 0; k < n; k++)
            {
                output.Add(enc[k]);
            }
            i++;
        }
        return output.ToArray();
    }

    private static void PushRestored(IntPtr L, ReadOnlySpan<byte> text)
    {
        var output = new List<byte>(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            var status = System.Text.Rune.DecodeFromUtf8(text[i..], out var rune, out int used);
            if (status == System.Buffers.OperationStatus.Done && rune.Value >= StrayBase + 0x80 && rune.Value <= StrayBase + 0xFF)
            {
                output.Add((byte)(rune.Value - StrayBase));
            }
            else
            {
                for (int k = 0; k < Math.Max(used, 1); k++)
                {
                    output.Add(text[i + k]);
                }
            }
            i += Math.Max(used, 1);
        }
        LuaStrings.PushBytes(L, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output));
    }

    private static void PushText(IntPtr L, ReadOnlySpan<byte> text)
    {
        if (t_escaped)
        {
            PushRestored(L, text);
        }
        else
        {
            LuaStrings.PushBytes(L, text);
        }
    }

    private static void PushStringToken(IntPtr L, ref Utf8JsonReader r)
    {
        if (!r.ValueIsEscaped)
        {
            PushText(L, r.HasValueSequence ? r.ValueSequence.ToArray() : r.ValueSpan);
            return;
        }
        int max = r.HasValueSequence ? (int)r.ValueSequence.Length : r.ValueSpan.Length;
        var buf = ArrayPool<byte>.Shared.Rent(Math.Max(max, 1));
        try
        {
            int n = r.CopyString(buf);
            PushText(L, buf.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buf);
        }
    }
}
