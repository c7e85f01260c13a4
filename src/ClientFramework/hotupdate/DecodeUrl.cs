using System.Text;

namespace ClientFramework;

/// <summary>Decrypts Base64 texts sealed with AES-128-ECB under the framework key.</summary>
public class DecodeUrl
{
    public static string GetDecodeUrlStr(string text)
    {
        byte[] plain = AESHelper.EcbDecrypt(Convert.FromBase64String(text), Encoding.UTF8.GetBytes(AppConst.RIJNDAEL_KEY));
        return AESHelper.StrictUtf8.GetString(plain);
    }

    /// <summary>The inverse, used by the tools and test servers that prepare such texts.</summary>
    public static string GetEncodeUrlStr(string text) =>
        Convert.ToBase64String(AESHelper.EcbEncrypt(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(AppConst.RIJNDAEL_KEY)));
}
