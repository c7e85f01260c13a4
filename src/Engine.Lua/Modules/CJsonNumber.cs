using System.Globalization;

namespace Engine.Lua.Modules;

/// <summary>
/// Number text the way the C module handles it: printf's "%.{p}g" out, and in, the forms C's
/// strtod reads (signs, hexadecimal, inf/infinity, nan). Integer text that fits 64 bits reads as a
/// Lua integer so that ids stay exact.
/// </summary>
internal static unsafe class CJsonNumber
{
    // .NET's NaN carries the sign bit; C's "nan" does not, and Lua prints the difference.
    public static readonly double PositiveNaN = BitConverter.Int64BitsToDouble(0x7FF8000000000000);
    public static readonly double NegativeNaN = BitConverter.Int64BitsToDouble(unchecked((long)0xFFF8000000000000));

    private static readonly string[] ExpFormats = Enumerable.Range(0, 15).Select(p => "E" + p).ToArray();
    private static readonly string[] FixedFormats = Enumerable.Range(0, 20).Select(p => "F" + p).ToArray();

    /// <summary>The longest text <see cref="FormatG"/> writes.</summary>
    public const int MaxFormattedLength = 32;

    /// <summary>printf's %.{p}g of a finite number into dest: no trailing zeros, exponent of two digits or more.</summary>
    public static int FormatG(double d, int precision, Span<byte> dest)
    {
        if (d == 0)
        {
            int sign = double.IsNegative(d) ? 1 : 0;
            dest[0] = (byte)'-';
            dest[sign] = (byte)'0';
            return sign + 1;
        }
        Span<byte> e = stackalloc byte[MaxFormattedLength];
        d.TryFormat(e, out int n, ExpFormats[precision - 1], CultureInfo.InvariantCulture);
        int at = e[..n].IndexOf((byte)'E');
        int exp = int.Parse(e[(at + 1)..n], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (exp >= -4 && exp < precision)
        {
            d.TryFormat(dest, out n, FixedFormats[Math.Max(0, precision - 1 - exp)], CultureInfo.InvariantCulture);
            return TrimZeros(dest[..n]);
        }
        int m = TrimZeros(e[..at]);
        e[..m].CopyTo(dest);
        dest[m++] = (byte)'e';
        dest[m++] = exp < 0 ? (byte)'-' : (byte)'+';
        Math.Abs(exp).TryFormat(dest[m..], out int digits, "00", CultureInfo.InvariantCulture);
        return m + digits;
    }

    /// <summary>The length of s without the zeros after its point, and without a point left bare.</summary>
    private static int TrimZeros(ReadOnlySpan<byte> s)
    {
        if (s.IndexOf((byte)'.') < 0)
        {
            return s.Length;
        }
        int n = s.Length;
        while (s[n - 1] == '0')
        {
            n--;
        }
        return s[n - 1] == '.' ? n - 1 : n;
    }

    /// <summary>A scanned number: a Lua integer or a float.</summary>
    public readonly record struct Value(bool IsInteger, long Integer, double Float);

    /// <summary>
    /// Reads a number at p[pos] as strtod would (a zero byte or the end stops it); the index after
    /// it, or pos when no number starts there.
    /// </summary>
    public static int Scan(byte* p, int len, int pos, out Value value)
    {
        value = default;
        int i = pos;
        bool negative = false;
        byte c = At(p, len, i);
        if (c == '+' || c == '-')
        {
            negative = c == '-';
            i++;
        }
        if (MatchLower(p, len, i, "inf"u8))
        {
            i += MatchLower(p, len, i + 3, "inity"u8) ? 8 : 3;
            value = new Value(false, 0, negative ? double.NegativeInfinity : double.PositiveInfinity);
            return i;
        }
        if (MatchLower(p, len, i, "nan"u8))
        {
            i += 3;
            if (At(p, len, i) == '(')
            {
                int j = i + 1;
                while (char.IsAsciiLetterOrDigit((char)At(p, len, j)) || At(p, len, j) == '_')
                {
                    j++;
                }
                if (At(p, len, j) == ')')
                {
                    i = j + 1;
                }
            }
            value = new Value(false, 0, negative ? NegativeNaN : PositiveNaN);
            return i;
        }
        if (At(p, len, i) == '0' && (At(p, len, i + 1) | 0x20) == 'x')
        {
            int end = ScanHex(p, len, i + 2, out double hex);
            if (end > 0)
            {
                value = new Value(false, 0, negative ? -hex : hex);
                return end;
            }
            // "0x" without digits: strtod takes the "0" alone.
        }
        return ScanDecimal(p, len, pos, i, out value);
    }

    private static int ScanDecimal(byte* p, int len, int pos, int i, out Value value)
    {
        value = default;
        int digits = 0;
        while (char.IsAsciiDigit((char)At(p, len, i)))
        {
            i++;
            digits++;
        }
        bool isInteger = true;
        if (At(p, len, i) == '.' && (digits > 0 || char.IsAsciiDigit((char)At(p, len, i + 1))))
        {
            isInteger = false;
            i++;
            while (char.IsAsciiDigit((char)At(p, len, i)))
            {
                i++;
                digits++;
            }
        }
        if (digits == 0)
        {
            return pos;
        }
        if ((At(p, len, i) | 0x20) == 'e')
        {
            int k = i + 1;
            if (At(p, len, k) == '+' || At(p, len, k) == '-')
            {
                k++;
            }
            if (char.IsAsciiDigit((char)At(p, len, k)))
            {
                while (char.IsAsciiDigit((char)At(p, len, k)))
                {
                    k++;
                }
                i = k;
                isInteger = false;
            }
        }
        var text = new ReadOnlySpan<byte>(p + pos, i - pos);
        if (isInteger && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l)
            && !(l == 0 && text[0] == '-'))
        {
            value = new Value(true, l, 0);
            return i;
        }
        // "-0" stays a float so that its sign survives.
        double d = double.Parse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture);
        value = new Value(false, 0, d);
        return i;
    }

    /// <summary>Hex digits with an optional point and binary exponent after "0x"; 0 when no digit follows.</summary>
    private static int ScanHex(byte* p, int len, int i, out double value)
    {
        value = 0;
        ulong mantissa = 0;
        int exp2 = 0;
        bool any = false, sticky = false;
        while (HexDigit(At(p, len, i)) is int d and >= 0)
        {
            any = true;
            if (mantissa >> 60 == 0)
            {
                mantissa = mantissa * 16 + (uint)d;
            }
            else
            {
                exp2 += 4;
                sticky |= d != 0;
            }
            i++;
        }
        if (At(p, len, i) == '.' && (any || HexDigit(At(p, len, i + 1)) >= 0))
        {
            i++;
            while (HexDigit(At(p, len, i)) is int d and >= 0)
            {
                any = true;
                if (mantissa >> 60 == 0)
                {
                    mantissa = mantissa * 16 + (uint)d;
                    exp2 -= 4;
                }
                else
                {
                    sticky |= d != 0;
                }
                i++;
            }
        }
        if (!any)
        {
            return 0;
        }
        if ((At(p, len, i) | 0x20) == 'p')
        {
            int k = i + 1;
            int sign = 1;
            if (At(p, len, k) == '+' || At(p, len, k) == '-')
            {
                sign = At(p, len, k) == '-' ? -1 : 1;
                k++;
            }
            if (char.IsAsciiDigit((char)At(p, len, k)))
            {
                int e = 0;
                while (char.IsAsciiDigit((char)At(p, len, k)))
                {
                    e = Math.Min(e * 10 + (At(p, len, k) - '0'), 100000);
                    k++;
                }
                exp2 += sign * e;
                i = k;
            }
        }
        // Digits past the 60 kept bits only decide the rounding: one sticky bit stands for them.
        value = Math.ScaleB(mantissa | (sticky ? 1UL : 0UL), exp2);
        return i;
    }

    public static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>Whether the text at p[i] is word (given in lower case) in any case.</summary>
    public static bool MatchLower(byte* p, int len, int i, ReadOnlySpan<byte> word)
    {
        for (int k = 0; k < word.Length; k++)
        {
            if ((At(p, len, i + k) | 0x20) != word[k])
            {
                return false;
            }
        }
        return true;
    }

    private static byte At(byte* p, int len, int i) => i < len ? p[i] : (byte)0;
}
