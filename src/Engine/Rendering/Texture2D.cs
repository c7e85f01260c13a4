namespace Engine;

/// <summary>
/// An RGBA32 texture. Pixels are always kept on the CPU side so a headless run and the window backend
/// see the same data, but only readable textures let code read them back.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private static Texture2D? s_white;
    private static Texture2D? s_black;
    private Color32[] _pixels;

    public Texture2D(int width, int height, bool readable = true, string name = "Texture")
        : base(name)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not positive.");
        }
        Width = width;
        Height = height;
        IsReadable = readable;
        _pixels = new Color32[width * height];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool IsReadable { get; private set; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped by <see cref="Apply"/>; the drawing backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public Vector2 TexelSize => new(1f / Width, 1f / Height);

    /// <summary>Built-in 4x4 opaque white, the texture of untextured graphics.</summary>
    public static Texture2D White => s_white ??= Solid("White", new Color32(255, 255, 255, 255));

    public static Texture2D Black => s_black ??= Solid("Black", new Color32(0, 0, 0, 255));

    public Color GetPixel(int x, int y)
    {
        EnsureReadable();
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return _pixels[y * Width + x];
    }

    public Color32[] GetPixels32()
    {
        EnsureReadable();
        return (Color32[])_pixels.Clone();
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            _pixels[y * Width + x] = color;
        }
    }

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length)
        {
            Log.Error($"Texture '{Name}': {pixels.Length} pixels given for a {Width}x{Height} texture.");
            return;
        }
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    /// <summary>Marks the pixels changed; with <paramref name="makeNoLongerReadable"/> reads are refused afterwards.</summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        Version++;
        if (makeNoLongerReadable)
        {
            IsReadable = false;
        }
    }

    /// <summary>Pixel rows bottom-up, for the drawing backend; not subject to the readable flag.</summary>
    internal Color32[] RawPixels => _pixels;

    /// <summary>Writes internally (glyph pages, procedural textures) without the readable check.</summary>
    internal Span<Color32> RawPixelSpan => _pixels;

    private void EnsureReadable()
    {
        if (!IsReadable)
        {
            throw new TextureNotReadableException(Name);
        }
    }

    private static Texture2D Solid(string name, Color32 c)
    {
        var t = new Texture2D(4, 4, true, name);
        Array.Fill(t._pixels, c);
        t.Apply();
        return t;
    }
}
