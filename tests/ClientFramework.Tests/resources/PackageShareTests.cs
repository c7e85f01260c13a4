/*
 * Builds the real content folder and checks which bundles PackageShare leaves out of the package,
 * and that the server list is made from the remaining files.
 */
using ContentBuilder;
using ContentBuilder.Steps;
using Xunit;

namespace ClientFramework.Tests.resources;

/// <summary>The package's share of a build when some bundles reach the client only as a download.</summary>
public class PackageShareTests
{
    [Fact]
    public void Cdn_only_bundles_stay_out_of_the_package_and_its_list_but_the_platform_bundle_stays()
    {
        // Climbs from the test output to the folder that holds the solution file; if none is
        // found, dir is null and the build line throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "ClientCore.slnx"))) dir = dir.Parent;
        var built = BundleBuilder.Build(Path.Combine(dir!.FullName, "content"), Util.GetPlatform(), null, "1.0.0");

        // The filter is split at commas and blanks are trimmed. "lua/" takes out a whole folder
        // and "ui/game" a single bundle named without its extension, three files in all.
        var share = BundlesStep.PackageShare(built, "lua/, ui/game", "0.9.0");
        Assert.Equal("0.9.0", share.ResVersion);
        Assert.Contains(share.Files, f => f.Name == Util.GetPlatform());
        Assert.Contains(share.Files, f => f.Name == "ui/hud.assetpk");
        Assert.DoesNotContain(share.Files, f => f.Name.StartsWith("lua/", StringComparison.Ordinal) || f.Name == "ui/game.assetpk");
        Assert.Equal(built.Files.Count - 3, share.Files.Count);
        Assert.Equal(BundleBuilder.ServerList(share.Files), share.ServerList);
        Assert.DoesNotContain("lua/", share.ServerList, StringComparison.Ordinal);

        // With neither filter nor version the same object comes back; a version alone keeps the
        // full file count.
        Assert.Same(built, BundlesStep.PackageShare(built, null, null));
        Assert.Equal(built.Files.Count, BundlesStep.PackageShare(built, null, "0.1").Files.Count);
    }
}
