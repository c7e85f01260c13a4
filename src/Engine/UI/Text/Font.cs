namespace Engine.UI;

/// <summary>
/// A font asset: a glyph source plus the atlas its glyphs are packed into. The default font is a
/// fixed-advance stand-in until the window backend installs the CJK TrueType font.
/// </summary>
public sealed class Font : EngineObject
{
    private static Font? s_default;
    private GlyphAtlas? _atlas;

    public Font(string name, IGlyphSource source)
        : base(name)
    {
        Source = source;
    }

    public IGlyphSource Source { get; }

    /// <summary>Makes a glyph source from TrueType/OpenType bytes; the window backend installs its rasteriser.</summary>
    public static Func<byte[], string, IGlyphSource?>? GlyphSourceFactory { get; set; }

    /// <summary>
    /// A font from file bytes (a bundle entry). Without a rasteriser, or when the bytes are no usable font,
    /// the built-in font draws its texts, after one log line naming <paramref name="origin"/> (the bundle) and the asset.
    /// </summary>
    public static Font FromBytes(byte[] data, string name, string? origin = null)
    {
        string what = origin == null ? $"Font \"{name}\"" : $"{origin}: font \"{name}\"";
        if (CodePointGlyphSource.IsPacked(data))
        {
            try
            {
                var (map, file) = CodePointGlyphSource.Unpack(data);
                // The packed file is a plain font: a table inside a table is not read as one.
                var inner = CodePointGlyphSource.IsPacked(file) ? new FixedAdvanceGlyphSource() : FromBytes(file, name, origin).Source;
                return new Font(name, new CodePointGlyphSource(inner, map));
            }
            catch (Exception e)
            {
                // The table comes from downloads too: any fault in it is a bad file.
                Log.Error($"{what}: the code-point table is refused ({e.Message}); the built-in font draws it.");
                return new Font(name, new BuiltInFontGlyphSource());
            }
        }
        var factory = GlyphSourceFactory;
        if (factory is null)
        {
            Log.Warning($"{what}: no font rasteriser is installed; the built-in font draws it.");
            return new Font(name, new BuiltInFontGlyphSource());
        }
        string reason;
        try
        {
            var source = factory(data, name);
            if (source is not null)
            {
                return new Font(name, source);
            }
            reason = "not a usable font";
        }
        catch (Exception e)
        {
            // Font files come from downloads: whatever the rasteriser objects to is a bad file, not a crash.
            reason = e.Message;
        }
        Log.Error($"{what} could not be read ({reason}); the built-in font draws it.");
        return new Font(name, new BuiltInFontGlyphSource());
    }

    public GlyphAtlas Atlas => _atlas ??= new GlyphAtlas(this);

    /// <summary>A font indexed by code point: every code point is a glyph, with no line-break or space rule.</summary>
    public bool IsCodePointFont => Source is CodePointGlyphSource;

    /// <summary>The font of texts that name none. Setting null restores the stand-in.</summary>
    public static Font Default
    {
        get
        {
            if (s_default == null)
            {
                s_default = new Font("Default", new FixedAdvanceGlyphSource());
            }
            return s_default!;
        }
        set => s_default = value;
    }

    /// <summary>Raised when the atlas gained a page; texts drawn with this font rebuild.</summary>
    public event Action<Font>? AtlasChanged;

    internal void RaiseAtlasChanged()
    {
        var handler = AtlasChanged;
        if (handler is null)
        {
            return;
        }
        foreach (Action<Font> h in handler.GetInvocationList())
        {
            try
            {
                h(this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
