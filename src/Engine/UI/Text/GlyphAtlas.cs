/*
 * Packs glyph bitmaps in rows, called shelves, on square textures and hands back page numbers and
 * UV rects. Prepare looks for a page that already holds the text's keys; failing that, it collects
 * what the last page lacks, simulates the packing, and only then renders and copies pixels,
 * opening a page when the simulation fails. TryGet afterwards looks up each glyph with the page
 * number Prepare answered. New glyphs go only to the last page and pages are never removed, so
 * page numbers stay valid, and one glyph may be stored on several pages.
 */
namespace Engine.UI;

/// <summary>
/// Pages of packed glyph bitmaps of one font, all sizes and styles together. It grows on demand: the glyphs
/// one text needs are placed on a single page, so every text draws with one texture; when the last page is
/// full a new one opens and the font's texts are told to rebuild.
/// </summary>
public sealed class GlyphAtlas
{
    private const int Padding = 1;
    private readonly Font _font;
    private readonly List<Page> _pages = new();
    /// <summary>
    /// Scratch collections reused between calls: _pending holds the keys the target page lacks, in
    /// first-seen order, and _seen filters repeats. CollectMissing resets both, so their content
    /// means nothing before it has run.
    /// </summary>
    private readonly List<GlyphKey> _pending = new();
    private readonly HashSet<GlyphKey> _seen = new();

    internal GlyphAtlas(Font font, int pageSize = 0)
    {
        _font = font;
        // The default is read once here, so a later change of DefaultPageSize reaches only atlases
        // created after it.
        PageSize = pageSize > 0 ? pageSize : DefaultPageSize;
    }

    /// <summary>Side of new pages in pixels.</summary>
    public static int DefaultPageSize { get; set; } = 1024;

    public int PageSize { get; }

    public int PageCount => _pages.Count;

    public Texture2D GetPage(int index) => _pages[index].Texture;

    /// <summary>Placement of the stand-in box drawn for characters the font lacks.</summary>
    public static GlyphMetrics PlaceholderMetrics(FontLineMetrics line, int pixelSize)
    {
        // At pixel size 16 with an ascent of 12.8 the advance is 8, the box 6 wide (8 - 2) and 11
        // high (11.52 cut down). The minimum of 3 keeps a box at tiny sizes.
        float advance = MathF.Ceiling(pixelSize * 0.5f);
        int w = Math.Max(3, (int)advance - 2);
        int h = Math.Max(3, (int)(line.Ascent * 0.9f));
        return new GlyphMetrics(advance, w, h, 1f, h);
    }

    /// <summary>Puts every key on one page and answers that page, or -1 when there is nothing to place.</summary>
    public int Prepare(IReadOnlyList<GlyphKey> keys)
    {
        if (keys.Count == 0)
        {
            return _pages.Count > 0 ? _pages.Count - 1 : -1;
        }
        // A text whose glyphs all sit on an older page keeps that page, and nothing is rendered
        // for it.
        for (int p = _pages.Count - 1; p >= 0; p--)
        {
            if (_pages[p].ContainsAll(keys))
            {
                return p;
            }
        }

        bool added = false;
        if (_pages.Count == 0)
        {
            AddPage();
            added = true;
        }
        var last = _pages[^1];
        CollectMissing(last, keys);
        if (!last.Fits(_pending, this))
        {
            last = AddPage();
            added = true;
            // The keys are collected again because the new page is empty: glyphs already on the
            // previous page are needed here too, or the text would need two textures.
            CollectMissing(last, keys);
            if (!last.Fits(_pending, this))
            {
                Log.Warning($"Font '{_font.Name}': one text needs more glyphs than an atlas page of {PageSize}x{PageSize} holds; some are left out.");
            }
        }
        // Even after the second check fails, Place runs for each pending key and skips those
        // without room, so the text still draws what fitted.
        foreach (var key in _pending)
        {
            last.Place(key, this);
        }
        last.Texture.Apply();
        // The first page raises nothing, since no text can be using an earlier one.
        if (added && _pages.Count > 1)
        {
            _font.RaiseAtlasChanged();
        }
        return _pages.Count - 1;
    }

    public bool TryGet(int page, GlyphKey key, out AtlasGlyph glyph)
    {
        // The unsigned compare also rejects the -1 Prepare answers when there is no page, because
        // it becomes 4294967295.
        if ((uint)page < (uint)_pages.Count && _pages[page].Glyphs.TryGetValue(key, out glyph))
        {
            return true;
        }
        glyph = default;
        return false;
    }

    private void CollectMissing(Page page, IReadOnlyList<GlyphKey> keys)
    {
        _pending.Clear();
        _seen.Clear();
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            // Without the _seen test, "aaa" would reserve room for the same glyph three times in
            // Fits and render it three times.
            if (!page.Glyphs.ContainsKey(k) && _seen.Add(k))
            {
                _pending.Add(k);
            }
        }
    }

    private Page AddPage()
    {
        var texture = new Texture2D(PageSize, PageSize, readable: false, name: $"{_font.Name} Atlas {_pages.Count}");
        // Colour is white everywhere and only alpha varies, so sampling between a glyph and its
        // surroundings brings in no dark fringe.
        texture.RawPixelSpan.Fill(new Color32(255, 255, 255, 0));
        var page = new Page(_pages.Count, texture);
        _pages.Add(page);
        return page;
    }

    private bool Render(GlyphKey key, out GlyphMetrics metrics, out GlyphBitmap bitmap)
    {
        var source = _font.Source;
        if (key.Codepoint == GlyphKey.Placeholder)
        {
            metrics = PlaceholderMetrics(source.GetLineMetrics(key.PixelSize), key.PixelSize);
            bitmap = PlaceholderBitmap(metrics.Width, metrics.Height, Math.Max(1, key.PixelSize / 16));
            return true;
        }
        if (!source.TryGetGlyph(key.Codepoint, key.PixelSize, key.Style, out metrics))
        {
            bitmap = default;
            return false;
        }
        // Glyphs without ink, such as a space, succeed with an empty bitmap: Place records them
        // with their advance but gives them no room.
        if (metrics.Width <= 0 || metrics.Height <= 0)
        {
            bitmap = new GlyphBitmap(0, 0, Array.Empty<byte>());
            return true;
        }
        if (!source.TryRenderGlyph(key.Codepoint, key.PixelSize, key.Style, out bitmap) || bitmap.Alpha is null)
        {
            // A glyph that has metrics but cannot be rendered is kept as an empty one, so the pen
            // still moves by its advance.
            bitmap = new GlyphBitmap(0, 0, Array.Empty<byte>());
        }
        return true;
    }

    private static GlyphBitmap PlaceholderBitmap(int w, int h, int stroke)
    {
        var alpha = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                bool edge = x < stroke || y < stroke || x >= w - stroke || y >= h - stroke;
                alpha[y * w + x] = edge ? (byte)255 : (byte)0;
            }
        }
        return new GlyphBitmap(w, h, alpha);
    }

    private sealed class Page
    {
        public readonly Dictionary<GlyphKey, AtlasGlyph> Glyphs = new();
        public readonly Texture2D Texture;
        private readonly int _index;
        /// <summary>
        /// The open shelf: next free x, its lower edge, and the height taken by its tallest glyph
        /// plus padding. Only Place moves these; Fits works on copies.
        /// </summary>
        private int _shelfX;
        private int _shelfY;
        private int _shelfHeight;

        public Page(int index, Texture2D texture)
        {
            _index = index;
            Texture = texture;
        }

        public bool ContainsAll(IReadOnlyList<GlyphKey> keys)
        {
            for (int i = 0; i < keys.Count; i++)
            {
                if (!Glyphs.ContainsKey(keys[i]))
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>Whether all keys fit, simulated on a copy of the shelf state.</summary>
        public bool Fits(List<GlyphKey> keys, GlyphAtlas atlas)
        {
            int x = _shelfX, y = _shelfY, h = _shelfHeight;
            foreach (var key in keys)
            {
                var (w, gh) = atlas.SizeOf(key);
                if (w == 0)
                {
                    continue;
                }
                if (!Advance(ref x, ref y, ref h, w, gh, Texture.Width, out _, out _))
                {
                    return false;
                }
            }
            return true;
        }

        public void Place(GlyphKey key, GlyphAtlas atlas)
        {
            if (!atlas.Render(key, out var metrics, out var bitmap))
            {
                return;
            }
            if (bitmap.Width == 0 || bitmap.Height == 0)
            {
                Glyphs[key] = new AtlasGlyph(_index, default, metrics with { Width = 0, Height = 0 });
                return;
            }
            if (!Advance(ref _shelfX, ref _shelfY, ref _shelfHeight, bitmap.Width, bitmap.Height, Texture.Width, out int px, out int py))
            {
                return;
            }
            int size = Texture.Width;
            var pixels = Texture.RawPixelSpan;
            for (int r = 0; r < bitmap.Height; r++)
            {
                // With py = 1 and a height of 9, bitmap row 0 lands on texture row 9 and bitmap
                // row 8 on texture row 1.
                int row = py + (bitmap.Height - 1 - r); // bitmaps run top-down, textures bottom-up
                for (int c = 0; c < bitmap.Width; c++)
                {
                    pixels[row * size + px + c] = new Color32(255, 255, 255, bitmap.Alpha[r * bitmap.Width + c]);
                }
            }
            var uv = new Vector4((float)px / size, (float)py / size, (float)(px + bitmap.Width) / size, (float)(py + bitmap.Height) / size);
            // The size comes from the bitmap rather than the metrics, so the drawn rect matches
            // the pixels the UV rect covers.
            Glyphs[key] = new AtlasGlyph(_index, uv, metrics with { Width = bitmap.Width, Height = bitmap.Height });
        }

        /// <summary>
        /// Reserves a w by h spot, starting a new shelf when the row is full. On an empty page a
        /// 7x9 glyph gets (1, 1), leaving x = 8 and a shelf height of 10; the next gets px = 9, so
        /// column 8 stays clear between them. At size 1024 with x = 1000, a width of 30 needs 1031
        /// and moves up a shelf.
        /// </summary>
        private static bool Advance(ref int x, ref int y, ref int shelfHeight, int w, int h, int size, out int px, out int py)
        {
            px = py = 0;
            if (w + Padding > size || h + Padding > size)
            {
                return false;
            }
            if (x + w + Padding > size)
            {
                y += shelfHeight;
                x = 0;
                shelfHeight = 0;
            }
            if (y + h + Padding > size)
            {
                return false;
            }
            px = x + Padding;
            py = y + Padding;
            x += w + Padding;
            shelfHeight = Math.Max(shelfHeight, h + Padding);
            return true;
        }
    }

    /// <summary>
    /// Size from metrics alone, so Fits can test a whole text without rendering. A missing glyph
    /// counts as (0, 0) and takes no room.
    /// </summary>
    private (int W, int H) SizeOf(GlyphKey key)
    {
        if (key.Codepoint == GlyphKey.Placeholder)
        {
            var m = PlaceholderMetrics(_font.Source.GetLineMetrics(key.PixelSize), key.PixelSize);
            return (m.Width, m.Height);
        }
        return _font.Source.TryGetGlyph(key.Codepoint, key.PixelSize, key.Style, out var g) ? (g.Width, g.Height) : (0, 0);
    }
}
