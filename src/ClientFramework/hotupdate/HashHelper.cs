/*
 * Texts are hashed as their UTF-8 bytes, files as a stream read in 64 KB blocks, and both end as
 * uppercase hex from ByteArrayToHexString. The text methods build on Hash_MD5_32 or SHA1 and
 * lowercase only the final result when asked; the file methods have no case option. No state is
 * kept between calls.
 */
using System.Security.Cryptography;
using System.Text;

namespace ClientFramework;

/// <summary>Digests of texts and files written as hexadecimal text.</summary>
public static class HashHelper
{
    public static string Hash_MD5_32(string word, bool toUpper = true)
    {
        try
        {
            return Case(ByteArrayToHexString(MD5.HashData(Encoding.UTF8.GetBytes(word))), toUpper);
        }
        catch (Exception e)
        {
            // Callers see a plain Exception with only the message; a null word, for example, loses
            // its ArgumentNullException type here.
            throw new Exception(e.Message);
        }
    }

    public static string Hash_MD5_16(string word, bool toUpper = true)
    {
        try
        {
            // Keeps digits 8 to 23 of the 32, which are bytes 4 to 11 of the digest.
            return Case(Hash_MD5_32(word, true).Substring(8, 16), toUpper);
        }
        catch (Exception e)
        {
            throw new Exception(e.Message);
        }
    }

    public static string Hash_2_MD5_32(string word, bool toUpper = true)
    {
        try
        {
            // The second round hashes the uppercase hex text of the first, not its 16 raw bytes,
            // so changing the inner case would change the result.
            return Case(Hash_MD5_32(Hash_MD5_32(word, true), true), toUpper);
        }
        catch (Exception e)
        {
            throw new Exception(e.Message);
        }
    }

    public static string Hash_2_MD5_16(string word, bool toUpper = true)
    {
        try
        {
            return Case(Hash_MD5_16(Hash_MD5_16(word, true), true), toUpper);
        }
        catch (Exception e)
        {
            throw new Exception(e.Message);
        }
    }

    public static string Hash_SHA_1(string word, bool toUpper = true)
    {
        try
        {
            return Case(ByteArrayToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(word))), toUpper);
        }
        catch (Exception e)
        {
            throw new Exception(e.Message);
        }
    }

    public static string MD5File(string fileName) => HashFile(fileName, "md5");

    public static string SHA1File(string fileName) => HashFile(fileName, "sha1");

    public static string HashFile(string fileName, string algName)
    {
        // A missing file gives an empty string before algName is looked at, so callers must not
        // take "" for a digest.
        if (!File.Exists(fileName))
            return "";
        using var fs = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return ByteArrayToHexString(HashData(fs, algName));
    }

    /// <summary>
    /// Hashes from the stream's current position to its end and does not rewind; the name is
    /// matched without regard to case.
    /// </summary>
    public static byte[] HashData(Stream stream, string algName)
    {
        if (algName == null)
            throw new ArgumentNullException(nameof(algName), "algName 不能为 null");
        if (string.Equals(algName, "sha1", StringComparison.OrdinalIgnoreCase))
            return SHA1.HashData(stream);
        if (string.Equals(algName, "md5", StringComparison.OrdinalIgnoreCase))
            return MD5.HashData(stream);
        throw new Exception("algName 只能使用 sha1 或 md5");
    }

    public static string Crc32File(string fileName)
    {
        if (!File.Exists(fileName))
            return "";
        using var fs = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        using var crc = new Crc32();
        return ByteArrayToHexString(crc.ComputeHash(fs));
    }

    public static string ByteArrayToHexString(byte[] buf) => Convert.ToHexString(buf);

    public static string PrintByteArray(byte[] array)
    {
        var sb = new StringBuilder(array.Length * 2);
        foreach (byte b in array)
            sb.Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>
    /// Expects uppercase input, since toUpper returns it untouched.
    /// </summary>
    static string Case(string upper, bool toUpper) => toUpper ? upper : upper.ToLowerInvariant();
}
