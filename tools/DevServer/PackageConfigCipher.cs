using System.Security.Cryptography;
using System.Text;

namespace DevServer;

/// <summary>
/// The package configuration's wire form: Base64 of AES-128 (ECB, PKCS#7) over the UTF-8 JSON,
/// keyed by the UTF-8 bytes of the client's key text. Encryption is the client's own helper, so
/// the servers speak exactly what the client decodes.
/// </summary>
public static class PackageConfigCipher
{
    public static string Encrypt(string json, string key)
    {
        CheckKey(key);
        return ClientFramework.AESHelper.AesEncrypt2(json, key) ?? "";
    }

    public static string Decrypt(string base64, string key)
    {
        using var aes = Create(key);
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(base64), PaddingMode.PKCS7));
    }

    static void CheckKey(string key)
    {
        int length = Encoding.UTF8.GetByteCount(key);
        if (length != 16)
            throw new CryptographicException($"the package-configuration key must be 16 bytes, not {length}");
    }

    static Aes Create(string key)
    {
        CheckKey(key);
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }
}
