using System.Security.Cryptography;
using System.Text;

namespace DevServer;

/// <summary>
/// The package configuration's wire form: Base64 of AES-128 (ECB, PKCS#7) over the UTF-8 JSON,
/// keyed by the UTF-8 bytes of the client's key text.
/// </summary>
public static class PackageConfigCipher
{
    public static string Encrypt(string json, string key)
    {
        using var aes = Create(key);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(json), PaddingMode.PKCS7));
    }

    public static string Decrypt(string base64, string key)
    {
        using var aes = Create(key);
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(base64), PaddingMode.PKCS7));
    }

    static Aes Create(string key)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length != 16)
            throw new CryptographicException($"the package-configuration key must be 16 bytes, not {bytes.Length}");
        var aes = Aes.Create();
        aes.Key = bytes;
        return aes;
    }
}
