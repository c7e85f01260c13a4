using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>The helpers whose native shape a script cannot use as it stands.</summary>
[LuaExposed(Extends = typeof(Util))]
internal static class UtilScripting
{
    /// <summary>Integers give an integer in [min, max); any float gives a float in [min, max].</summary>
    [LuaMember]
    public static object Random(object min, object max)
    {
        if (min is long a && max is long b)
        {
            return (long)Util.Random((int)Math.Clamp(a, int.MinValue, int.MaxValue), (int)Math.Clamp(b, int.MinValue, int.MaxValue));
        }
        return (double)Util.Random(Convert.ToSingle(min ?? 0, System.Globalization.CultureInfo.InvariantCulture), Convert.ToSingle(max ?? 0, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A script's table arrives as a copy, so the trimmed texts are appended to it and the list is
    /// also handed back.
    /// </summary>
    [LuaMember]
    public static List<string> StringArrayTrim(string[]? array, List<string>? result)
    {
        result ??= new List<string>();
        if (array != null)
        {
            Util.StringArrayTrim(array, result);
        }
        return result;
    }

    /// <summary>A script's byte string cannot change in place, so the scrambled bytes are handed back.</summary>
    [LuaMember]
    public static byte[]? XOREncryptionData(byte[]? data, string? key)
    {
        if (data == null)
        {
            return null;
        }
        Util.XOREncryptionData(data, key ?? "");
        return data;
    }
}
