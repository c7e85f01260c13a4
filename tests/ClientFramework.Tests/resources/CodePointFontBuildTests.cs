/*
 * Checks how BundleBuilder packs a code-point font table together with the font file it names.
 * Both tests write a single ui/num bundle through the Bundle helper and build it; one unpacks the
 * resulting entry with CodePointGlyphSource, the other expects a BuildException naming the bundle,
 * the font and the reason.
 */
using ContentBuilder;
using Engine.Assets;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests.resources;

public class CodePointFontBuildTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        AppConst.ResetToDefaults();
        _dir.Dispose();
    }

    /// <summary>
    /// Returns the content root, ready for Build, not the bundle's own folder. With withFont false
    /// the table is written without the font file beside it.
    /// </summary>
    private string Bundle(string table, bool withFont = true)
    {
        var dir = Path.Combine(_dir.File("content"), "bundles", "ui", "num");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "bundle.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "Crit.cpfont.json"), table);
        if (withFont) File.WriteAllBytes(Path.Combine(dir, "Digits.ttf"), new byte[] { 0, 1, 0, 0, 9 });
        return _dir.File("content");
    }

    [Fact]
    public void TheEntryPacksTheTableWithItsFontWhichIsNoEntryOfItsOwn()
    {
        var r = BundleBuilder.Build(Bundle("""{"font": "Digits.ttf", "glyphs": [[10, "×"], [48, "0"]]}"""), "Android", null, "1");
        using var b = BundleInspector.Open(r.Files.Single(f => f.Name == "ui/num.assetpk").Bytes, 0, "num");
        var entry = Assert.Single(b.Entries);
        Assert.Equal(("Crit", BundleEntryType.Font), (entry.Name, entry.Type));
        var (map, file) = CodePointGlyphSource.Unpack(b.ReadEntry(0, out _)!);
        // The table row for code 10 comes back as a map entry, and the five font bytes come back
        // unchanged.
        Assert.Equal('×', map[10]);
        Assert.Equal(new byte[] { 0, 1, 0, 0, 9 }, file);
    }

    /// <summary>
    /// Rows hold the table, whether the font file is written, and the expected reason. The first
    /// table is valid, so the absent file alone causes its refusal.
    /// </summary>
    public static TheoryData<string, bool, string> Refused => new()
    {
        { """{"font": "Digits.ttf", "glyphs": [[48, "0"]]}""", false, "its font file \"Digits.ttf\" is not beside it" },
        { """{"font": "Digits.ttf", "glyphs": [[48, "00"]]}""", true, "not one character" },
        { """{"font": "Digits.ttf"}""", true, "no \"glyphs\" list" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void BadSourcesAreRefusedNamingTheAsset(string table, bool withFont, string reason)
    {
        var e = Assert.Throws<BuildException>(() => BundleBuilder.Build(Bundle(table, withFont), "Android", null, "1"));
        Assert.Contains("ui/num.assetpk: code-point font \"Crit\" is refused", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
