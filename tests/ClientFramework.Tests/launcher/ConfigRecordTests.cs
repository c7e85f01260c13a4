/*
 * Checks the lookup rules of MultiCenterConfig and the JSON form of the configuration records.
 * Records are built in memory or parsed by EngineJson and then queried, with no engine host and no
 * shared state between the tests. A lookup that finds nothing gives null, and a missing display
 * text gives "", so callers must handle those answers rather than exceptions.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests.Launcher;

public class ConfigRecordTests
{
    /// <summary>
    /// Hash is "p" plus the position in the list, so the hash of the result tells which entry was
    /// picked: the second list yields "p1".
    /// </summary>
    static MultiCenterConfig Packages(params string[][] names) => new()
    {
        Packages = names.Select((n, i) => new PackageData { Hash = "p" + i, Names = n }).ToArray(),
    };

    /// <summary>
    /// A name matches when it occurs anywhere in the bundle id, as "a.b" does in "com.a.b". DEFAULT
    /// is a fallback wherever it stands: in the first row it comes first, yet the real match p1
    /// wins.
    /// </summary>
    [Theory]
    [InlineData(new[] { "DEFAULT" }, new[] { "a.b" }, "com.a.b", "p1")]
    [InlineData(new[] { "x" }, new[] { "DEFAULT" }, "com.a.b", "p1")]
    [InlineData(new[] { "DEFAULT" }, new[] { "DEFAULT" }, "com.a.b", "p1")] // a later DEFAULT replaces an earlier one
    [InlineData(new[] { "a" }, new[] { "com" }, "com.a.b", "p0")] // first match in order
    [InlineData(new[] { "A.B" }, new[] { "z" }, "com.a.b", null)] // case-sensitive, no default
    public void Package_lookup(string[] first, string[] second, string bundleId, string? expected)
    {
        Assert.Equal(expected, Packages(first, second).GetPackage(bundleId)?.Hash);
    }

    [Fact]
    public void Lookups_on_missing_lists_give_none()
    {
        // A new record has had no list filled in; the last assert covers the other case, a list
        // that is present but empty.
        var empty = new MultiCenterConfig();
        Assert.Null(empty.GetPackage("com.a.b"));
        Assert.Null(empty.GetLanguage("en"));
        Assert.Null(empty.GetLanguage(1));
        Assert.Null(empty.GetCenter(1));
        Assert.Null(new MultiCenterConfig { Packages = Array.Empty<PackageData>() }.GetPackage("x"));
    }

    [Fact]
    public void Multi_centre_json_is_read_by_field_name()
    {
        // The text includes a null inside Show, a language without DownloadUrl and an unknown
        // field Extra, none of which may stop the parse.
        const string json = "{\"Centers\":[{\"Key\":1,\"IP\":\"http://c1\",\"Port\":\"9001\",\"Show\":[\"一区\",\"Zone 1\",null]}]," +
            "\"Languages\":[{\"Key\":0,\"Language\":\"zh-Hans\",\"Centers\":[1],\"Show\":\"简体中文\",\"DownloadUrl\":\"http://cdn/lang_0.txt\"}," +
            "{\"Key\":1,\"Language\":\"en\",\"Centers\":[1,2],\"Show\":\"English\"}]," +
            "\"Packages\":[{\"Languages\":[0,1],\"Hash\":\"h\",\"Names\":[\"DEFAULT\"]}],\"Extra\":5}";
        var config = EngineJson.FromJson<MultiCenterConfig>(json)!;
        var center = config.GetCenter(1)!;
        Assert.Equal("http://c1", center.IP);
        Assert.Equal("Zone 1", center.GetShowText(1));
        Assert.Equal("", center.GetShowText(2)); // null element
        Assert.Equal("", center.GetShowText(5)); // past the end
        Assert.Equal("", center.GetShowText(-1));
        // The overload taking text compares the abbreviation with case, so "EN" finds nothing; the
        // one taking a number compares Key.
        Assert.Equal(1, config.GetLanguage("en")!.Key);
        Assert.Null(config.GetLanguage("EN"));
        Assert.Equal("zh-Hans", config.GetLanguage(0)!.Language);
        // No name occurs in "com.any", so the DEFAULT package answers.
        Assert.Equal(new[] { 0, 1 }, config.GetPackage("com.any")!.Languages);
    }

    [Fact]
    public void Package_configuration_json_round_trips_through_the_engine_json()
    {
        var config = new PackageConfig
        {
            ID = 3, Name = "测试", PackageNames = new[] { "com.a" }, UpdateFlag = true, CDNUptURL = new[] { "http://cdn1/", "http://cdn2/" },
            CDNErrorCount = 3, ForceUpdateFlag = 2, ShowLanguage = new[] { 0, 1 }, ClientIP = " 10.0.0.9 ",
        };
        // Comparing the serialised texts covers whatever EngineJson writes, including members that
        // this test never sets.
        var back = EngineJson.FromJson<PackageConfig>(EngineJson.ToJson(config))!;
        Assert.Equal(EngineJson.ToJson(config), EngineJson.ToJson(back));
        Assert.Equal(new[] { "http://cdn1/", "http://cdn2/" }, back.CDNUptURL);
        Assert.StartsWith("{\"ID\":3,\"Name\":\"测试\",\"PackageNames\":[\"com.a\"],", EngineJson.ToJson(config));
    }
}
