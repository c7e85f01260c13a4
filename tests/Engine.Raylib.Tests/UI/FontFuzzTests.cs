/*
 * Feeds damaged copies of an installed font to Font.FromBytes and checks that each one either
 * yields a Skia source that can lay out and render text, or falls back to the built-in font with a
 * single error line. HotRanges maps the parts of the seed file to damage, Mutate damages a fresh
 * copy, and the theory loads and uses the result. The constructor swaps the static glyph source
 * factory and subscribes to the log, and Dispose undoes both. One seeded Random drives all the
 * cases of a run, so the same font file gives the same mutations again.
 */
using System.Buffers.Binary;
using Engine;
using Engine.RaylibHost;
using Engine.UI;
using Xunit;

namespace Engine.Raylib.Tests.UI;

/// <summary>
/// Mutated font payloads, as a tampered bundle would carry them, through the window backend's font
/// path: each one loads, or fails with one log line naming the bundle and the asset; none may end the process.
/// </summary>
public class FontFuzzTests : IDisposable
{
    private const string Bundle = "fonts/fuzz.assetpk";
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the factory that was
    /// installed earlier and Dispose can put it back.
    /// </summary>
    private readonly Func<byte[], string, IGlyphSource?>? _factory = Font.GlyphSourceFactory;
    private readonly List<LogEntry> _logs = new();

    public FontFuzzTests()
    {
        Log.AnyThreadMessage += OnLog;
        // The factory the window host installs.
        Font.GlyphSourceFactory = (data, name) => SkiaGlyphSource.FromBytes(data, name);
    }

    private void OnLog(LogEntry e)
    {
        // Messages may arrive on any thread, so the list is only touched under this lock, here and
        // in the test.
        lock (_logs) _logs.Add(e);
    }

    public void Dispose()
    {
        Log.AnyThreadMessage -= OnLog;
        Font.GlyphSourceFactory = _factory;
        Font.Default = null!;
        _host.Dispose();
    }

    private static string Seed(params string[] candidates)
    {
        // Without any of the listed files the UI's default font is mutated instead; the test fails
        // only when that search finds nothing either.
        var path = candidates.FirstOrDefault(File.Exists) ?? UiFonts.FindDefaultFontPath();
        Assert.True(path != null, "a font must be installed (fonts-dejavu-core or fonts-wqy-microhei)");
        return path!;
    }

    /// <summary>Byte ranges of the tables the rasteriser reads first; most mutations land there.</summary>
    private static List<(int Start, int Length)> HotRanges(byte[] font)
    {
        int dir = 0;
        if (font.AsSpan(0, 4).SequenceEqual("ttcf"u8))
        {
            // A collection starts with a tag, a version and a font count, 12 bytes in all, then
            // the font offsets; this reads the first font's offset.
            dir = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12));
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(dir + 4));
        // Entry 0 must stay the header and table directory, because Mutate takes its word edits
        // from hot[0]. With dir 0 and 10 tables it spans 12 + 16 * 10 = 172 bytes.
        var ranges = new List<(int, int)> { (0, dir + 12 + 16 * tables) };
        for (int i = 0; i < tables; i++)
        {
            int rec = dir + 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(font, rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12));
            if (tag is "head" or "hhea" or "maxp" or "cmap" or "loca" or "hmtx" or "OS/2" or "post" or "name" or "kern" or "GPOS" or "CFF ")
            {
                // Offset and length come straight from the file. The cap keeps edits near the
                // start of a long table.
                ranges.Add((offset, Math.Min(length, 4096)));
            }
        }
        return ranges;
    }

    private static byte[] Mutate(byte[] seed, List<(int Start, int Length)> hot, Random rng)
    {
        var data = (byte[])seed.Clone();
        switch (rng.Next(6))
        {
            case 0:
                // A table record's offset or length set to an edge value.
                int word = rng.Next(hot[0].Length / 4) * 4;
                // Used as an offset, Length - 2 starts a table inside the file with only two bytes
                // left to read, while Length starts it exactly at the end.
                uint[] edges = [0, 1, 0x7FFFFFFF, 0xFFFFFFFF, (uint)data.Length, (uint)data.Length - 2, (uint)rng.Next()];
                BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(word), edges[rng.Next(edges.Length)]);
                return data;
            case 1:
                // Next excludes its upper bound, so the cut copy has at least one byte and is
                // always shorter than the seed.
                return data[..rng.Next(1, Math.Min(data.Length, 64 * 1024))];
            default:
                int flips = 1 + rng.Next(16);
                for (int i = 0; i < flips; i++)
                {
                    // One edit in four may land anywhere in the file. The others pick a range
                    // first and a byte second, so a small table is hit as often as a large one.
                    var (start, length) = rng.Next(4) == 0 ? (0, data.Length) : hot[rng.Next(hot.Count)];
                    // Max lets an empty table through, since its range still needs one candidate,
                    // and Clamp keeps the index inside the array.
                    int at = Math.Clamp(start + rng.Next(Math.Max(1, length)), 0, data.Length - 1);
                    data[at] = rng.Next(3) == 0 ? (byte)(data[at] ^ (1 << rng.Next(8))) : (byte)rng.Next(256);
                }
                return data;
        }
    }

    [Theory]
    [InlineData(2500, 20260101, new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf" })]
    [InlineData(400, 20260102, new[] { "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc" })]
    public void Mutated_fonts_load_or_fail_cleanly_and_never_crash(int cases, int seed, string[] candidates)
    {
        var original = File.ReadAllBytes(Seed(candidates));
        var hot = HotRanges(original);
        var rng = new Random(seed);
        var generator = new TextGenerator();
        int loaded = 0, refused = 0;
        for (int i = 0; i < cases; i++)
        {
            var bytes = Mutate(original, hot, rng);
            string asset = $"case{i}.ttf";
            int before;
            // Counted just before the load, so that the refused branch looks only at lines logged
            // from this case on.
            lock (_logs) before = _logs.Count;
            var font = Font.FromBytes(bytes, asset, Bundle);
            if (font.Source is SkiaGlyphSource)
            {
                loaded++;
                var settings = new TextGenerationSettings { Font = font, FontSize = 12 + i % 20, GenerationExtents = new Vector2(200, 100) };
                generator.Populate("Ag 中文 ¿ß\t", settings);
                foreach (int cp in new[] { 'A', 'g', 0x4E2D, ' ', 0x10FFFF })
                {
                    // The result is ignored: a damaged font may lack the glyph, and the call only
                    // has to return. 0x10FFFF is the last Unicode code point.
                    font.Source.TryRenderGlyph(cp, 24, FontStyle.Bold, out _);
                }
            }
            else
            {
                refused++;
                Assert.IsType<BuiltInFontGlyphSource>(font.Source);
                List<LogEntry> lines;
                lock (_logs) lines = _logs.Skip(before).ToList();
                var line = Assert.Single(lines);
                Assert.Equal(LogType.Error, line.Type);
                Assert.StartsWith($"{Bundle}: font \"{asset}\" could not be read (", line.Text);
                // The built-in font draws the text instead.
                generator.Populate("Ag", new TextGenerationSettings { Font = font, FontSize = 16, GenerationExtents = new Vector2(200, 100) });
            }
        }
        Assert.Equal(cases, loaded + refused);
        // Checks the test itself: if all cases went one way, the other branch's assertions would
        // never have run.
        Assert.True(refused > 0 && loaded > 0, $"{loaded} loaded, {refused} refused: the mutations should give both");
    }
}
