/*
 * Checks how the security settings are found, loaded and validated. One test follows the lookup
 * path: a file next to the data folder first, then the file an environment variable names. Another
 * feeds in absent and broken files and checks that values come back empty without secrets reaching
 * the log. The last loads the settings file in the repository and checks lengths, alphabets and
 * cross-field rules. The settings are shared static state, so a test resets or replaces them
 * before reading.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests.Launcher;

public sealed class SecuritySettingsTests : HeadlessTest
{
    [Fact]
    public void Settings_are_read_beside_the_data_folder_or_from_the_named_file()
    {
        // Drops settings already held in static state, so the key read below has to come from the
        // file written here.
        SecuritySettings.Reset();
        string beside = Path.Combine(Path.GetDirectoryName(Application.DataFolder)!, SecuritySettings.FileName);
        Assert.Equal(beside, SecuritySettings.DefaultPath());
        File.WriteAllText(beside, "{\"RijndaelKey\":\"BESIDEDATAFOLDER\",\"Unknown\":1}");
        Assert.Equal("BESIDEDATAFOLDER", AppConst.RIJNDAEL_KEY);

        string other = Path.Combine(Root, "deploy.json");
        File.WriteAllText(other, "{\"RijndaelKey\":\"FROMENVIRONMENTX\"}");
        Environment.SetEnvironmentVariable(SecuritySettings.EnvironmentVariable, other);
        try
        {
            // The key read above left the first file's settings in place; without this reset the
            // new path would not be looked at.
            SecuritySettings.Reset();
            Assert.Equal("FROMENVIRONMENTX", AppConst.RIJNDAEL_KEY);
        }
        finally
        {
            Environment.SetEnvironmentVariable(SecuritySettings.EnvironmentVariable, null);
        }
    }

    [Fact]
    public void Missing_or_bad_settings_give_empty_values_and_a_log_line_without_values()
    {
        using var log = new LogCapture();
        Assert.Equal("", SecuritySettings.Load(Path.Combine(Root, "missing.json")).RijndaelKey);
        string bad = Path.Combine(Root, "bad.json");
        // The JSON breaks off after the comma, so parsing fails once the key's value is already in
        // the text; an error line quoting its input would trip the check below.
        File.WriteAllText(bad, "{\"RijndaelKey\":\"SECRETVALUE12345\",");
        Assert.Equal("", SecuritySettings.Load(bad).RijndaelKey);
        // One error for the absent file and one for the broken one.
        Assert.Equal(2, log.Errors.Count());
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains("SECRETVALUE"));

        // Without a vector nothing decrypts, and the failure names the setting only.
        SecuritySettings.Current = new SecuritySettings { DesIV = "zz" };
        var e = Assert.Throws<FormatException>(() => AppConstAsset.Decrypt("AAAAAAAAAAA=", "abcdefgh"));
        Assert.Equal("security setting DesIV is not hexadecimal", e.Message);
    }

    [Fact]
    public void Shipped_settings_are_consistent()
    {
        string file = Path.Combine(RepositoryRoot(), "content", "package", SecuritySettings.FileName);
        var shipped = SecuritySettings.Load(file);
        Assert.Equal(16, shipped.RijndaelKey.Length);
        // ASCII letters take one byte each in UTF-8, so the 16 characters give 16 bytes, a valid
        // AES key size.
        Assert.True(shipped.RijndaelKey.All(char.IsAsciiLetterUpper));
        // DES works on 8-byte blocks and its vector is one block, written as 16 hexadecimal
        // digits.
        Assert.Equal(8, Convert.FromHexString(shipped.DesIV).Length);
        Assert.Equal(9, shipped.RecordKey.Length);
        Assert.Equal(9, shipped.XorKey.Length);
        Assert.True(shipped.XorKey.All(char.IsAsciiLetterLower));
        Assert.Equal(13, shipped.XorPrefix.Length);
        Assert.EndsWith("-", shipped.XorPrefix);
        // The digest is derived from the mode word, so changing either one alone fails here.
        Assert.Equal(HashHelper.Hash_MD5_16(shipped.ModeWord, true), shipped.NormalDigest);
        // If two digests were equal, Distinct would leave fewer than three.
        Assert.Equal(3, new[] { shipped.NormalDigest, shipped.SingleCenterDigest, shipped.SmallDigest }.Distinct().Count());
        Assert.Equal(17, shipped.YhKey.Length);
        Assert.Equal(3, shipped.YhKey.Split('#').Length);
        Assert.Equal(12, shipped.ObfuscatorRandomSeed.Length);
    }

    static string RepositoryRoot()
    {
        // Climbs from the test binaries towards the drive root, whose Parent is null, until a
        // folder holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ClientCore.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}
