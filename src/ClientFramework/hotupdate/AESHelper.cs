/*
 * Encrypts and decrypts short texts in two groups that differ in how the key text becomes bytes.
 * The AESEncrypt, AESEncrypt1 and AESDecrypt methods pad or cut the key to 32 bytes, so any length
 * works and the cipher is AES-256. The others take the key bytes exactly as decoded and go through
 * EcbEncrypt, where the length must already fit. Both groups end in Create, which checks the
 * length and returns an instance the caller disposes. A text must be decrypted with the same key
 * form and mode it was encrypted with.
 */
using System.Security.Cryptography;
using System.Text;

namespace ClientFramework;

/// <summary>
/// AES over texts: CBC or ECB with PKCS#7, keys given as space-padded text, raw UTF-8 text,
/// Base64 or hexadecimal, output as Base64 or upper-case hexadecimal.
/// Decrypted bytes must be valid UTF-8; anything else is reported as a failure, not returned as text.
/// </summary>
public class AESHelper
{
    /// <summary>
    /// Throws on invalid bytes instead of putting replacement characters into the decrypted text.
    /// </summary>
    internal static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string AESEncrypt(string Data, string Key, string Vector)
    {
        using var aes = Create(PaddedKey(Key));
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(Data), PaddedVector(Vector), PaddingMode.PKCS7));
    }

    public static string AESDecrypt(string Data, string Key, string Vector)
    {
        using var aes = Create(PaddedKey(Key));
        return StrictUtf8.GetString(aes.DecryptCbc(Convert.FromBase64String(Data), PaddedVector(Vector), PaddingMode.PKCS7));
    }

    public static string AESEncrypt1(string Data, string Key)
    {
        using var aes = Create(PaddedKey(Key));
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(Data), PaddingMode.PKCS7));
    }

    /// <summary>ECB with the padded key; the whole plaintext is decoded, never a first read only.</summary>
    public static string AESDecrypt(string Data, string Key)
    {
        using var aes = Create(PaddedKey(Key));
        return StrictUtf8.GetString(aes.DecryptEcb(Convert.FromBase64String(Data), PaddingMode.PKCS7));
    }

    /// <summary>
    /// Null or empty input gives null, not an encrypted empty block; the key's UTF-8 bytes must
    /// number 16, 24 or 32.
    /// </summary>
    public static string? AesEncrypt2(string? str, string key)
    {
        if (string.IsNullOrEmpty(str))
            return null;
        return Convert.ToBase64String(EcbEncrypt(Encoding.UTF8.GetBytes(str), Encoding.UTF8.GetBytes(key)));
    }

    public static string? AesEncrypt3(string? str, string key)
    {
        if (string.IsNullOrEmpty(str))
            return null;
        return ToHexString(EcbEncrypt(Encoding.UTF8.GetBytes(str), Encoding.UTF8.GetBytes(key)));
    }

    public static string? AesEncryptor_Hex(string? str, string key)
    {
        if (string.IsNullOrEmpty(str))
            return null;
        return ToHexString(EcbEncrypt(Encoding.UTF8.GetBytes(str), StrToHexByte(key)));
    }

    /// <summary>
    /// Turns every failure, such as a malformed Base64 key or a wrong key length, into null; an
    /// empty text still encrypts, to one padding block.
    /// </summary>
    public static string? AesEncryptor_Base64(string EncryptStr, string Key)
    {
        try
        {
            return Convert.ToBase64String(EcbEncrypt(Encoding.UTF8.GetBytes(EncryptStr), Convert.FromBase64String(Key)));
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static string ToHexString(byte[]? bytes) => bytes == null ? "" : Convert.ToHexString(bytes);

    /// <summary>
    /// Drops spaces only, so "0A 1B" gives the bytes 10 and 27; any other separator throws
    /// FormatException.
    /// </summary>
    public static byte[] StrToHexByte(string hexString)
    {
        string digits = hexString.Replace(" ", "");
        if (digits.Length % 2 != 0)
            throw new FormatException("hexadecimal text has an odd number of digits");
        return Convert.FromHexString(digits);
    }

    /// <summary>AES-ECB with PKCS#7 under raw key bytes (16, 24 or 32).</summary>
    internal static byte[] EcbEncrypt(byte[] plain, byte[] key)
    {
        using var aes = Create(key);
        return aes.EncryptEcb(plain, PaddingMode.PKCS7);
    }

    internal static byte[] EcbDecrypt(byte[] cipher, byte[] key)
    {
        using var aes = Create(key);
        return aes.DecryptEcb(cipher, PaddingMode.PKCS7);
    }

    /// <summary>
    /// The length check comes before the instance is created, so a bad key leaves nothing to
    /// dispose.
    /// </summary>
    static Aes Create(byte[] key)
    {
        if (key.Length != 16 && key.Length != 24 && key.Length != 32)
            throw new CryptographicException($"AES key must be 16, 24 or 32 bytes, not {key.Length}");
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }

    /// <summary>
    /// Padding counts characters and cutting counts bytes: a 5-letter ASCII key gains 27 spaces,
    /// while 32 two-byte characters make 64 bytes, of which the first 32 stay.
    /// </summary>
    static byte[] PaddedKey(string key) => Cut(Encoding.UTF8.GetBytes(key.PadRight(32)), 32);

    static byte[] PaddedVector(string vector) => Cut(Encoding.UTF8.GetBytes(vector.PadRight(16)), 16);

    /// <summary>
    /// The slice can't run past the end, because UTF-8 gives at least one byte per padded
    /// character.
    /// </summary>
    static byte[] Cut(byte[] bytes, int length) => bytes.Length == length ? bytes : bytes.AsSpan(0, length).ToArray();
}
