/*
 * Turns a string and its settings into glyph quads, line records and character records, in units
 * of the text rect with y pointing up. Populate clears the last result, then Measure parses the
 * text into items, BreakLines splits the items into ranges, and Measure turns each range into a
 * line box. Place then reads those items and boxes to align, truncate and emit vertices. The
 * preferred-size methods stop after Measure, so they overwrite the scratch lists but leave the
 * published result as it was. All steps share these lists, so calls on one instance must not
 * overlap.
 */
namespace Engine.UI;

/// <summary>
/// Lays text out in a rect: rich-text runs, word wrap (spaces, and between CJK characters), alignment,
/// line spacing and vertical truncation, then one quad of two triangles per visible glyph with atlas UVs.
/// Measurements come from the font's glyph source, so preferred sizes need no atlas.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// Sideways shift per unit of height above the baseline for italic glyphs.
    /// </summary>
    private const float ItalicSlant = 0.2f;
    private readonly List<StyledChar> _chars = new();
    /// <summary>
    /// One entry per parsed character, in the same order as _chars; ranges and line boxes index
    /// into it.
    /// </summary>
    private readonly List<Item> _items = new();
    /// <summary>
    /// Half-open item ranges, one per line. A newline item belongs to no range.
    /// </summary>
    private readonly List<(int Start, int End)> _breaks = new();
    private readonly List<LineBox> _boxes = new();
    private readonly List<GlyphKey> _keys = new();
    private readonly List<UiVertex> _vertices = new();
    private readonly List<TextLineInfo> _lines = new();
    private readonly List<TextCharInfo> _characters = new();

    /// <summary>Four vertices per visible glyph: bottom-left, top-left, top-right, bottom-right.</summary>
    public IReadOnlyList<UiVertex> Vertices => _vertices;

    /// <summary>
    /// Holds placed lines only; truncated ones get no entry.
    /// </summary>
    public IReadOnlyList<TextLineInfo> Lines => _lines;

    /// <summary>
    /// Spaces and tabs have entries although they draw nothing, while skipped and newline items
    /// have none. Positions in this list can therefore differ from positions in the source text;
    /// use the stored source index to map back.
    /// </summary>
    public IReadOnlyList<TextCharInfo> Characters => _characters;

    /// <summary>The atlas page the quads sample, or null when nothing is drawn.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Bounds of the laid-out lines in rect units.</summary>
    public Rect RectExtents { get; private set; }

    /// <summary>Lines dropped by vertical truncation.</summary>
    public int TruncatedLineCount { get; private set; }

    /// <summary>Lays the text out and builds its quads.</summary>
    public bool Populate(string? text, TextGenerationSettings settings)
    {
        // Results are reset before the empty-text exit, so an empty string leaves no quads from an
        // earlier call.
        _vertices.Clear();
        _lines.Clear();
        _characters.Clear();
        Texture = null;
        RectExtents = default;
        TruncatedLineCount = 0;
        var font = ResolveFont(settings);
        if (string.IsNullOrEmpty(text))
        {
            return true;
        }

        // With wrapping off the width is infinite, so the overflow test in BreakLines can't
        // succeed and only newlines split the text.
        float wrapWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.GenerationExtents.X : float.PositiveInfinity;
        Measure(text, settings, font, wrapWidth);
        Place(settings, font);
        return true;
    }

    /// <summary>The widest line with no wrapping.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0f;
        }
        // Measuring at infinite width keeps each newline-separated line whole. Box widths leave
        // out trailing spaces, and so does this result.
        Measure(text, settings, ResolveFont(settings), float.PositiveInfinity);
        float w = 0f;
        foreach (var b in _boxes) w = MathF.Max(w, b.Width);
        return w;
    }

    /// <summary>Height of all lines, wrapped at the extents' width when wrapping is on, never truncated.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0f;
        }
        float wrapWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.GenerationExtents.X : float.PositiveInfinity;
        Measure(text, settings, ResolveFont(settings), wrapWidth);
        float h = 0f;
        foreach (var b in _boxes) h += b.Advance;
        return h;
    }

    private static Font ResolveFont(TextGenerationSettings s) => s.Font == null ? Font.Default : s.Font!;

    /// <summary>
    /// Zero, negative and NaN factors all become 1, which keeps the many divisions by scale valid.
    /// </summary>
    private static float Scale(TextGenerationSettings s) => s.ScaleFactor > 0f ? s.ScaleFactor : 1f;

    /// <summary>
    /// Fills _items and _boxes for Place and the preferred-size methods. Glyphs are measured in
    /// pixels at the scaled size and divided back by the scale, so advances, line heights and
    /// widths end up in rect units.
    /// </summary>
    private void Measure(string text, TextGenerationSettings settings, Font font, float wrapWidth)
    {
        float scale = Scale(settings);
        var source = font.Source;
        RichTextParser.Parse(text, settings.RichText, settings.FontStyle, Math.Max(1, settings.FontSize), settings.Color, _chars);

        _items.Clear();
        float spaceAdvance = -1f;
        // A code-point font draws every code point as its glyph: no breaks, no spaces, no tabs.
        bool literal = font.IsCodePointFont;
        foreach (var c in _chars)
        {
            // Whole pixel sizes, at least 1. Size 14 at scale 1.5 asks for 21 px glyphs, and a 12
            // px advance then counts as 8 units.
            int px = Math.Max(1, (int)MathF.Round(c.Size * scale));
            var item = new Item { Char = c, PixelSize = px };
            if (literal)
            {
                item.Kind = ItemKind.Glyph;
                if (source.TryGetGlyph(c.Codepoint, px, c.Style, out var lm))
                {
                    item.Metrics = lm;
                }
                else
                {
                    item.Missing = true;
                    item.Metrics = GlyphAtlas.PlaceholderMetrics(source.GetLineMetrics(px), px);
                }
                item.Advance = item.Metrics.Advance / scale;
            }
            else if (c.Codepoint == '\n' || c.Codepoint == '\r')
            {
                // A carriage return is skipped, so "\r\n" makes one line break rather than two.
                item.Kind = c.Codepoint == '\n' ? ItemKind.Newline : ItemKind.Skip;
            }
            else if (c.Codepoint == '\t')
            {
                // A negative value means no tab has been measured yet; the lookup is done only if
                // the text contains one.
                if (spaceAdvance < 0f)
                {
                    spaceAdvance = source.TryGetGlyph(' ', px, c.Style, out var sm) ? sm.Advance : px * 0.25f;
                }
                item.Kind = ItemKind.Space;
                // A tab is four spaces wide: a 5 px space at scale 2 gives 10 units. Being of kind
                // Space, it neither triggers a wrap nor widens a line that ends with it.
                item.Advance = spaceAdvance * 4f / scale;
            }
            else if (source.TryGetGlyph(c.Codepoint, px, c.Style, out var m))
            {
                // The kind decides the layout role: spaces may hang past the wrap width and are
                // left out of a line's width when they trail.
                item.Kind = TextBreaking.IsSpace(c.Codepoint) ? ItemKind.Space : ItemKind.Glyph;
                item.Metrics = m;
                item.Advance = m.Advance / scale;
            }
            else
            {
                // A character the font lacks takes the placeholder box's room and draws it.
                item.Kind = ItemKind.Glyph;
                item.Missing = true;
                item.Metrics = GlyphAtlas.PlaceholderMetrics(source.GetLineMetrics(px), px);
                item.Advance = item.Metrics.Advance / scale;
            }
            _items.Add(item);
        }

        // Needs the finished item list, since it adds up the advances. Literal fonts ignore the
        // wrap width but still end in one range.
        BreakLines(literal ? float.PositiveInfinity : wrapWidth);

        // Line boxes: height from the largest size on the line, widths without trailing spaces.
        _boxes.Clear();
        int basePx = Math.Max(1, (int)MathF.Round(Math.Max(1, settings.FontSize) * scale));
        float spacing = settings.LineSpacing;
        foreach (var (start, end) in _breaks)
        {
            float ascent = 0f, descent = 0f, height = 0f;
            float x = 0f, width = 0f;
            bool any = false;
            for (int i = start; i < end; i++)
            {
                var it = _items[i];
                // Skipped items take no room and must not count as content, or a line holding just
                // a carriage return would end up with zero height.
                if (it.Kind == ItemKind.Skip)
                {
                    continue;
                }
                var lm = source.GetLineMetrics(it.PixelSize);
                ascent = MathF.Max(ascent, lm.Ascent / scale);
                descent = MathF.Max(descent, lm.Descent / scale);
                height = MathF.Max(height, lm.LineHeight / scale);
                any = true;
                it.X = x;
                // Item is a struct, so the changed copy has to be written back for Place to see X.
                _items[i] = it;
                x += it.Advance;
                // Only glyphs extend the width. Advances of 8, 8 and a trailing space of 4 move x
                // to 20 but leave the width at 16, so right and centre alignment ignore the space.
                if (it.Kind == ItemKind.Glyph)
                {
                    width = x;
                }
            }
            // An empty line borrows the metrics of the base font size, so blank lines still take
            // up height.
            if (!any)
            {
                var lm = source.GetLineMetrics(basePx);
                ascent = lm.Ascent / scale;
                descent = lm.Descent / scale;
                height = lm.LineHeight / scale;
            }
            _boxes.Add(new LineBox(start, end, ascent, descent, height, height * spacing, width));
        }
    }

    /// <summary>
    /// Greedy wrapping over _items. At least one range comes out, because the rest is added after
    /// the loop; "a\nb" gives (0, 1) and (2, 3), and text ending in a newline gets a last empty
    /// range.
    /// </summary>
    private void BreakLines(float wrapWidth)
    {
        _breaks.Clear();
        int lineStart = 0;
        // Index of the latest item that may start a new line, or -1 when the current line has
        // none.
        int lastBreak = -1;
        float x = 0f;
        // Absorbs float rounding, so text laid out at exactly its preferred width does not wrap.
        const float Tolerance = 0.01f;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Kind == ItemKind.Newline)
            {
                _breaks.Add((lineStart, i));
                lineStart = i + 1;
                lastBreak = -1;
                x = 0f;
                continue;
            }
            if (it.Kind == ItemKind.Skip)
            {
                continue;
            }
            // The check runs before the overflow test, so the item that overflows can itself be
            // the one that starts the next line.
            if (i > lineStart && TextBreaking.CanBreakBetween(PreviousCodepoint(i, lineStart), it.Char.Codepoint))
            {
                lastBreak = i;
            }
            // Needing an earlier glyph on the line gives each wrapped line at least one, so a
            // width narrower than a single character still makes progress.
            if (it.Kind == ItemKind.Glyph && x + it.Advance > wrapWidth + Tolerance && HasGlyphBefore(lineStart, i))
            {
                // Breaks at the last allowed place, or in mid-word if there is none. With advances
                // of 10, width 45 and "ab cd", 'd' overflows at x = 40; given a break allowed
                // before 'c', the line is (0, 3) and 'c' moves down.
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                _breaks.Add((lineStart, breakAt));
                lineStart = breakAt;
                lastBreak = -1;
                x = 0f;
                // Items already passed now belong to the new line, so x restarts from their
                // advances: 10 for the 'c' above, before 'd' is added.
                for (int j = lineStart; j < i; j++)
                {
                    if (_items[j].Kind != ItemKind.Skip) x += _items[j].Advance;
                }
            }
            x += it.Advance;
        }
        _breaks.Add((lineStart, _items.Count));
    }

    /// <summary>
    /// Looks past skipped items so that a carriage return does not hide the real neighbour. If
    /// nothing else precedes on the line, a space is returned.
    /// </summary>
    private int PreviousCodepoint(int i, int lineStart)
    {
        for (int j = i - 1; j >= lineStart; j--)
        {
            if (_items[j].Kind != ItemKind.Skip) return _items[j].Char.Codepoint;
        }
        return ' ';
    }

    private bool HasGlyphBefore(int start, int i)
    {
        for (int j = start; j < i; j++)
        {
            if (_items[j].Kind == ItemKind.Glyph) return true;
        }
        return false;
    }

    /// <summary>
    /// Relies on Measure having just run with the same settings and font; it fits whole lines,
    /// loads their glyphs into the atlas, then emits quads.
    /// </summary>
    private void Place(TextGenerationSettings settings, Font font)
    {
        float scale = Scale(settings);
        var extents = settings.GenerationExtents;
        // The origin is the pivot: extents of 100 by 40 with pivot (0.5, 0.5) span (-50, -20) to
        // (50, 20).
        var rectMin = new Vector2(-settings.Pivot.X * extents.X, -settings.Pivot.Y * extents.Y);
        var rectMax = rectMin + extents;

        int visibleLines = _boxes.Count;
        float total = 0f;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            visibleLines = 0;
            foreach (var b in _boxes)
            {
                // A line must fit with its full height, though earlier lines count by their spaced
                // advance. With height 20, spacing 1 and extents of 50, two lines fit and the
                // third would reach 60. The half unit forgives rounding.
                if (total + b.Height > extents.Y + 0.5f)
                {
                    break;
                }
                total += b.Advance;
                visibleLines++;
            }
            TruncatedLineCount = _boxes.Count - visibleLines;
        }
        else
        {
            foreach (var b in _boxes) total += b.Advance;
        }

        // The alignment value is read as a 3 by 3 grid, row first: value 5 gives row 1 and column
        // 2, which is middle right.
        int row = (int)settings.Alignment / 3;
        int column = (int)settings.Alignment % 3;
        float top = row switch
        {
            0 => rectMax.Y,
            1 => rectMax.Y - (extents.Y - total) * 0.5f,
            _ => rectMin.Y + total,
        };
        // Edges and baselines land on whole pixels at the given scale: 10.3 at scale 2 becomes 21
        // / 2 = 10.5.
        top = Snap(top, scale);

        _keys.Clear();
        for (int l = 0; l < visibleLines; l++)
        {
            var b = _boxes[l];
            for (int i = b.Start; i < b.End; i++)
            {
                var it = _items[i];
                if (it.Kind == ItemKind.Glyph && (it.Missing || it.Metrics.Width > 0))
                {
                    // This key must be built exactly as in the quad loop below, or the atlas
                    // lookup there would miss. Placeholders share one key per pixel size, whatever
                    // their style.
                    _keys.Add(new GlyphKey(it.Missing ? GlyphKey.Placeholder : it.Char.Codepoint, it.PixelSize, it.Missing ? FontStyle.Normal : it.Char.Style));
                }
            }
        }
        var atlas = font.Atlas;
        // All visible glyphs are requested in one call before any UV is read, and the quads then
        // sample the single page it returns.
        int page = _keys.Count > 0 ? atlas.Prepare(_keys) : -1;
        Texture = page >= 0 ? atlas.GetPage(page) : null;

        float y = top;
        // Inverted start values: they stay inverted if no line has any width, which the last step
        // detects.
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int l = 0; l < visibleLines; l++)
        {
            var b = _boxes[l];
            float startX = column switch
            {
                0 => rectMin.X,
                1 => rectMin.X + (extents.X - b.Width) * 0.5f,
                _ => rectMax.X - b.Width,
            };
            startX = Snap(startX, scale);
            float baseline = Snap(y - b.Ascent, scale);
            int firstChar = _characters.Count;
            for (int i = b.Start; i < b.End; i++)
            {
                var it = _items[i];
                if (it.Kind == ItemKind.Skip)
                {
                    continue;
                }
                float penX = startX + it.X;
                // Recorded before the glyph test so that spaces also get a position and an
                // advance.
                _characters.Add(new TextCharInfo(it.Char.SourceIndex, new Vector2(penX, baseline), it.Advance, l));
                if (it.Kind != ItemKind.Glyph)
                {
                    continue;
                }
                var key = new GlyphKey(it.Missing ? GlyphKey.Placeholder : it.Char.Codepoint, it.PixelSize, it.Missing ? FontStyle.Normal : it.Char.Style);
                if (!atlas.TryGet(page, key, out var glyph) || glyph.Metrics.Width == 0)
                {
                    continue;
                }
                var m = glyph.Metrics;
                float x0 = penX + m.BearingX / scale;
                float x1 = x0 + m.Width / scale;
                // Bearings run from the pen position and the baseline: BearingY reaches up to the
                // glyph's top edge, and the height is taken down from there.
                float y1 = baseline + m.BearingY / scale;
                float y0 = y1 - m.Height / scale;
                float slantTop = 0f, slantBottom = 0f;
                if ((it.Char.Style & FontStyle.Italic) != 0 && !it.Missing)
                {
                    // Shears about the baseline, which stays in place: a top 10 above it moves
                    // right by 2, and a bottom 5 below it moves left by 1.
                    slantTop = (y1 - baseline) * ItalicSlant;
                    slantBottom = (y0 - baseline) * ItalicSlant;
                }
                var color = it.Char.Color;
                var uv = glyph.Uv;
                _vertices.Add(UiVertex.At(new Vector3(x0 + slantBottom, y0, 0f), color, new Vector2(uv.X, uv.Y)));
                _vertices.Add(UiVertex.At(new Vector3(x0 + slantTop, y1, 0f), color, new Vector2(uv.X, uv.W)));
                _vertices.Add(UiVertex.At(new Vector3(x1 + slantTop, y1, 0f), color, new Vector2(uv.Z, uv.W)));
                _vertices.Add(UiVertex.At(new Vector3(x1 + slantBottom, y0, 0f), color, new Vector2(uv.Z, uv.Y)));
            }
            _lines.Add(new TextLineInfo(firstChar, _characters.Count - firstChar, y, b.Height, b.Width));
            if (b.Width > 0f)
            {
                minX = MathF.Min(minX, startX);
                maxX = MathF.Max(maxX, startX + b.Width);
            }
            // Y points up, so the next line lies lower by the spaced advance.
            y -= b.Advance;
        }
        // Spans the placed lines only. When none has a width, the result is a zero-width rect at
        // the left edge that keeps the total height.
        RectExtents = minX <= maxX ? Rect.MinMaxRect(minX, top - total, maxX, top) : new Rect(rectMin.X, top - total, 0f, total);
    }

    private static float Snap(float v, float scale) => MathF.Round(v * scale) / scale;

    private enum ItemKind : byte
    {
        Glyph,
        Space,
        Newline,
        /// <summary>
        /// Takes no width and gets no character record.
        /// </summary>
        Skip,
    }

    /// <summary>
    /// Metrics are in pixels, while Advance and X are in rect units. X is measured from the line's
    /// start and is set only once the line boxes are built.
    /// </summary>
    private struct Item
    {
        public StyledChar Char;
        public ItemKind Kind;
        public bool Missing;
        public int PixelSize;
        public GlyphMetrics Metrics;
        public float Advance;
        public float X;
    }

    /// <summary>
    /// End is exclusive. Height decides whether the line fits, Advance is that height times the
    /// line spacing and moves to the next line, and Width stops after the last glyph.
    /// </summary>
    private readonly record struct LineBox(int Start, int End, float Ascent, float Descent, float Height, float Advance, float Width);
}
