/*
 * Decodes JSON by recursive descent, leaving the result as one value on top of the Lua stack. Run
 * reads the first token with Next and hands it to Value, which pushes a scalar or goes into Object
 * or Array; these call Next and Value in turn until their closing bracket. Next is the lexer and
 * moves _pos, while _depth counts the open containers. Token text is borrowed, from the input or
 * from _tmp, so it has to be pushed before another string is read. An instance serves one text,
 * because Run does not reset _pos or _depth, and a failure leaves half-built tables on the stack
 * for the caller to deal with.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Lua.Interop;

namespace Engine.Lua.Modules;

/// <summary>
/// Reads JSON onto the Lua stack with the C module's lexer and its messages: "Expected value but
/// found T_END at character 21", the position 1-based where the offending token starts. As there,
/// a zero byte ends the text, bytes inside strings pass through unchecked, and null is a NULL
/// light userdata.
/// </summary>
internal sealed unsafe class CJsonDecoder
{
    /// <summary>
    /// Message is the full text meant for the script. CJsonCodec.Decode catches this type apart
    /// from other exceptions, so bad input is not reported as an internal error.
    /// </summary>
    public sealed class Failure(string message) : Exception(message);

    /// <summary>
    /// The order must match TokenNames, which Unexpected indexes by the numeric value.
    /// </summary>
    private enum Tok
    {
        /// <summary>
        /// Whitespace and Unknown stay inside the lexer: Next skips the first and turns the second
        /// into a real type or Error before it returns.
        /// </summary>
        ObjBegin, ObjEnd, ArrBegin, ArrEnd, String, Number, Boolean, Null, Colon, Comma, End, Whitespace, Error, Unknown,
    }

    private static readonly string[] TokenNames =
    [
        "T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL",
        "T_COLON", "T_COMMA", "T_END", "T_WHITESPACE", "T_ERROR", "T_UNKNOWN",
    ];

    /// <summary>
    /// Indexed by the raw byte, so it needs all 256 entries; a byte that is not set explicitly is
    /// an error.
    /// </summary>
    private static readonly Tok[] CharToken = BuildCharTokens();

    private static Tok[] BuildCharTokens()
    {
        var t = new Tok[256];
        System.Array.Fill(t, Tok.Error);
        t['{'] = Tok.ObjBegin;
        t['}'] = Tok.ObjEnd;
        t['['] = Tok.ArrBegin;
        t[']'] = Tok.ArrEnd;
        t[','] = Tok.Comma;
        t[':'] = Tok.Colon;
        // At returns zero past the end, so this entry also serves the real end of the input.
        t[0] = Tok.End;
        t[' '] = t['\t'] = t['\n'] = t['\r'] = Tok.Whitespace;
        foreach (char c in "fiInNt\"+-0123456789")
        {
            t[c] = Tok.Unknown;
        }
        return t;
    }

    /// <summary>
    /// One token is refilled by reference again and again, so only the fields that belong to the
    /// current Type are meaningful; the rest may be left over from earlier tokens.
    /// </summary>
    private struct Token
    {
        public Tok Type;
        public int Index;
        public string Error;
        public CJsonNumber.Value Number;
        public bool Boolean;
        /// <summary>
        /// Not zero-terminated and not owned. It points into the input or into _tmp, and the next
        /// string with escapes overwrites the latter.
        /// </summary>
        public byte* Text;
        public int TextLength;
    }

    private readonly IntPtr _L;
    private readonly byte* _data;
    private readonly int _len;
    private readonly long _maxDepth;
    private readonly bool _invalidNumbers;
    private int _pos;
    private int _depth;
    private byte* _tmp; // decoded text of strings with escapes; never longer than the input

    /// <summary>
    /// The bytes are not copied, so the Lua string behind data has to stay on the stack until Run
    /// returns.
    /// </summary>
    public CJsonDecoder(IntPtr L, byte* data, int len, long maxDepth, bool invalidNumbers)
    {
        _L = L;
        _data = data;
        _len = len;
        _maxDepth = maxDepth;
        _invalidNumbers = invalidNumbers;
    }

    /// <summary>Pushes the decoded value; throws <see cref="Failure"/> with the module's message.</summary>
    public void Run()
    {
        try
        {
            // Only the first characters are sure to be ASCII; a zero among them means a wider encoding.
            if (_len >= 2 && (_data[0] == 0 || _data[1] == 0))
            {
                // "{}" in little-endian UTF-16 is 7B 00 7D 00 and is caught by its second byte;
                // big-endian starts with 00.
                throw new Failure("JSON parser does not support UTF-16 or UTF-32");
            }
            var token = default(Token);
            // Empty input gives End here, and Value then reports "Expected value but found T_END
            // at character 1".
            Next(ref token);
            Value(ref token);
            // Anything but whitespace after the value is refused: "1 2" fails with T_NUMBER at
            // character 3.
            Next(ref token);
            if (token.Type != Tok.End)
            {
                throw Unexpected("the end", in token);
            }
        }
        finally
        {
            // Failures leave by exception, so the native buffer is released here. Lua made its own
            // copy of each pushed string, so nothing still points into it.
            if (_tmp != null)
            {
                NativeMemory.Free(_tmp);
                _tmp = null;
            }
        }
    }

    /// <summary>
    /// Lets the lexer look ahead without length checks, since the zero past the end matches no
    /// letter, quote or escape.
    /// </summary>
    private byte At(int i) => i < _len ? _data[i] : (byte)0;

    /// <summary>
    /// Expects the token to be read already and pushes exactly one value, which Object and Array
    /// rely on for their fixed stack offsets.
    /// </summary>
    private void Value(ref Token token)
    {
        IntPtr L = _L;
        switch (token.Type)
        {
            case Tok.String:
                LuaApi.lua_pushlstring(L, token.Text, (nuint)token.TextLength);
                return;
            case Tok.Number:
                // Integers and floats are pushed separately to keep Lua's two number subtypes.
                if (token.Number.IsInteger)
                {
                    LuaApi.lua_pushinteger(L, token.Number.Integer);
                }
                else
                {
                    LuaApi.lua_pushnumber(L, token.Number.Float);
                }
                return;
            case Tok.Boolean:
                LuaApi.lua_pushboolean(L, token.Boolean ? 1 : 0);
                return;
            case Tok.ObjBegin:
                Object();
                return;
            case Tok.ArrBegin:
                Array();
                return;
            case Tok.Null:
                // Pushing nil instead would store nothing, so the key or array element would
                // vanish from its table.
                LuaApi.lua_pushlightuserdata(L, null);
                return;
            default:
                throw Unexpected("value", in token);
        }
    }

    private void Object()
    {
        IntPtr L = _L;
        // Three slots hold the table, the key and a scalar value; a nested container reserves its
        // own.
        Descend(3);
        LuaApi.lua_createtable(L, 0, 4);
        var token = default(Token);
        Next(ref token);
        // An empty object is accepted only here. After a comma the loop insists on a key, so
        // {"a":1,} fails with T_OBJ_END at character 8.
        if (token.Type == Tok.ObjEnd)
        {
            _depth--;
            return;
        }
        while (true)
        {
            if (token.Type != Tok.String)
            {
                throw Unexpected("object key string", in token);
            }
            // The key must be pushed before the next token is read, because an escaped string
            // value would overwrite _tmp.
            LuaApi.lua_pushlstring(L, token.Text, (nuint)token.TextLength);
            Next(ref token);
            if (token.Type != Tok.Colon)
            {
                throw Unexpected("colon", in token);
            }
            Next(ref token);
            Value(ref token);
            // Pops key and value and leaves the table on top. A repeated key overwrites the
            // earlier one: {"a":1,"a":2} ends with 2.
            LuaApi.lua_rawset(L, -3);
            Next(ref token);
            if (token.Type == Tok.ObjEnd)
            {
                _depth--;
                return;
            }
            if (token.Type != Tok.Comma)
            {
                throw Unexpected("comma or object end", in token);
            }
            Next(ref token);
        }
    }

    private void Array()
    {
        IntPtr L = _L;
        Descend(2);
        LuaApi.lua_createtable(L, 4, 0);
        var token = default(Token);
        Next(ref token);
        if (token.Type == Tok.ArrEnd)
        {
            _depth--;
            return;
        }
        // Lua arrays start at 1, and null elements are stored as light userdata, so positions
        // match the text without holes.
        for (long i = 1; ; i++)
        {
            Value(ref token);
            LuaApi.lua_rawseti(L, -2, i);
            Next(ref token);
            if (token.Type == Tok.ArrEnd)
            {
                _depth--;
                return;
            }
            if (token.Type != Tok.Comma)
            {
                throw Unexpected("comma or array end", in token);
            }
            // A closing bracket after the comma goes to Value and is refused: "[1,]" fails with
            // T_ARR_END at character 4.
            Next(ref token);
        }
    }

    /// <summary>
    /// Enters a container and checks three limits: the configured depth, room on the Lua stack, and
    /// room on the managed stack, whose overflow could not be caught. With _maxDepth 1, "[]" passes
    /// and "[[]]" fails with depth 2 at character 2.
    /// </summary>
    private void Descend(int slots)
    {
        _depth++;
        if (_depth <= _maxDepth && LuaApi.lua_checkstack(_L, slots) != 0 && RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            return;
        }
        // _pos is just past the bracket, which is the bracket's 1-based position.
        throw new Failure("Found too many nested data structures (" + _depth + ") at character " + _pos);
    }

    private static Failure Unexpected(string expected, in Token token)
    {
        // An Error token carries its own description, such as "invalid token", in place of a type
        // name.
        string found = token.Type == Tok.Error ? token.Error : TokenNames[(int)token.Type];
        return new Failure("Expected " + expected + " but found " + found + " at character " + (token.Index + 1));
    }

    /// <summary>
    /// Does not throw; the caller that finds the token unsuitable does. The index moves to _pos, so
    /// inside a string the message points at the bad escape and not at the opening quote.
    /// </summary>
    private void SetError(ref Token token, string what)
    {
        token.Type = Tok.Error;
        token.Index = _pos;
        token.Error = what;
    }

    private void Next(ref Token token)
    {
        byte c;
        while (true)
        {
            c = At(_pos);
            token.Type = CharToken[c];
            if (token.Type != Tok.Whitespace)
            {
                break;
            }
            _pos++;
        }
        token.Index = _pos;
        switch (token.Type)
        {
            case Tok.Error:
                SetError(ref token, "invalid token");
                return;
            // _pos stays put, so asking again yields End again.
            case Tok.End:
                return;
            // The remaining types are single characters, complete after one step.
            case not Tok.Unknown:
                _pos++;
                return;
        }
        if (c == '"')
        {
            String(ref token);
        }
        else if (c == '-' || char.IsAsciiDigit((char)c))
        {
            // With the option off, forms like 012, 0x1F or -inf are turned away before Scan, which
            // could accept them.
            if (!_invalidNumbers && IsInvalidNumber())
            {
                SetError(ref token, "invalid number");
                return;
            }
            Number(ref token);
        }
        else if (Matches("true"u8))
        {
            token.Type = Tok.Boolean;
            token.Boolean = true;
            _pos += 4;
        }
        else if (Matches("false"u8))
        {
            token.Type = Tok.Boolean;
            token.Boolean = false;
            _pos += 5;
        }
        else if (Matches("null"u8))
        {
            token.Type = Tok.Null;
            _pos += 4;
        }
        else if (_invalidNumbers && IsInvalidNumber())
        {
            // Only forms known to be non-standard numbers reach strtod here; others stay "invalid token".
            Number(ref token);
        }
        else
        {
            SetError(ref token, "invalid token");
        }
    }

    private bool Matches(ReadOnlySpan<byte> word)
    {
        for (int k = 0; k < word.Length; k++)
        {
            if (At(_pos + k) != word[k])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Forms strtod reads that JSON does not allow: "+", hexadecimal, leading zeros, inf, nan.</summary>
    private bool IsInvalidNumber()
    {
        int i = _pos;
        if (At(i) == '+')
        {
            return true;
        }
        if (At(i) == '-')
        {
            i++;
        }
        byte c = At(i);
        if (c == '0')
        {
            byte c2 = At(i + 1);
            // The bit 0x20 folds X to x. "012" and "-0x1" count as invalid, while "0" and "0.5" do
            // not.
            return (c2 | 0x20) == 'x' || char.IsAsciiDigit((char)c2);
        }
        // Covers plain digits as well as a lone minus at the end of the text; Scan judges those.
        if (c <= '9')
        {
            return false;
        }
        return CJsonNumber.MatchLower(_data, _len, i, "inf"u8) || CJsonNumber.MatchLower(_data, _len, i, "nan"u8);
    }

    private void Number(ref Token token)
    {
        token.Type = Tok.Number;
        int end = CJsonNumber.Scan(_data, _len, _pos, out token.Number);
        // No progress means no number was read; without this test the lexer would return a number
        // that consumed nothing.
        if (end == _pos)
        {
            SetError(ref token, "invalid number");
            return;
        }
        _pos = end;
    }

    private void String(ref Token token)
    {
        int start = ++_pos;
        int i = start;
        // Plain strings are pushed straight from the input.
        while (true)
        {
            byte c = At(i);
            if (c == '"')
            {
                token.Type = Tok.String;
                token.Text = _data + start;
                token.TextLength = i - start;
                _pos = i + 1;
                return;
            }
            // An end of text leaves this loop too, and the slower loop below reports it.
            if (c == 0 || c == '\\')
            {
                break;
            }
            i++;
        }
        if (_tmp == null)
        {
            _tmp = (byte*)NativeMemory.Alloc((nuint)Math.Max(_len, 16));
        }
        int n = i - start;
        Buffer.MemoryCopy(_data + start, _tmp, _len, n);
        _pos = i;
        while (true)
        {
            byte c = At(_pos);
            if (c == '"')
            {
                break;
            }
            if (c == 0)
            {
                SetError(ref token, "unexpected end of string");
                return;
            }
            if (c == '\\')
            {
                byte e = At(_pos + 1);
                byte plain = e switch
                {
                    (byte)'"' => (byte)'"',
                    (byte)'\\' => (byte)'\\',
                    (byte)'/' => (byte)'/',
                    (byte)'b' => (byte)'\b',
                    (byte)'t' => (byte)'\t',
                    (byte)'n' => (byte)'\n',
                    (byte)'f' => (byte)'\f',
                    (byte)'r' => (byte)'\r',
                    _ => 0,
                };
                // Must come before the zero test, since plain is 0 for 'u' as well.
                if (e == 'u')
                {
                    if (!UnicodeEscape(ref n))
                    {
                        SetError(ref token, "invalid unicode escape code");
                        return;
                    }
                    // UnicodeEscape has already moved both n and _pos.
                    continue;
                }
                if (plain == 0)
                {
                    SetError(ref token, "invalid escape code");
                    return;
                }
                _tmp[n++] = plain;
                _pos += 2;
                continue;
            }
            _tmp[n++] = c;
            _pos++;
        }
        _pos++;
        token.Type = Tok.String;
        token.Text = _tmp;
        token.TextLength = n;
    }

    /// <summary>"\uXXXX", or a high and low surrogate pair of them, as UTF-8; false leaves _pos on the backslash.</summary>
    private bool UnicodeEscape(ref int n)
    {
        int code = Hex4(_pos + 2);
        if (code < 0)
        {
            return false;
        }
        int used = 6;
        if ((code & 0xF800) == 0xD800)
        {
            if ((code & 0x400) != 0 || At(_pos + 6) != '\\' || At(_pos + 7) != 'u')
            {
                return false;
            }
            int low = Hex4(_pos + 8);
            if (low < 0 || (low & 0xFC00) != 0xDC00)
            {
                return false;
            }
            code = (((code & 0x3FF) << 10) | (low & 0x3FF)) + 0x10000;
            used = 12;
        }
        byte* t = _tmp;
        if (code <= 0x7F)
        {
            t[n++] = (byte)code;
        }
        else if (code <= 0x7FF)
        {
            t[n++] = (byte)((code >> 6) | 0xC0);
            t[n++] = (byte)((code & 0x3F) | 0x80);
        }
        else if (code <= 0xFFFF)
        {
            t[n++] = (byte)((code >> 12) | 0xE0);
            t[n++] = (byte)(((code >> 6) & 0x3F) | 0x80);
            t[n++] = (byte)((code & 0x3F) | 0x80);
        }
        else
        {
            t[n++] = (byte)((code >> 18) | 0xF0);
            t[n++] = (byte)(((code >> 12) & 0x3F) | 0x80);
            t[n++] = (byte)(((code >> 6) & 0x3F) | 0x80);
            t[n++] = (byte)((code & 0x3F) | 0x80);
        }
        _pos += used;
        return true;
    }

    /// <summary>
    /// Four digits give at most 0xFFFF, so -1 is free to signal a bad digit.
    /// </summary>
    private int Hex4(int i)
    {
        int v = 0;
        for (int k = 0; k < 4; k++)
        {
            int d = CJsonNumber.HexDigit(At(i + k));
            if (d < 0)
            {
                return -1;
            }
            v = (v << 4) | d;
        }
        return v;
    }
}
