/*
 * Pins down the DES text encryption of AppConstAsset and the loading and defaults of its records.
 * Fixed vectors hold the cipher's output format steady, while round trips and deliberate failures
 * cover the rest of Encrypt and Decrypt. The record tests then show FromText applying that
 * decryption to the address fields. Each test calls TestSecurity.Install first, since new records
 * take their default keys from what it installs.
 */
using System.Security.Cryptography;
using ClientFramework;
using Xunit;

namespace ClientFramework.Tests.Launcher;

public class AppConstAssetTests
{
    [Fact]
    public void Des_known_answers()
    {
        TestSecurity.Install();
        // FIPS 81 CBC example (the first three blocks; PKCS#7 adds a fourth).
        byte[] cipher = AppConstAsset.EncryptBytes("Now is the time for all "u8.ToArray(),
            Convert.FromHexString("0123456789abcdef"), Convert.FromHexString("1234567890abcdef"));
        Assert.Equal("E5C7CDDE872BF27C43E934008C389C0F683788499A7C05F6", Convert.ToHexString(cipher, 0, 24));
        // OpenSSL des-cbc, key "abcdefgh", vector 1122334455667788.
        Assert.Equal("GWwK+w7GX/Lh81KjYtROow==", AppConstAsset.Encrypt("http://10.0.0.1", "abcdefghz"));
        // Only the first eight characters of a key count, so "abcdefghz" above and this longer key
        // both work as "abcdefgh".
        Assert.Equal("http://10.0.0.1", AppConstAsset.Decrypt("GWwK+w7GX/Lh81KjYtROow==", "abcdefgh-other-tail"));
    }

    /// <summary>
    /// The empty text still encrypts to one full block of padding, and the Chinese text takes
    /// several bytes per character.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("http://192.168.1.20")]
    [InlineData("https://cdn.example.com/languages/config.txt")]
    [InlineData("中文地址")]
    public void Des_round_trips(string text)
    {
        TestSecurity.Install();
        Assert.Equal(text, AppConstAsset.Decrypt(AppConstAsset.Encrypt(text, "abcdefgh"), "abcdefgh"));
    }

    [Fact]
    public void Des_failures_are_reported()
    {
        TestSecurity.Install();
        string sealedText = AppConstAsset.Encrypt("http://10.0.0.1", "abcdefgh");
        // Three separate causes: text that is not Base64, a key under eight characters, and seven
        // bytes where DES needs whole blocks of eight.
        Assert.ThrowsAny<FormatException>(() => AppConstAsset.Decrypt("%%%", "abcdefgh"));
        Assert.ThrowsAny<ArgumentException>(() => AppConstAsset.Decrypt(sealedText, "short"));
        Assert.ThrowsAny<CryptographicException>(() => AppConstAsset.Decrypt(Convert.ToBase64String(new byte[7]), "abcdefgh"));
        int wrongKeyFailures = 0;
        // A wrong key usually shows up as broken padding, though by chance it could leave valid
        // padding. The keys and the text are fixed, so the count comes out the same on each run.
        for (int i = 0; i < 20; i++)
        {
            try
            {
                AppConstAsset.Decrypt(sealedText, "zyxwvu" + (char)('a' + i) + "t");
            }
            catch (Exception e) when (e is CryptographicException or ArgumentException)
            {
                wrongKeyFailures++;
            }
        }
        Assert.Equal(20, wrongKeyFailures);
    }

    public static TheoryData<bool, string, string> AddressCases => new()
    {
        // encrypted, stored value, value after load
        { false, "http://10.0.0.1", "http://10.0.0.1" },
        { true, "GWwK+w7GX/Lh81KjYtROow==", "http://10.0.0.1" },
        { false, "", "" },
        { true, "", "" }, // an empty field stays empty, nothing to decrypt
    };

    [Theory]
    [MemberData(nameof(AddressCases))]
    public void Address_fields_are_decrypted_only_when_the_record_says_so(bool isPassword, string stored, string loaded)
    {
        TestSecurity.Install();
        // The record carries its own key, whose first eight characters match the one behind the
        // encrypted value in AddressCases.
        string json = "{\"IsPassword\":" + (isPassword ? "true" : "false") + ",\"Key\":\"abcdefghz\"," +
            $"\"CenterServerIP\":\"{stored}\",\"PointServerIP\":\"{stored}\",\"AuditCenterServerIP\":\"{stored}\"," +
            $"\"AuditPointServerIP\":\"{stored}\",\"MultiCenterUrl\":\"{stored}\",\"CenterServerPort\":\"{stored}\"}}";
        var record = AppConstAsset.FromText(json)!;
        Assert.Equal(loaded, record.CenterServerIP);
        Assert.Equal(loaded, record.PointServerIP);
        Assert.Equal(loaded, record.AuditCenterServerIP);
        Assert.Equal(loaded, record.AuditPointServerIP);
        Assert.Equal(loaded, record.MultiCenterUrl);
        Assert.Equal(stored, record.CenterServerPort); // ports are never encrypted
    }

    [Fact]
    public void New_record_defaults()
    {
        TestSecurity.Install();
        // Made after Install, because the key defaults are read when the record is created.
        var record = new AppConstAsset();
        Assert.False(record.NeedFilePrefix);
        Assert.Equal("", record.FilePrefix);
        Assert.Equal(128, record.EncodeAssetBundleOff);
        Assert.Equal("8055", record.CenterServerPort);
        Assert.Equal("8066", record.PackageConfigPort);
        Assert.Equal("8065", record.PointServerPort);
        Assert.Equal("8067", record.AuditPackageConfigPort);
        Assert.Equal(TestSecurity.RecordKey, record.Key);
        Assert.Equal(TestSecurity.XorKey, record.XorKey);
        Assert.Equal(TestSecurity.XorPrefix, record.XorPrefix);
        // Compares two address fields with each other, so the test does not fix the default
        // address itself.
        Assert.Equal(record.CenterServerIP, record.AuditPointServerIP);
    }
}
