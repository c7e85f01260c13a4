/*
 * Formats numbers, fen amounts and names for display, converts positions between two rotated
 * countings, validates phone and identity card numbers, and converts text to and from bytes,
 * escapes and encodings. The methods mostly stand alone, with a few short chains:
 * GetShortNiceIDName filters for GetShortNiceName, and DefaultToUtf8 and Utf8ToDefault share
 * Reencode. Null text is answered rather than thrown on, but whether with null, false or an empty
 * value differs by method. Gb2312 is built on first use and then kept.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace ClientFramework;

// Numbers, money, names, texts and encodings. Amounts are computed in 64 bits or decimals and
// saturated to the declared result type, so large values keep their digits.
public static partial class CommonTool
{
    static readonly Regex MobilePattern = new("^1[3-9][0-9]{9}$", RegexOptions.CultureInvariant);
    /// <summary>
    /// Limits IsMatchString, whose pattern comes from the caller and could backtrack for a very
    /// long time.
    /// </summary>
    static readonly TimeSpan PatternTimeout = TimeSpan.FromSeconds(1);
    /// <summary>
    /// The two-digit prefixes an identity number may begin with, compared as strings.
    /// </summary>
    static readonly string[] RegionCodes = "11x22x35x44x53x12x23x36x45x54x13x31x37x46x61x14x32x41x50x62x15x33x42x51x63x21x34x43x52x64x65x71x81x82x91".Split('x');
    /// <summary>
    /// Entry i weighs digit i of the first seventeen.
    /// </summary>
    static readonly int[] IdWeights = { 7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2 };
    /// <summary>
    /// Indexed by the weighted sum modulo 11, so the order matters: remainder 0 expects 1,
    /// remainder 2 expects x.
    /// </summary>
    static readonly string[] IdCheck = { "1", "0", "x", "9", "8", "7", "6", "5", "4", "3", "2" };

    /// <summary>
    /// From 100000 up the value is shown in units of 万 (10,000) with two decimals: 123456 gives
    /// 12.35万. Negative numbers are below the limit and are printed whole, whatever their size.
    /// </summary>
    public static string FormatNumber(long num)
    {
        if (num < 100000)
            return num.ToString(Inv);
        return ((decimal)num / 10000m).ToString("0.00", Inv) + "万";
    }

    public static string FormatNumberFloat(float num)
    {
        if (num < 100000f)
            return num.ToString(Inv);
        return ((double)num / 10000d).ToString("0.00", Inv) + "万";
    }

    /// <summary>
    /// Unlike FormatNumber this switches at five digits and scales negatives too: 12345 with
    /// zeroNum 2 gives 1.23万, and -12345 gives -1.23万.
    /// </summary>
    public static string FormatNumberZeroNum(long num, int zeroNum)
    {
        if (num >= -9999 && num <= 9999)
            return num.ToString(Inv);
        // Yields 1 to 28 decimals, 28 being the most a decimal holds; the lower bound also keeps
        // the string constructor from throwing on a negative count.
        string format = "0.0" + new string('0', Math.Clamp(zeroNum - 1, 0, 27));
        return ((decimal)num / 10000m).ToString(format, Inv) + "万";
    }

    /// <summary>
    /// Places the point by text, so no digit is lost and long.MinValue needs no negation: 5 gives
    /// 0.05, 12 gives 0.12, -1234 gives -12.34.
    /// </summary>
    public static string ShowMoneyFenToYuan(long fen)
    {
        string s = fen.ToString(Inv);
        bool negative = s.StartsWith('-');
        string digits = negative ? s.Substring(1) : s;
        string yuan = digits.Length switch
        {
            1 => "0.0" + digits,
            2 => "0." + digits,
            _ => digits.Substring(0, digits.Length - 2) + "." + digits.Substring(digits.Length - 2),
        };
        return negative ? "-" + yuan : yuan;
    }

    public static string? GetShortNiceName(string? rsName, int charCount)
    {
        if (rsName == null)
            return null;
        // A name that parses as an int ignores charCount and gets dots even when short: 123456
        // becomes 1234... and 12 becomes 12... Longer numerals overflow int and follow charCount
        // below.
        if (int.TryParse(rsName, NumberStyles.Integer, Inv, out _))
            return (rsName.Length > 4 ? rsName.Substring(0, 4) : rsName) + "...";
        // A negative charCount means no shortening.
        if (charCount < 0 || rsName.Length <= charCount)
            return rsName;
        return rsName.Substring(0, charCount) + "...";
    }

    /// <summary>
    /// Shortens only names that parse as a 64-bit number; other names come back unchanged.
    /// </summary>
    public static string? GetShortNiceIDName(string? rsName, int charCount)
        => long.TryParse(rsName, NumberStyles.Integer, Inv, out _) ? GetShortNiceName(rsName, charCount) : rsName;

    public static int GetSumTotalInt(double[]? array)
    {
        if (array == null || array.Length == 0)
            return 0;
        double sum = 0;
        foreach (var d in array)
            sum += d;
        if (double.IsNaN(sum))
            return 0;
        // Limits are tested before the cast, whose result is not defined for a double outside int.
        // The fraction is dropped toward zero.
        return sum >= int.MaxValue ? int.MaxValue : sum <= int.MinValue ? int.MinValue : (int)sum;
    }

    /// <summary>
    /// Distance from selfServer, wrapped once: server 1, self 3, allNum 4 gives -2, then 2. One
    /// wrap is enough only while both positions lie within one round.
    /// </summary>
    public static int ServerToLocal(int server, int selfServer, int allNum)
    {
        long d = (long)server - selfServer;
        if (d < 0)
            d += allNum;
        return MemoryProbe.SaturateToInt(d);
    }

    /// <summary>
    /// Undoes ServerToLocal: local 2, self 3, allNum 4 gives 5 % 4 = 1. With allNum 0 the plain sum
    /// is returned, since the remainder would throw.
    /// </summary>
    public static int LocalToServerPos(int local, int selfServer, int allNum)
    {
        long sum = (long)local + selfServer;
        return MemoryProbe.SaturateToInt(allNum == 0 ? sum : sum % allNum);
    }

    /// <summary>
    /// Lowercase hexadecimal without prefix: 255 gives ff, and -1 gives ffffffff.
    /// </summary>
    public static string GetSendNumber(int number) => number.ToString("x", Inv);

    // ---- texts --------------------------------------------------------------------------------

    public static byte[] Utf8StringToBytes(string? str) => Encoding.UTF8.GetBytes(str ?? "");

    /// <summary>
    /// Invalid byte sequences turn into the replacement character instead of raising.
    /// </summary>
    public static string Utf8BytesToString(byte[]? bts) => bts == null ? "" : Encoding.UTF8.GetString(bts);

    /// <summary>
    /// One string per UTF-16 unit, so a character outside the basic plane is split into two halves.
    /// </summary>
    public static string[]? GetStringArray(string? str)
        => string.IsNullOrEmpty(str) ? null : str.Select(c => c.ToString()).ToArray();

    public static string[]? GetCharArryString(string? str) => GetStringArray(str);

    public static char[] GetCharArry(string? str) => (str ?? "").ToCharArray();

    /// <summary>
    /// Drops the zero padding at the end of a fixed-size buffer; zeros between characters stay.
    /// </summary>
    public static string GetStringByCharArray(char[]? chars)
        => chars == null || chars.Length == 0 ? "" : new string(chars).TrimEnd('\0');

    /// <summary>
    /// An empty oldStr returns the source because Replace throws on it; a null newStr deletes the
    /// matches.
    /// </summary>
    public static string? StringReplace(string? source, string? oldStr, string? newStr)
        => source == null || string.IsNullOrEmpty(oldStr) ? source : source.Replace(oldStr, newStr ?? "", StringComparison.Ordinal);

    public static string? StringReplaceChar(string? source, char oldStr, char newStr) => source?.Replace(oldStr, newStr);

    /// <summary>
    /// Null or empty text gives an array with one empty string, not an empty array.
    /// </summary>
    public static string[] StringSplit(string? str, char sp) => (str ?? "").Split(sp);

    public static bool IsContainString(string? str, string? childStr)
        => str != null && childStr != null && str.Contains(childStr, StringComparison.Ordinal);

    /// <summary>A bad pattern, or one that runs too long, gives false with a log line.</summary>
    public static bool IsMatchString(string? soure, string? fmat)
    {
        if (soure == null || fmat == null)
            return false;
        try
        {
            return Regex.IsMatch(soure, fmat, RegexOptions.None, PatternTimeout);
        }
        catch (Exception e) when (e is ArgumentException or RegexMatchTimeoutException)
        {
            Log.Error("IsMatchString " + fmat + ": " + e.Message);
            return false;
        }
    }

    public static bool IsHanZi(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return false;
        foreach (char c in text)
        {
            // A single character outside the range fails the whole text, including digits,
            // punctuation and surrogate halves.
            if (c < '\u4E00' || c > '\u9FBB')
                return false;
        }
        return true;
    }

    /// <summary>Eleven digits: 1, then 3 to 9, then nine more, and nothing else.</summary>
    public static bool IsMobileNumber(string? phone) => phone != null && MobilePattern.IsMatch(phone);

    public static bool CheckChinaIDCardNumberFormat(string? idCardNumber)
    {
        if (idCardNumber == null)
        {
            Log.Error("CheckChinaIDCardNumber 身份证校验失败  号码:" + idCardNumber);
            return false;
        }
        var n = idCardNumber;
        if (n.Length != 18)
            return false;
        // NumberStyles.None refuses signs and spaces, and the lower bound refuses a leading zero.
        // Passing proves that the first seventeen characters are digits, which the sum below
        // depends on.
        if (!long.TryParse(n.AsSpan(0, 17), NumberStyles.None, Inv, out long head) || head < 10_000_000_000_000_000L)
            return false;
        // With the first seventeen known to be digits, this lets only a digit, x or X stand in the
        // last place.
        if (!long.TryParse(n.Replace('x', '0').Replace('X', '0'), NumberStyles.None, Inv, out _))
            return false;
        if (Array.IndexOf(RegionCodes, n.Substring(0, 2)) < 0)
            return false;
        // Characters 7 to 14 must form a real calendar date, so a 30 February is refused.
        string birth = n.Substring(6, 4) + "-" + n.Substring(10, 2) + "-" + n.Substring(12, 2);
        if (!DateTime.TryParseExact(birth, "yyyy-MM-dd", Inv, DateTimeStyles.None, out _))
            return false;
        int sum = 0;
        for (int i = 0; i < 17; i++)
            sum += (n[i] - '0') * IdWeights[i];
        return IdCheck[sum % 11] == char.ToLowerInvariant(n[17]).ToString();
    }

    /// <summary>
    /// Characters outside ASCII are encoded as question marks, so they cannot be recovered from the
    /// result.
    /// </summary>
    public static string ToBase64String(string? str) => Convert.ToBase64String(Encoding.ASCII.GetBytes(str ?? ""));

    public static string StringToUnicode(string? value)
    {
        var sb = new StringBuilder((value?.Length ?? 0) * 6);
        foreach (char c in value ?? "")
            sb.Append("\\u").Append(((int)c).ToString("x4", Inv));
        return sb.ToString();
    }

    /// <summary>Reads "\uXXXX" sequences (the form <see cref="StringToUnicode"/> writes) and bare "uXXXX" parts; other parts are skipped.</summary>
    public static string UnicodeToString(string? unicode)
    {
        if (string.IsNullOrEmpty(unicode))
            return "";
        var parts = unicode.Split('u');
        var sb = new StringBuilder(parts.Length);
        for (int i = 1; i < parts.Length; i++)
        {
            var hex = parts[i].TrimEnd('\\');
            // Eight hex digits can parse to a negative int, and five or more can exceed one char,
            // hence the range test.
            if (int.TryParse(hex, NumberStyles.AllowHexSpecifier, Inv, out int code) && code is >= 0 and <= 0xFFFF)
                sb.Append((char)code);
        }
        return sb.ToString();
    }

    public static string DefaultToUtf8(string? str) => Reencode(str, Encoding.Default, Encoding.UTF8);

    public static string Utf8ToDefault(string? str) => Reencode(str, Encoding.UTF8, Encoding.Default);

    static string Reencode(string? str, Encoding from, Encoding to)
    {
        // Equal code pages need no conversion. Modern .NET has UTF-8 as Encoding.Default, so there
        // both callers get their text back from here, with null turned into empty text.
        if (string.IsNullOrEmpty(str) || from.CodePage == to.CodePage)
            return str ?? "";
        return to.GetString(Encoding.Convert(from, to, from.GetBytes(str)));
    }

    /// <summary>GB2312, through the code-pages provider (registered once).</summary>
    public static Encoding Gb2312
    {
        get
        {
            if (s_gb2312 == null)
            {
                // Must come before GetEncoding: .NET does not know gb2312 until this provider is
                // registered, and the lookup would throw.
                Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
                s_gb2312 = Encoding.GetEncoding("gb2312");
            }
            return s_gb2312;
        }
    }

    static Encoding? s_gb2312;
}
