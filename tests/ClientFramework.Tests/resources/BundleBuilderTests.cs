/*
 * Writes small content folders into a temporary directory, runs BundleBuilder over them and reads
 * the produced bytes back with BundleInspector. Tests lay out their sources with Bundle, then
 * either examine the BuildResult or expect a BuildException whose text names the problem. The
 * verify test goes on to write the result as a CDN folder and a package folder and compares the
 * two. It changes static AppConst settings, which is why Dispose resets them along with removing
 * the directory.
 */
using System.Text;
using ContentBuilder;
using Engine.Assets;
using Xunit;

namespace ClientFramework.Tests.resources;

public class BundleBuilderTests : IDisposable
{
    private readonly TempDir _dir = new();
    private string Content => _dir.File("content");

    public void Dispose()
    {
        AppConst.ResetToDefaults();
        _dir.Dispose();
    }

    /// <summary>
    /// The deps text is pasted as raw JSON between the brackets, so callers pass quoted names
    /// separated by commas. The default empty text gives an empty dependency list.
    /// </summary>
    private void Bundle(string path, string deps = "", params (string File, string Text)[] files)
    {
        var dir = Path.Combine(Content, "bundles", path);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "bundle.json"), "{\"dependencies\":[" + deps + "]}");
        foreach (var (f, t) in files)
        {
            // Entry names may contain subfolders, as icons/sword.sprite.json does, and
            // WriteAllText does not create them.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, f))!);
            File.WriteAllText(Path.Combine(dir, f), t);
        }
    }

    private static ManifestData Manifest(BuildResult r)
    {
        // The manifest travels among the built files under the platform's name. Single makes the
        // test fail if it is absent or present twice.
        var platform = r.Files.Single(f => f.Name == "Android");
        return BundleInspector.ReadManifest(platform.Bytes, 0, "Android");
    }

    [Fact]
    public void The_manifest_lists_every_bundle_with_complete_dependencies_in_load_order_and_digests()
    {
        Bundle("ui/login", "\"ui/common\", \"font/main\"", ("Login.template.json", "{}"));
        Bundle("ui/common", "\"atlas/icons\"", ("a.txt", "a"));
        Bundle("atlas/icons", "", ("icons/sword.sprite.json", "{}"), ("sheet.png", "png"));
        Bundle("font/main", "", ("Main.ttf", "ttf"));
        var r = BundleBuilder.Build(Content, "Android", null, "7");
        var m = Manifest(r);
        Assert.Equal(new[] { "atlas/icons.assetpk", "font/main.assetpk", "ui/common.assetpk", "ui/login.assetpk" }, m.Bundles.Select(b => b.Name));
        // Bundles are sorted by name, so index 3 is ui/login. It declares only ui/common and
        // font/main; atlas/icons is added through ui/common and stands before it, because a
        // dependency precedes the bundle that needs it.
        Assert.Equal(new[] { "atlas/icons.assetpk", "ui/common.assetpk", "font/main.assetpk" }, m.Bundles[3].Dependencies);
        foreach (var b in m.Bundles) Assert.Equal(BundleBuilder.Md5(r.Files.Single(f => f.Name == b.Name).Bytes), b.Digest);

        using var icons = BundleInspector.Open(r.Files.Single(f => f.Name == "atlas/icons.assetpk").Bytes, 0, "icons");
        // Suffixes such as .sprite.json and .png select the entry type and are dropped from the
        // entry name, while the subfolder stays part of it.
        Assert.Equal(new[] { ("icons/sword", BundleEntryType.Sprite), ("sheet", BundleEntryType.Texture) }, icons.Entries.Select(e => (e.Name, e.Type)));
        Assert.Equal(1, TextureFlags.Filter(icons.Entries[1].Flags));

        var lines = r.ServerList.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Four bundles and the manifest make five lines, with the manifest last. A line holds the
        // name, 32 hex digits and a number, separated by bars.
        Assert.Equal(5, lines.Length);
        Assert.Matches("^atlas/icons\\.assetpk\\|[0-9a-f]{32}\\|[0-9]+$", lines[0]);
        Assert.StartsWith("Android|", lines[4]);
        Assert.Equal("7", r.ResVersion);
    }

    [Theory]
    [InlineData("\"ui/b\"", "\"ui/a\"", "dependency loop: ui/a.assetpk -> ui/b.assetpk -> ui/a.assetpk")]
    [InlineData("\"ui/gone\"", "", "ui/a.assetpk depends on ui/gone.assetpk, which no folder builds")]
    [InlineData("\"../x\"", "", "refused")]
    public void Bad_dependencies_stop_the_build(string depsOfA, string depsOfB, string message)
    {
        Bundle("ui/a", depsOfA, ("a.txt", "a"));
        // ui/b is present in all three cases, so in the second one ui/gone is the only bundle
        // missing.
        Bundle("ui/b", depsOfB, ("b.txt", "b"));
        var e = Assert.Throws<BuildException>(() => BundleBuilder.Build(Content, "Android", null, null));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Names_the_file_list_cannot_hold_are_refused()
    {
        Bundle("ui/a&b", "", ("a.txt", "a"));
        Assert.Contains("reserved in file lists", Assert.Throws<BuildException>(() => BundleBuilder.Build(Content, "Android", null, null)).Message);
        // The first folder has to go, or its reserved character could stop the second build before
        // the 103-character name is reached.
        Directory.Delete(Path.Combine(Content, "bundles"), true);
        Bundle("ui/" + new string('x', 100), "", ("a.txt", "a"));
        Assert.Contains("name too long for the local file list", Assert.Throws<BuildException>(() => BundleBuilder.Build(Content, "Android", null, null)).Message);
    }

    [Fact]
    public void Every_language_variant_has_the_entries_of_the_default_build()
    {
        Bundle("lang/text", "", ("ui.txt", "中文"), ("extra.txt", "默认"));
        Directory.CreateDirectory(Path.Combine(Content, "bundles", "lang", "text.en"));
        File.WriteAllText(Path.Combine(Content, "bundles", "lang", "text.en", "ui.txt"), "English");
        File.WriteAllText(Path.Combine(Content, "bundles", "lang", "text.en", "stray.txt"), "?");
        var r = BundleBuilder.Build(Content, "Android", new[] { "en", "ja" }, null);
        // One source folder, lang/text, yields a file for each requested language plus the default
        // one, which carries the suffix zh-hans.
        Assert.Equal(new[] { "lang/text.en", "lang/text.ja", "lang/text.zh-hans", "Android" }, r.Files.Select(f => f.Name));
        using var en = BundleInspector.Open(r.Files[0].Bytes, 0, "en");
        // The English folder has no extra.txt, so that entry is filled from the default folder;
        // stray.txt exists only in English and is left out with a warning. Japanese has no folder
        // at all and takes its content from the default.
        Assert.Equal(new[] { "extra.txt", "ui.txt" }, en.Entries.Select(e => e.Name));
        Assert.Equal("English", Encoding.UTF8.GetString(en.ReadEntry(en.IndexOf("ui.txt"), out _)!));
        using var ja = BundleInspector.Open(r.Files[1].Bytes, 0, "ja");
        Assert.Equal("中文", Encoding.UTF8.GetString(ja.ReadEntry(ja.IndexOf("ui.txt"), out _)!));
        Assert.Contains(r.Warnings, w => w.Contains("stray.txt has no counterpart"));
        Assert.Contains(r.Warnings, w => w.Contains("no folder for language ja"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Verify_accepts_a_fresh_build_and_finds_a_changed_package_file(bool prefix, bool xor)
    {
        Bundle("ui/a", "", ("a.txt", "a"));
        AppConst.NeedFilePrefix = prefix;
        AppConst.NeedXor = xor;
        AppConst.XorKey = "abcdefghi";
        AppConst.XorPrefix = "PREFIXPREFIX-";
        AppConst.FilePrefixBundleID = AppConst.XorPrefixBundleID = "com.x";
        AppConst.BundleIdSource = () => "com.x";
        var r = BundleBuilder.Build(Content, "Android", null, "1");
        var cdn = _dir.File("cdn");
        var package = _dir.File("package");
        PackageLayout.WriteCdn(r, cdn);
        PackageLayout.WritePackage(r, package);
        // Verify returns a list of problems, so an empty result means the package matches the CDN
        // copy, whichever of the three storage forms is in use.
        Assert.Empty(VerifyCommand.Verify(cdn, package, "Android"));

        var stored = Path.Combine(package, PackageLayout.BundleFileName("ui/a.assetpk"));
        var bytes = File.ReadAllBytes(stored);
        // XOR with a non-zero value is certain to change the last byte while the length stays the
        // same, so the difference can only be found from the content.
        bytes[^1] ^= 0x55;
        File.WriteAllBytes(stored, bytes);
        Assert.Contains("ui/a.assetpk: package copy differs from the plain bundle", VerifyCommand.Verify(cdn, package, "Android"));
    }

    [Fact]
    public void Scenes_with_a_bad_walkable_mesh_are_refused_by_name()
    {
        // A unit square with one four-cornered polygon. It must build cleanly first, so that the
        // failures below can be put down to the replaced polygon list.
        const string good = """{"format": "cf-scene/1", "roots": [], "settings": {"navMesh": {"vertices": [[0,0,0],[1,0,0],[1,0,1],[0,0,1]], "polygons": [[0,1,2,3]]}}}""";
        Bundle("scenes/town", "", ("Town.scene.json", good));
        Assert.Single(BundleBuilder.Build(Content, "Android", null, "1").Files, f => f.Name == "scenes/town.assetpk");

        // Corners 0 to 3 run round the square. The order 0,1,3,2 crosses itself; 0,3,2 turns
        // against 0,1,2; the third list uses edge 0-2 in three polygons; the fourth repeats a
        // polygon, so its edges run in the same direction twice; the last names vertex 7 where
        // only 0 to 3 exist.
        foreach (var (polygons, reason) in new[]
                 {
                     ("[[0,1,3,2]]", "not convex"),
                     ("[[0,1,2],[0,3,2]]", "wound the other way"),
                     ("[[0,1,2],[0,2,3],[2,0,1]]", "more than two polygons"),
                     ("[[0,1,2],[0,1,2]]", "the same way"),
                     ("[[0,1,7]]", "does not exist"),
                 })
        {
            // Each round starts again from the valid text. The searched polygon text must match
            // the constant exactly, or the scene stays valid and no exception comes.
            File.WriteAllText(Path.Combine(Content, "bundles", "scenes", "town", "Town.scene.json"), good.Replace("[[0,1,2,3]]", polygons));
            var e = Assert.Throws<BuildException>(() => BundleBuilder.Build(Content, "Android", null, "1"));
            Assert.Contains("scene \"Town\"", e.Message);
            Assert.Contains(reason, e.Message);
        }
    }
}
