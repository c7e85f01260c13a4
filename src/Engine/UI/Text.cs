/*
 * Turns a string and its style fields into glyph quads by way of a TextGenerator. Setters only
 * store a value and mark the graphic dirty; BuildMesh later fills the settings, runs the generator
 * and copies its vertices into the mesh. That generator also supplies the texture, so mesh and
 * texture come from the same run. While enabled, the component listens to the font it renders
 * with, and an atlas change marks the vertices dirty again. Preferred sizes are measured with
 * separate generators.
 */
namespace Engine.UI;

/// <summary>
/// Draws a string in its rect with a font (the default CJK font when none is set): size, style, alignment,
/// line spacing, rich-text tags, wrap and overflow. Glyphs come from the font's atlas; when the atlas opens
/// a page the text rebuilds.
/// </summary>
public class Text : Graphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle = FontStyle.Normal;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [NonCloned] private TextGenerator _generator = new();
    /// <summary>
    /// The font the handler is attached to, kept apart from _font because that may already have
    /// changed, or be null with the default font in use, when the handler must be detached.
    /// </summary>
    [NonCloned] private Font? _subscribed;
    [NonCloned] private readonly TextGenerationSettings _settings = new();

    public string Value
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public Font? Font
    {
        get => _font == null ? null : _font;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            // A disabled text only stores the font; OnEnable subscribes to whichever one is set by
            // then.
            if (IsActiveAndEnabled) Subscribe();
            SetAllDirty();
        }
    }

    public Font FontForRendering => _font == null ? Font.Default : _font!;

    public int FontSize
    {
        get => _fontSize;
        // Sizes below 1 are stored as 1, so 0 and -5 both give 1.
        set { if (_fontSize == value) return; _fontSize = Math.Max(1, value); SetVerticesDirty(); SetLayoutDirty(); }
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set { _fontStyle = value; SetVerticesDirty(); SetLayoutDirty(); }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        // Unlike font size or line spacing, alignment marks no layout change, only the vertices.
        set { _alignment = value; SetVerticesDirty(); }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set { _lineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); }
    }

    public bool SupportRichText
    {
        get => _richText;
        set { _richText = value; SetVerticesDirty(); SetLayoutDirty(); }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set { _horizontalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set { _verticalOverflow = value; SetVerticesDirty(); }
    }

    /// <summary>The generator of the last rebuild: lines, characters, extents.</summary>
    public TextGenerator CachedTextGenerator => _generator;

    /// <summary>
    /// White stands in while the generator has no texture.
    /// </summary>
    public override Texture2D MainTexture => _generator.Texture ?? Texture2D.White;

    /// <summary>Settings for laying the text out in a rect of the given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => Fill(new TextGenerationSettings(), extents);

    /// <summary>
    /// Overwrites the given object in place and returns it: BuildMesh passes the reused _settings,
    /// whereas GetGenerationSettings passes a new object that its caller may keep.
    /// </summary>
    private TextGenerationSettings Fill(TextGenerationSettings s, Vector2 extents)
    {
        var canvas = Canvas;
        s.Font = FontForRendering;
        s.FontSize = _fontSize;
        s.FontStyle = _fontStyle;
        s.Color = Color;
        s.Alignment = _alignment;
        s.LineSpacing = _lineSpacing;
        s.RichText = _richText;
        s.HorizontalOverflow = _horizontalOverflow;
        s.VerticalOverflow = _verticalOverflow;
        s.GenerationExtents = extents;
        s.Pivot = RectTransform is { } rt ? rt.Pivot : new Vector2(0.5f, 0.5f);
        s.ScaleFactor = canvas != null ? canvas!.ScaleFactor : 1f;
        return s;
    }

    /// <summary>Width of the text on one line per explicit break.</summary>
    public float PreferredWidth => new TextGenerator().GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));

    /// <summary>Height of the text wrapped at the rect's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var width = RectTransform is { } rt ? rt.Rect.Width : 0f;
            // A fresh generator does the measuring, so the lines and texture of the last rebuild
            // stay as they are in _generator.
            return new TextGenerator().GetPreferredHeight(_text, GetGenerationSettings(new Vector2(width, 0f)));
        }
    }

    protected override void BuildMesh(UiMeshBuilder mesh)
    {
        var rect = RectTransform is { } rt ? rt.Rect : default;
        _generator.Populate(_text, Fill(_settings, rect.Size));
        var v = _generator.Vertices;
        // Four consecutive vertices form one quad, and an incomplete group at the end is skipped:
        // with 10 vertices, quads start at 0 and 4, and vertices 8 and 9 are left out.
        for (int i = 0; i + 3 < v.Count; i += 4)
        {
            mesh.AddQuad(v[i], v[i + 1], v[i + 2], v[i + 3]);
        }
    }

    protected override void OnEnable()
    {
        Subscribe();
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        base.OnDisable();
    }

    private void Subscribe()
    {
        // Detaching first keeps a single handler however often this runs, and releases the
        // previous font after a change.
        Unsubscribe();
        _subscribed = FontForRendering;
        _subscribed.AtlasChanged += OnAtlasChanged;
    }

    private void Unsubscribe()
    {
        if (_subscribed is not null)
        {
            _subscribed.AtlasChanged -= OnAtlasChanged;
            _subscribed = null;
        }
    }

    private void OnAtlasChanged(Font font) => SetVerticesDirty();
}
