using System.Security.Cryptography;
using System.Text;
using Engine;

namespace ClientFramework;

/// <summary>
/// The configuration record shipped in the built-in resources: server addresses, file-naming
/// switches and the SDK switch. When <see cref="IsPassword"/> is set the five address fields
/// are stored DES-encrypted (CBC, PKCS#7, Base64) under the record's own <see cref="Key"/>.
/// </summary>
public class AppConstAsset
{
    public const string FileName = "AppConst";
    public const string FilePath = "Assets/Resources/AppConst.asset";
    /// <summary>Folder of the built-in resources inside the application data folder.</summary>
    public const string BuiltInFolder = "Resources";

    public bool NeedFilePrefix;
    public string FilePrefix = "";
    public string FilePrefixBundleID = "";
    public int EncodeAssetBundleOff = 128;
    public string CenterServerIP = AppConst.DefaultServerIP;
    public string CenterServerPort = "8055";
    public string PackageConfigPort = "8066";
    public string PointServerIP = AppConst.DefaultServerIP;
    public string PointServerPort = "8065";
    public string AuditCenterServerIP = AppConst.DefaultServerIP;
    public string AuditCenterServerPort = "8055";
    public string AuditPackageConfigPort = "8067";
    public string AuditPointServerIP = AppConst.DefaultServerIP;
    public string AuditPointServerPort = "8067";
    public bool UseSDK;
    public bool IsPassword;
    public string Key = SecuritySettings.Current.RecordKey;
    public string MultiCenterUrl = "";
    public int GuideVersion;
    public bool NeedXor;
    public string XorKey = SecuritySettings.Current.XorKey;
    public string XorPrefix = SecuritySettings.Current.XorPrefix;
    public string XorPrefixBundleID = "";

    /// <summary>Where the record lives: the built-in resources folder of the application data folder.</summary>
    public static string BuiltInPath() => Path.Combine(Application.DataFolder, BuiltInFolder, FileName + ".json");

    /// <summary>Loads the record from the built-in resources; none when it is missing or can't be used (each logged).</summary>
    public static AppConstAsset? Load() => Load(BuiltInPath());

    public static AppConstAsset? Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"AppConst record not found: {path}");
            return null;
        }
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AppConst record not readable: {path}: {e.Message}");
            return null;
        }
        return FromText(text);
    }

    /// <summary>Parses a record and decrypts its address fields in memory; none (with an error log) when that fails.</summary>
    public static AppConstAsset? FromText(string text)
    {
        if (!EngineJson.TryFromJson<AppConstAsset>(text, out var record, out string error))
        {
            Log.Error($"AppConst record is not valid: {error}");
            return null;
        }
        if (!record.IsPassword)
            return record;
        try
        {
            record.CenterServerIP = DecryptField(record.CenterServerIP, record.Key, nameof(CenterServerIP));
            record.PointServerIP = DecryptField(record.PointServerIP, record.Key, nameof(PointServerIP));
            record.AuditCenterServerIP = DecryptField(record.AuditCenterServerIP, record.Key, nameof(AuditCenterServerIP));
            record.AuditPointServerIP = DecryptField(record.AuditPointServerIP, record.Key, nameof(AuditPointServerIP));
            record.MultiCenterUrl = DecryptField(record.MultiCenterUrl, record.Key, nameof(MultiCenterUrl));
        }
        catch (FieldDecryptException e)
        {
            Log.Error(e.Message);
            return null;
        }
        return record;
    }

    // An empty (or absent) field has nothing to decrypt and stays as it is.
    static string DecryptField(string value, string key, string field)
    {
        if (string.IsNullOrEmpty(value))
            return value;
        try
        {
            return Decrypt(value, key);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            throw new FieldDecryptException($"AppConst record: field {field} does not decrypt ({e.GetType().Name})");
        }
    }

    sealed class FieldDecryptException(string message) : Exception(message);

    /// <summary>Base64 text → DES-CBC, PKCS#7, key = UTF-8 of the first 8 characters of the key text → UTF-8 text.</summary>
    public static string Decrypt(string stringToDecrypt, string sEncryptionKey)
    {
        byte[] plain = DecryptBytes(Convert.FromBase64String(stringToDecrypt), DesKey(sEncryptionKey), SecuritySettings.Current.DesIVBytes());
        return AESHelper.StrictUtf8.GetString(plain);
    }

    /// <summary>The inverse of <see cref="Decrypt"/>: how tools fill an encrypted record.</summary>
    public static string Encrypt(string stringToEncrypt, string sEncryptionKey) =>
        Convert.ToBase64String(EncryptBytes(Encoding.UTF8.GetBytes(stringToEncrypt), DesKey(sEncryptionKey), SecuritySettings.Current.DesIVBytes()));

    static byte[] DesKey(string keyText)
    {
        if (keyText == null || keyText.Length < 8)
            throw new ArgumentException("DES key text must hold at least 8 characters");
        byte[] key = Encoding.UTF8.GetBytes(keyText.Substring(0, 8));
        if (key.Length != 8)
            throw new ArgumentException("DES key text must be 8 single-byte characters");
        return key;
    }

    internal static byte[] EncryptBytes(byte[] plain, byte[] key, byte[] iv)
    {
        using var des = DES.Create();
        des.Key = key;
        return des.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    internal static byte[] DecryptBytes(byte[] cipher, byte[] key, byte[] iv)
    {
        using var des = DES.Create();
        des.Key = key;
        return des.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
    }
}
