/*
 * Checks how a bundle manifest is resolved, validated and stored as JSON. Resolve takes each
 * bundle's direct dependencies and gives either the complete list per bundle or the text of a
 * loop, while Check gathers its findings as messages and FromJson hands back null with an error.
 * The tests share no state, so they can run in any order.
 */
using Engine.Assets;
using Xunit;

namespace Engine.Tests.Assets;

public class ManifestDataTests
{
    /// <summary>
    /// Each row is one bundle with its direct dependencies. ToDictionary throws on a repeated key,
    /// so a bundle may appear once only.
    /// </summary>
    private static IReadOnlyDictionary<string, IReadOnlyList<string>> Graph(params (string, string[])[] rows) =>
        rows.ToDictionary(r => r.Item1, r => (IReadOnlyList<string>)r.Item2);

    [Fact]
    public void Complete_dependencies_come_in_load_order()
    {
        var deps = ManifestData.Resolve(Graph(
            ("ui/login.assetpk", new[] { "ui/common.assetpk", "font/main.assetpk" }),
            ("ui/common.assetpk", new[] { "atlas/icons.assetpk", "font/main.assetpk" }),
            ("atlas/icons.assetpk", Array.Empty<string>()),
            ("font/main.assetpk", Array.Empty<string>())), out var loop)!;
        Assert.Null(loop);
        // A bundle comes after everything it needs: ui/common pulls in atlas/icons and font/main,
        // so it is last. font/main is reached by two routes yet listed once.
        Assert.Equal(new[] { "atlas/icons.assetpk", "font/main.assetpk", "ui/common.assetpk" }, deps["ui/login.assetpk"]);
        Assert.Equal(new[] { "atlas/icons.assetpk", "font/main.assetpk" }, deps["ui/common.assetpk"]);
        Assert.Empty(deps["font/main.assetpk"]);
    }

    [Fact]
    public void A_loop_is_reported_with_its_path()
    {
        var deps = ManifestData.Resolve(Graph(
            ("a", new[] { "b" }), ("b", new[] { "c" }), ("c", new[] { "a" })), out var loop);
        Assert.Null(deps);
        Assert.Equal("a -> b -> c -> a", loop);
    }

    [Fact]
    public void Check_names_missing_bundles_loops_and_unsafe_names()
    {
        var m = new ManifestData();
        m.Bundles.Add(new ManifestBundle { Name = "a.assetpk", Dependencies = { "b.assetpk", "gone.assetpk" } });
        m.Bundles.Add(new ManifestBundle { Name = "b.assetpk", Dependencies = { "a.assetpk" } });
        m.Bundles.Add(new ManifestBundle { Name = "../x.assetpk" });
        m.Bundles.Add(new ManifestBundle { Name = "s.assetpk", Dependencies = { "s.assetpk" } });
        var problems = m.Check();
        Assert.Contains(problems, p => p.Contains("\"gone.assetpk\", which the manifest does not list"));
        Assert.Contains(problems, p => p.Contains("\"a.assetpk\" and \"b.assetpk\" depend on each other"));
        Assert.Contains(problems, p => p.Contains("\"../x.assetpk\" refused"));
        Assert.Contains(problems, p => p.Contains("\"s.assetpk\" depends on itself"));
        // The exact count matters: the a/b pair is reported once although both sides list each
        // other, and s.assetpk adds only its self-dependency message.
        Assert.Equal(4, problems.Count);
    }

    [Fact]
    public void Json_round_trip_and_bad_text()
    {
        var m = new ManifestData();
        m.Bundles.Add(new ManifestBundle { Name = "a.assetpk", Digest = "00ff", Dependencies = { "b.assetpk" }, Direct = { "b.assetpk" } });
        var back = ManifestData.FromJson(m.ToJson(), out var error)!;
        Assert.Null(error);
        Assert.Equal("b.assetpk", back.Bundles[0].Dependencies.Single());
        Assert.Null(ManifestData.FromJson("{not json", out error));
        Assert.NotNull(error);
    }
}
