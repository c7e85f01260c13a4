/*
 * Covers skeleton data at both ends: the bundle builder must refuse malformed skeletons, and a
 * well-formed one must load with its atlas texture and animations. The refusal cases write a small
 * content tree into a temporary directory and build it directly, while the load test lets
 * ContentFixture build and serve the bundle.
 */
using ContentBuilder;
using Engine;
using Engine.Skeletal;
using Xunit;

namespace ClientFramework.Tests.resources;

public class SkeletonContentTests : IDisposable
{
    /// <summary>
    /// The texture entry points back into the same bundle, so sheet.png has to be packed beside
    /// this JSON. The slot names no region of its own; the atlas has one called body, like the
    /// slot.
    /// </summary>
    private const string Figure = """
        {"texture": {"bundle": "role/figure.assetpk", "name": "sheet"}, "regions": {"body": [0, 0, 2, 2]},
         "bones": [{"name": "root"}], "slots": [{"name": "body", "bone": "root"}],
         "animations": {"idle": {"duration": 1}}}
        """;

    private readonly TempDir _dir = new();

    public void Dispose()
    {
        // AppConst holds static settings, so they are put back before another test can see them.
        AppConst.ResetToDefaults();
        _dir.Dispose();
    }

    /// <summary>
    /// Each row pairs a skeleton with a fragment of the expected message: a and b are each other's
    /// parent, "ghost" is not a bone, and "arm" is missing from an empty region table.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { """{"bones":[{"name":"a","parent":"b"},{"name":"b","parent":"a"}]}""", "parent cycle" },
        { """{"bones":[{"name":"a","parent":"ghost"}]}""", "missing parent" },
        { """{"regions":{},"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"a","region":"arm"}]}""", "not in the atlas" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void TheBuilderRefusesBadSkeletonsNamingTheAsset(string json, string reason)
    {
        // The path supplies the names in the error: bundles/role/bad becomes role/bad.assetpk, and
        // hero.skel.json becomes skeleton "hero".
        var dir = Path.Combine(_dir.File("content"), "bundles", "role", "bad");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "bundle.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "hero.skel.json"), json);
        var e = Assert.Throws<BuildException>(() => BundleBuilder.Build(_dir.File("content"), "Android", null, "1"));
        Assert.Contains("role/bad.assetpk: skeleton \"hero\" is refused", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void BothNamesOfTheSkeletalLoadDeliverTheDataWithItsAtlas()
    {
        using var f = new ContentFixture(beforeStart: c => c.Source("role/figure", null, ("sheet.png", "png"), ("figure.skel.json", Figure)));
        var first = f.Load(cb => { f.Cache.LoadSpineAnim("role/figure", "figure", cb); return true; });
        var data = Assert.IsType<SkeletonData>(first.Single());
        Assert.Equal("figure", data.Name);
        Assert.NotNull(data.Texture);
        Assert.Equal(new[] { "idle" }, data.AnimationNames);
        var second = f.Load(cb => { f.Cache.LoadOssaAnim("role/figure", "figure", cb); return true; });
        // Both load methods must share one loaded object, so the same instance is required and
        // equal content is not enough.
        Assert.Same(data, second.Single());
    }
}
