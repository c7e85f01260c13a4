using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Engine.UI;

/// <summary>
/// A font indexed by code point: each code point of the table draws the glyph the table gives it from an inner
/// font (the packed TrueType font), control codes 10, 13 and 32 included; texts drawn with it have no line
/// breaks and no space rule, and a code point outside the table draws the placeholder box. Packed by the content
/// builder as "CPFT", a 32-bit little-endian length, the table's JSON <c>{"glyphs": [[codePoint, "glyph"], ...]}</c>,
/// then the font file.
/// </summary>
public sealed class CodePointGlyphSource : IGlyphSource
{
    private static ReadOnlySpan<byte> Magic => "CPFT"u8;
    private readonly IGlyphSource _inner;
    private readonly Dictionary<int, int> _map;

    public CodePointGlyphSource(IGlyphSource inner, IReadOnlyDictionary<int, int> map)
    {
        _inner = inner;
        _map = new Dictionary<int, int>(map);
    }

    public int Count => _map.Count;

    public static bool IsPacked(ReadOnlySpan<byte> data) => data.StartsWith(Magic);

    /// <summary>Packs a table of (code point, glyph text) pairs with the font file's bytes.</summary>
    public static byte[] Pack(IEnumerable<(int CodePoint, string Glyph)> pairs, byte[] fontFile)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["glyphs"] = pairs.Select(p => new object[] { p.CodePoint, p.Glyph }).ToArray() });
        var bytes = new byte[8 + json.Length + fontFile.Length];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), json.Length);
        json.CopyTo(bytes, 8);
        fontFile.CopyTo(bytes, 8 + json.Length);
        return bytes;
    }

    /// <summary>Reads a packed table: the map from code points to the inner font's code points, and the font file. Throws <see cref="FormatException"/>.</summary>
    public static (Dictionary<int, int> Map, byte[] FontFile) Unpack(byte[] data)
    {
        if (!IsPacked(data) || data.Length < 8) throw new FormatException("not a code-point font");
        int len = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
        if (len < 0 || len > data.Length - 8) throw new FormatException("the glyph table runs past the end");
        var map = ParseTable(data.AsSpan(8, len));
        return (map, data[(8 + len)..]);
    }

    /// <summary>The glyph table of a JSON source: <c>{"glyphs": [[codePoint, "glyph"], ...]}</c>, each glyph one code point.</summary>
    public static Dictionary<int, int> ParseTable(ReadOnlySpan<byte> json)
    {
        var map = new Dictionary<int, int>();
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            if (!doc.RootElement.TryGetProperty("glyphs", out var glyphs) || glyphs.ValueKind != JsonValueKind.Array)
                throw new FormatException("no \"glyphs\" list");
            foreach (var g in glyphs.EnumerateArray())
            {
                if (g.ValueKind != JsonValueKind.Array || g.GetArrayLength() != 2 || !g[0].TryGetInt32(out int code) || code < 0 || code > 0x10FFFF || g[1].ValueKind != JsonValueKind.String)
                    throw new FormatException("a glyph entry is not [code point, \"glyph\"]");
                var text = g[1].GetString() ?? "";
                var runes = text.EnumerateRunes().ToArray();
                if (runes.Length != 1) throw new FormatException($"the glyph of code point {code} is not one character");
                map[code] = runes[0].Value;
            }
        }
        catch (JsonException e)
        {
            throw new FormatException("the glyph table is not JSON: " + e.Message);
        }
        return map;
    }

    public FontLineMetrics GetLineMetrics(int pixelSize) => _inner.GetLineMetrics(pixelSize);

    public bool TryGetGlyph(int codepoint, int pixelSize, FontStyle style, out GlyphMetrics metrics)
    {
        if (_map.TryGetValue(codepoint, out int g)) return _inner.TryGetGlyph(g, pixelSize, style, out metrics);
        metrics = default;
        return false;
    }

    public bool TryRenderGlyph(int codepoint, int pixelSize, FontStyle style, out GlyphBitmap bitmap)
    {
        if (_map.TryGetValue(codepoint, out int g)) return _inner.TryRenderGlyph(g, pixelSize, style, out bitmap);
        bitmap = default;
        return false;
    }
}
