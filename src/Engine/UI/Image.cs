/*
 * Turns a sprite, a colour and fill settings into the mesh of a canvas graphic, and can refuse
 * hits on the sprite's transparent pixels. The setters of drawn properties store the value and
 * mark the graphic dirty; Graphic.Rebuild later calls BuildMesh, which hands the work to one of
 * the ImageMesh generators. Graphic.Raycast asks IsRaycastLocationValid once its own rect test has
 * passed. PixelsPerUnit scales both the preferred size and the sliced borders from sprite pixels
 * to rect units.
 */
namespace Engine.UI;

/// <summary>Draws a sprite over its rect: simple, nine-sliced by the sprite border, or filled.</summary>
public class Image : Graphic, IRaycastFilter
{
    private Sprite? _sprite;
    private ImageType _type = ImageType.Simple;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    [NonCloned] private bool _warnedUnreadable;

    public Sprite? Sprite
    {
        get => _sprite == null ? null : _sprite;
        // Another sprite can change the preferred size as well as the texture and UVs, so layout
        // and material are marked dirty along with the vertices.
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetAllDirty(); } }
    }

    public ImageType Type
    {
        get => _type;
        set { _type = value; SetVerticesDirty(); }
    }

    public bool FillCenter
    {
        get => _fillCenter;
        set { _fillCenter = value; SetVerticesDirty(); }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set { _fillMethod = value; SetVerticesDirty(); }
    }

    /// <summary>Value of the origin enum that matches the fill method.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set { _fillOrigin = value; SetVerticesDirty(); }
    }

    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // Clamping comes before the comparison, so setting 1.5 on an image already at 1 causes
            // no rebuild.
            float v = Mathf.Clamp01(value);
            if (v == _fillAmount) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set { _fillClockwise = value; SetVerticesDirty(); }
    }

    /// <summary>Hits where the sprite's alpha is below this are refused (0 accepts everything).</summary>
    public float HitAlphaThreshold { get; set; }

    public override Texture2D MainTexture => _sprite != null && _sprite!.Texture ? _sprite.Texture : Texture2D.White;

    /// <summary>Sprite units per rect unit: the sprite's pixels per unit over the canvas' reference.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // Without an enabled canvas above, the reference is 100. A sprite of 200 pixels per
            // unit then gives 2, so 400 sprite pixels span 200 rect units.
            float reference = Canvas is { } c ? c.ReferencePixelsPerUnit : 100f;
            return _sprite != null ? _sprite!.PixelsPerUnit / reference : 1f;
        }
    }

    public float PreferredWidth => _sprite != null ? _sprite!.Rect.Width / PixelsPerUnit : 0f;

    public float PreferredHeight => _sprite != null ? _sprite!.Rect.Height / PixelsPerUnit : 0f;

    /// <summary>Sizes the rect to the sprite: rect × reference pixels per unit ÷ sprite pixels per unit.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null || RectTransform is not { } rt)
        {
            return;
        }
        // Bringing the anchors together makes SizeDelta the size itself rather than an offset to
        // the span between them.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
    }

    protected override void BuildMesh(UiMeshBuilder mesh)
    {
        var rect = RectTransform is { } rt ? rt.Rect : default;
        Color32 color = Color;
        var uv = _sprite != null ? _sprite!.OuterUv : new Vector4(0f, 0f, 1f, 1f);
        switch (_type)
        {
            // The guard sends a sliced image without a sprite or border to the default case, a
            // plain quad.
            case ImageType.Sliced when _sprite != null && _sprite!.HasBorder:
            {
                float ppu = PixelsPerUnit;
                ImageMesh.Sliced(mesh, rect, uv, _sprite.InnerUv, _sprite.Border / ppu, color, _fillCenter);
                break;
            }
            case ImageType.Filled:
                ImageMesh.Filled(mesh, rect, uv, color, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise);
                break;
            default:
                ImageMesh.Simple(mesh, rect, uv, color);
                break;
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (HitAlphaThreshold <= 0f || _sprite == null || RectTransform is not { } rt)
        {
            return true;
        }
        var tex = _sprite!.Texture;
        if (!tex.IsReadable)
        {
            // The flag limits the error to one per image, since this test can run for each pointer
            // check.
            if (!_warnedUnreadable)
            {
                _warnedUnreadable = true;
                Log.Error($"Image '{Name}': the alpha hit test needs a readable texture, '{tex.Name}' is not; every hit is accepted.");
            }
            return true;
        }
        if (!RectUtil.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out var local))
        {
            return false;
        }
        var r = rt.Rect;
        float u = r.Width > 0f ? (local.X - r.XMin) / r.Width : 0f;
        float v = r.Height > 0f ? (local.Y - r.YMin) / r.Height : 0f;
        var sr = _sprite.Rect;
        // Scaling by size minus one keeps the far edge on the sprite's last pixel: with X 32 and
        // width 64, u = 1 reads pixel 95, while 96 would lie outside the sprite and might belong
        // to an atlas neighbour.
        int px = (int)(sr.X + Mathf.Clamp01(u) * (sr.Width - 1));
        int py = (int)(sr.Y + Mathf.Clamp01(v) * (sr.Height - 1));
        return tex.GetPixel(px, py).A >= HitAlphaThreshold;
    }
}
