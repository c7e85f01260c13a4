/*
 * Exercises AppConst, the static holder of launcher settings: stored choices, start-mode digests,
 * bundle-id gates, server addresses, package values and the copying of a configuration record. The
 * tests assign static members of AppConst and MultiCenterConfig and then read values derived from
 * them, so later asserts in a method depend on the assignments above them. Ports such as 8055 and
 * 8066 are expected without being set here, which ties the address test to the defaults.
 * HeadlessTest is the common base, and choices go through Util's local store under the keys
 * ChooseLanguage and ChooseRegion.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests.Launcher;

public sealed class AppConstTests : HeadlessTest
{
    /// <summary>
    /// Text that is not a number reads as -1, just as a missing key does, while " 4 " reads as 4
    /// because blanks around the digits are accepted.
    /// </summary>
    [Theory]
    [InlineData(null, -1)]
    [InlineData("", -1)]
    [InlineData("abc", -1)]
    [InlineData("3", 3)]
    [InlineData(" 4 ", 4)]
    public void Stored_choices_parse_as_decimal_or_count_as_none(string? stored, int expected)
    {
        // The null row writes nothing and so tests a missing key; the "" row tests a key that
        // exists with empty text.
        if (stored != null)
        {
            Util.SaveStrInLocal("ChooseLanguage", stored);
            Util.SaveStrInLocal("ChooseRegion", stored);
        }
        Assert.Equal(expected, AppConst.GetChooseLanguage());
        Assert.Equal(expected, AppConst.GetChooseRegion());
        AppConst.InitLanguage();
        // InitLanguage replaces a missing choice with language 1: "abc" reads as -1 and ends as 1,
        // while "3" stays 3.
        Assert.Equal(expected >= 0 ? expected : 1, AppConst.GetLanguage());
    }

    [Fact]
    public void Saved_choices_are_decimal_text()
    {
        AppConst.SaveChooseLanguage(2);
        // A negative region keeps its sign in the store, so saving does not check that the number
        // names a real centre.
        AppConst.SaveChooseRegion(-7);
        Assert.Equal("2", Util.LoadStrInLocal("ChooseLanguage", ""));
        Assert.Equal("-7", Util.LoadStrInLocal("ChooseRegion", ""));
    }

    [Fact]
    public void Start_mode_tests_follow_the_digest()
    {
        Assert.False(AppConst.IsS());
        Assert.False(AppConst.IsSmall());
        // Until a test assigns it, Hash equals the digest of Stat, and that value matches neither
        // start mode.
        Assert.Equal(HashHelper.Hash_MD5_16(AppConst.Stat, true), AppConst.Hash);
        AppConst.Hash = AppConst.SmallHash;
        Assert.True(AppConst.IsS());
        Assert.True(AppConst.IsSmall());
        // IsS accepts both digests, whereas IsSmall accepts SmallHash and rejects
        // SingleCenterHash. Code that must tell the two modes apart therefore has to ask IsSmall.
        AppConst.Hash = AppConst.SingleCenterHash;
        Assert.True(AppConst.IsS());
        Assert.False(AppConst.IsSmall());
    }

    [Fact]
    public void Package_file_tests_need_the_matching_bundle_id()
    {
        // The bundle id is read through a delegate, so the test can supply one without changing
        // Application.Identifier.
        AppConst.BundleIdSource = () => "com.test.game";
        AppConst.NeedXor = true;
        Assert.False(AppConst.IsNeedXor()); // XorPrefixBundleID "" never matches a real id
        Assert.Equal("", AppConst.GetXorKey());
        // The gate has two halves, the NeedXor switch and an equal bundle id. With the second half
        // now in place the key changes from "" to the configured one.
        AppConst.XorPrefixBundleID = "com.test.game";
        Assert.True(AppConst.IsNeedXor());
        Assert.Equal(TestSecurity.XorKey, AppConst.GetXorKey());

        // The file prefix has its own switch and its own bundle id; the id set for the xor form
        // does not open this gate. While it is closed the offset is 0, and once open it is 128.
        AppConst.NeedFilePrefix = true;
        Assert.False(AppConst.IsNeedEncode());
        Assert.Equal(0, AppConst.GetEncodeOffset());
        AppConst.FilePrefixBundleID = "com.test.game";
        Assert.Equal(128, AppConst.GetEncodeOffset());
        // The bundle id still matches here, so the false answer shows that the switch is needed as
        // well.
        AppConst.NeedFilePrefix = false;
        Assert.False(AppConst.IsNeedEncode());
    }

    [Fact]
    public void Addresses_follow_the_chosen_centre_and_the_start_mode()
    {
        AppConst.CenterServerIP = "http://center";
        AppConst.PointServerIP = "http://point";
        AppConst.AuditCenterServerIP = "http://audit";
        AppConst.AuditPointServerIP = "http://auditpoint";
        Assert.Equal("http://center:8055/", AppConst.CenterUrl);
        Assert.Equal("http://center:8066/", AppConst.PackgerConfigURL);
        Assert.Equal("http://point:8065/", AppConst.PointUrl);

        // The centre's Port shows up in PackgerConfigURL (9002), while CenterUrl takes just the
        // centre's host and keeps port 8055.
        MultiCenterConfig.Instance = new MultiCenterConfig { Centers = new[] { new CenterData { Key = 2, IP = "http://region2", Port = "9002" } } };
        Assert.Equal("http://center", AppConst.LanguageURL); // no region stored
        AppConst.SaveChooseRegion(5);
        Assert.Equal("http://center", AppConst.LanguageURL); // region names no centre
        Assert.Equal("8066", AppConst.LanguagePort);
        AppConst.SaveChooseRegion(2);
        Assert.Equal("http://region2:8055/", AppConst.CenterUrl);
        Assert.Equal("http://region2:9002/", AppConst.PackgerConfigURL);
        // The point server has no per-region address, so choosing region 2 leaves it unchanged.
        Assert.Equal("http://point:8065/", AppConst.PointUrl);

        // Region 2 is still stored from the step above, so getting the audit host shows that the
        // start mode is decided before the region.
        AppConst.Hash = AppConst.SingleCenterHash; // the Audit fields decide, the region is ignored
        Assert.Equal("http://audit:8055/", AppConst.CenterUrl);
        Assert.Equal("http://audit:8067/", AppConst.PackgerConfigURL);
        Assert.Equal("http://auditpoint:8067/", AppConst.PointUrl);
    }

    [Fact]
    public void Package_configuration_values_have_answers_without_one()
    {
        // No package configuration is assigned yet; the getters must answer false or "" instead of
        // throwing, because they can be read before one has arrived.
        Assert.False(AppConst.UpdateMode);
        Assert.False(AppConst.IsWhiteIP);
        Assert.Equal("", AppConst.WebUrl);
        Assert.Equal("", AppConst.AlternateWebUrl);
        Assert.Equal("", AppConst.ClientIP);
        Assert.Equal("", AppConst.GetServerListIP);
        Assert.False(AppConst.GetMoreLanguage());

        // ClientIP carries blanks and a line feed so that the trimmed result differs from the raw
        // field.
        AppConst.mPackageConfig = new PackageConfig
        {
            UpdateFlag = true, UptURL = "http://u", AlternateUptURL = "http://a", WhiteUptURL = "http://w",
            ClientIP = "  10.1.2.3\n", ServerListIP = "http://list", ServerListPort = "81", ChooseLanguage = true,
        };
        Assert.True(AppConst.UpdateMode);
        Assert.Equal("http://u", AppConst.WebUrl);
        Assert.Equal("http://a", AppConst.AlternateWebUrl);
        Assert.Equal("10.1.2.3", AppConst.ClientIP);
        Assert.Equal("81", AppConst.GetServerListPort);
        Assert.True(AppConst.GetMoreLanguage());
        AppConst.mPackageConfig.IsWhiteIP = true;
        Assert.Equal("http://w", AppConst.WebUrl);
        Assert.Equal("http://w", AppConst.AlternateWebUrl);
    }

    [Fact]
    public void More_languages_come_from_the_package_entry_of_the_multi_centre_configuration()
    {
        AppConst.BundleIdSource = () => "com.test.game";
        // ChooseLanguage stays true for the whole test, so each false answer below comes from the
        // package entry overruling it.
        AppConst.mPackageConfig = new PackageConfig { ChooseLanguage = true };
        MultiCenterConfig.Instance = new MultiCenterConfig { Packages = new[] { new PackageData { Names = new[] { "test" }, Languages = new[] { 1 } } } };
        Assert.False(AppConst.GetMoreLanguage()); // exactly one language
        // Two languages are the smallest number that gives a choice; the entry is found because
        // "test" occurs inside "com.test.game".
        MultiCenterConfig.Instance.Packages[0].Languages = new[] { 0, 1 };
        Assert.True(AppConst.GetMoreLanguage());
        // With no matching name and no DEFAULT entry the answer is false, even though the
        // ChooseLanguage flag is on.
        MultiCenterConfig.Instance.Packages[0].Names = new[] { "other" };
        Assert.False(AppConst.GetMoreLanguage());
    }

    [Fact]
    public void Record_values_are_copied_and_odd_ones_logged()
    {
        using var log = new LogCapture();
        var record = new AppConstAsset { CenterServerIP = "http://c", CenterServerPort = "1", UseSDK = true, GuideVersion = 4, NeedXor = true, XorKey = "k" };
        AppConst.ApplyRecord(record);
        Assert.Equal("http://c", AppConst.CenterServerIP);
        Assert.Equal("1", AppConst.CenterServerPort);
        Assert.True(AppConst.UseSDK);
        Assert.Equal(4, AppConst.GuideVersion);
        Assert.Equal("k", AppConst.XorKey);
        Assert.Equal("", AppConst.MultiCenterUrl); // an empty address is copied, and logged
        Assert.Single(log.Errors);

        // Null and empty differ: a null field is skipped and the earlier address survives, whereas
        // the empty one above overwrote it.
        record.MultiCenterUrl = null!;
        record.NeedFilePrefix = true;
        AppConst.MultiCenterUrl = "http://kept";
        AppConst.ApplyRecord(record);
        Assert.Equal("http://kept", AppConst.MultiCenterUrl);
        // The log still holds the error from the first call, so the test searches for the message
        // instead of expecting a single entry.
        Assert.Contains(log.Errors, e => e.Contains("both on"));
    }

    [Fact]
    public void Secrets_come_from_the_settings()
    {
        // None of these keys is assigned in the test; they reach AppConst from the security
        // settings in force, which are the TestSecurity values.
        Assert.Equal(TestSecurity.RijndaelKey, AppConst.RIJNDAEL_KEY);
        Assert.Equal(TestSecurity.XorKey, AppConst.XorKey);
        Assert.Equal(TestSecurity.XorPrefix, AppConst.XorPrefix);
        Assert.Equal("aaaaa#bbbbb#ccccc", AppConst.YhKey);
        Assert.Equal(Application.DataFolder + "/ClientFramework", AppConst.FrameworkRoot);
        Assert.Equal(Path.Combine(Application.PersistentDataFolder, "log"), AppConst.logPath);
    }
}
