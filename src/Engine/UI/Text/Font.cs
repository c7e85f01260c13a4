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
    /// A font from file bytes (a bundle entry). Without a rasteriser, or when the bytes are no font, it keeps
    /// the fixed-advance stand-in so texts still lay out, with a log line.
    /// </summary>
    public static Font FromBytes(byte[] data, string name)
    {
        if (CodePointGlyphSource.IsPacked(data))
        {
            try
            {
                var (map, file) = CodePointGlyphSource.Unpack(data);
                // The packed file is a plain font: a table inside a table is not read as one.
                var inner = CodePointGlyphSource.IsPacked(file) ? new FixedAdvanceGlyphSource() : FromBytes(file, name).Source;
                return new Font(name, new CodePointGlyphSource(inner, map));
            }
            catch (FormatException e)
            {
                Log.Error($"Font \"{name}\": the code-point table is refused ({e.Message}); the fixed-advance stand-in draws it.");
                return new Font(name, new FixedAdvanceGlyphSource());
            }
        }
        var factory = GlyphSourceFactory;
        IGlyphSource? source = null;
        if (factory is null)
        {
            Log.Warning($"Font \"{name}\": no font rasteriser is installed; the fixed-advance stand-in draws it.");
        }
        else
        {
            try
            {
                source = factory(data, name);
            }
            catch (Exception e)
            {
                Log.Exception(e, "font " + name);
            }
            if (source is null)
            {
                Log.Error($"Font \"{name}\" could not be read; the fixed-advance stand-in draws it.");
            }
        }
        return new Font(name, source ?? new FixedAdvanceGlyphSource());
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
