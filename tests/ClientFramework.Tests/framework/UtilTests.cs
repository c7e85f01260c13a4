/*
 * Pins the results of the static Util helpers: platform paths, bundle name digests, XOR
 * scrambling, number parsing, random ranges, saved strings, time logs and calls through a script
 * hook. The tests write below the Root folder that HeadlessTest supplies. Util.CallFunctionHook is
 * static, so a test that sets it puts null back in a finally block, even when an assertion fails.
 */
using System.Text.RegularExpressions;
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests.Framework;

public sealed class UtilTests : HeadlessTest
{
    [Fact]
    public void Linux_reads_the_android_content_from_the_desktop_folders()
    {
        Assert.Equal("Android", Util.GetPlatform());
        string app = Path.Combine(Root, "app").Replace('\\', '/');
        Assert.Equal(app + "/RunningResource/clientframework/", Util.DataPath);
        Assert.Equal(Application.StreamingAssetsFolder + "/", Util.AppContentPath());
        Assert.Equal(Util.AppContentPath(), Util.GetRelativePath(false));
        // The order matters: reading DataPath makes no folder, while GetRelativePath(true) does,
        // so absence has to be checked before that call.
        Assert.False(Directory.Exists(Util.DataPath));
        Assert.Equal(Util.DataPath, Util.GetRelativePath(true));
        Assert.True(Directory.Exists(Util.DataPath)); // created on request
    }

    [Fact]
    public void Bundle_name_digests()
    {
        // With true the name comes back unchanged; with false it becomes the digest of name and
        // bundle id joined without a separator, plus the extension.
        Assert.Equal("lua/lua_logic.assetpk", Util.GetBundleNameMD5("lua/lua_logic.assetpk", "com.any", true));
        string name = Util.GetBundleNameMD5("language/lang_1.txt", "com.a.b", false);
        Assert.Equal(HashHelper.Hash_MD5_32("language/lang_1.txtcom.a.b", true) + ".assetpk", name);
        // The digest above comes from the project's own helper, so this pattern separately fixes
        // the form: 32 uppercase hex digits.
        Assert.Matches(new Regex("^[0-9A-F]{32}\\.assetpk$"), name);
    }

    [Fact]
    public void Xor_scrambling_of_arrays_and_files()
    {
        byte[] data = { 1, 2, 3, 4, 5 };
        Util.XOREncryptionData(data, "abcdefgh"); // a key longer than the data uses its first characters
        Assert.Equal(new byte[] { 1 ^ 'a', 2 ^ 'b', 3 ^ 'c', 4 ^ 'd', 5 ^ 'e' }, data);
        // XOR undoes itself: 1 ^ 'a' is 0x60, and 0x60 ^ 'a' is 1 again, so one method both
        // scrambles and restores.
        Util.XOREncryptionData(data, "abcdefgh");
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, data);
        Util.XOREncryptionData(data, "");
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, data);
        var wide = new byte[] { 0, 0 };
        // The character is U+4E2D, so its low byte is 0x2D; zero bytes show the key byte as it is,
        // and the one-character key repeats for the second byte.
        Util.XOREncryptionData(wide, "中"); // low 8 bits of the character number
        Assert.Equal(new byte[] { 0x2D, 0x2D }, wide);

        string path = Path.Combine(Root, "file.bin");
        File.WriteAllBytes(path, new byte[] { 9, 8, 7 });
        Util.XOREncryption(path, "k");
        Assert.Equal(new byte[] { 9 ^ 'k', 8 ^ 'k', 7 ^ 'k' }, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Throws<FileNotFoundException>(() => Util.XOREncryption(Path.Combine(Root, "missing"), "k"));
    }

    /// <summary>
    /// Of the two underscores in role_hero_1001 only the last counts. Without an underscore the
    /// whole text is returned, and nothing after it gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("role_hero_1001", "1001")]
    [InlineData("plain", "plain")]
    [InlineData("trailing_", "")]
    public void Uid_takes_the_text_after_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void Conversions_are_invariant_and_round_half_to_even()
    {
        Assert.Equal(3.14f, Util.Float(3.14159));
        // 2.125 is exact in binary, so it is a true tie at two decimals; rounding away from zero
        // would give 2.13.
        Assert.Equal(2.12f, Util.Float(2.125)); // ties to even
        Assert.Equal(0.5f, Util.Float("0.5"));
        Assert.Equal(2, Util.Int(2.5));
        Assert.Equal(4, Util.Int(3.5));
        Assert.Equal(12, Util.Int("12"));
        Assert.Equal(5_000_000_000L, Util.Long("5000000000"));
        // A comma is refused, neither read as a decimal point nor skipped as a group separator.
        Assert.ThrowsAny<FormatException>(() => Util.Int("0,5"));
    }

    [Fact]
    public void Random_integers_exclude_the_maximum()
    {
        var seen = new HashSet<int>();
        // Five hundred draws from two values make it practically certain that both turn up, so the
        // set shows that 1 is included and 3 is not.
        for (int i = 0; i < 500; i++)
            seen.Add(Util.Random(1, 3));
        Assert.Equal(new[] { 1, 2 }, seen.Order());
        float f = Util.Random(0.5f, 0.75f);
        Assert.InRange(f, 0.5f, 0.75f);
    }

    [Fact]
    public void Strings_saved_locally()
    {
        Assert.False(Util.HasKeyInLocal("PlayBack"));
        Assert.Equal("true", Util.LoadStrInLocal("PlayBack", "true"));
        Util.SaveStrInLocal("PlayBack", "false");
        Assert.True(Util.HasKeyInLocal("PlayBack"));
        // The default passed here differs from the saved text, so the answer can only come from
        // the store.
        Assert.Equal("false", Util.LoadStrInLocal("PlayBack", "true"));
    }

    [Fact]
    public void Trim_keeps_first_seen_order()
    {
        var result = new List<string> { "kept" };
        // New texts are appended to what the list already holds; the second b and the second a are
        // dropped.
        Util.StringArrayTrim(new[] { "b", "a", "b", "c", "a" }, result);
        Assert.Equal(new[] { "kept", "b", "a", "c" }, result);
    }

    [Fact]
    public void Time_logs_and_lua_calls()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long now = Util.GetTime();
        // GetTime is held to Unix milliseconds in UTC, with a minute of slack for a slow run.
        Assert.InRange(now, before, before + 60_000);
        Assert.True(Util.GetTimeEx() >= now);

        using var log = new LogCapture();
        Util.LogSpanStart();
        Util.LogSpanEnd("load");
        Util.LogDate("flag");
        var texts = log.Entries.Select(e => e.Text).ToList();
        // The fraction is optional because a TimeSpan printed in its default format leaves it out
        // when it is zero.
        Assert.Matches(new Regex(@"^load, Span:\d\d:\d\d:\d\d(\.\d{7})?$"), texts[0]);
        Assert.Matches(new Regex(@"^flag, Date:\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}$"), texts[1]);

        // Without a hook the call answers null. With one, the hook gets both names joined by a
        // dot, and its result is passed back.
        Assert.Null(Util.CallMethod("Game", "OnApplicationPause", true));
        Util.CallFunctionHook = (name, args) => name == "Game.OnApplicationPause" ? new object?[] { args[0] } : null;
        try
        {
            Assert.Equal(new object?[] { true }, Util.CallMethod("Game", "OnApplicationPause", true));
            Assert.Null(Util.CallMethod("Game", "Missing"));
        }
        finally
        {
            Util.CallFunctionHook = null;
        }
    }

    [Fact]
    public void CallMethod_joins_names_that_share_a_recent_slot_each_their_own_way()
    {
        // Same lengths and last characters, and strings built at run time, so no two are the same object.
        string[][] pairs = [["Abc", "Fn"], ["Xyc", "Fn"], ["Abc", "Gn"], [new string('A', 1) + "bc", "Fn"], [null!, "Fn"], ["Abc", ""]];
        var seen = new List<string>();
        Util.CallFunctionHook = (name, args) => { seen.Add(name); return null; };
        try
        {
            // The list is walked twice so the second round meets whatever the first left behind; a
            // mix-up between lookalike names would show as a wrong entry in seen.
            foreach (var pair in pairs.Concat(pairs))
                Util.CallMethod(pair[0], pair[1]);
        }
        finally
        {
            Util.CallFunctionHook = null;
        }
        // A null first name joins as empty, giving ".Fn", and an empty second name still leaves
        // the dot, giving "Abc.".
        string[] expected = ["Abc.Fn", "Xyc.Fn", "Abc.Gn", "Abc.Fn", ".Fn", "Abc."];
        Assert.Equal(expected.Concat(expected), seen);
    }

    [Fact]
    public void Network_and_environment_answers()
    {
        Device.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(Util.NetAvailable);
        Assert.False(Util.IsWifi);
        Device.Reachability = NetworkReachability.NotReachable;
        Assert.False(Util.NetAvailable);
        Assert.True(Util.CheckEnvironment());
        Assert.Equal(0, Util.CheckRuntimeFile());
        // The answer depends on the machine, so an empty text passes as well as one that starts
        // with six hex pairs.
        Assert.Matches(new Regex("^(|[0-9A-F]{2}(:[0-9A-F]{2}){5}.*)$"), Util.GetWinMacAddress());
    }
}
