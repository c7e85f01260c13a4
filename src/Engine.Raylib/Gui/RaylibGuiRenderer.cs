/*
 * Paints the GUI calls recorded for the last frame, in their order, as boxes with aligned text.
 * Draw handles each call's box and passes its text to DrawText, which splits it into lines,
 * measures each one and places it glyph by glyph. Glyph supplies the textures from a cache,
 * rasterising and uploading on the first request. The textures belong to this renderer until
 * Shutdown, which has to run while the window's GL context still exists.
 */
using System.Runtime.InteropServices;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;

namespace Engine.RaylibHost;

/// <summary>
/// Draws the controls of the last immediate-mode GUI pass over the frame: button boxes and texts in the
/// CJK default font, each glyph rasterised once per size and kept as a small texture.
/// </summary>
public sealed unsafe class RaylibGuiRenderer : IWindowRenderer
{
    /// <summary>
    /// A null value records a glyph the font could not supply, so it is not tried again on every
    /// frame.
    /// </summary>
    private readonly Dictionary<(int Cp, int Size), GlyphTexture?> _glyphs = new();

    private sealed record GlyphTexture(RTexture Texture, GlyphMetrics Metrics);

    public static RaylibGuiRenderer Install(RaylibHost host)
    {
        var r = new RaylibGuiRenderer();
        host.AddRenderer(r);
        return r;
    }

    public void Initialize()
    {
    }

    public void Draw()
    {
        var calls = Gui.LastFrameCalls;
        foreach (var c in calls)
        {
            var rect = c.Rect;
            if (c.Kind == GuiCallKind.Button)
            {
                // Pressed wins over hover when both are set.
                var fill = c.Pressed ? new RColor(70, 70, 78, 235) : c.Hover ? new RColor(96, 96, 106, 235) : new RColor(52, 52, 60, 225);
                Raylib.DrawRectangle((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height, fill);
                Raylib.DrawRectangleLines((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height, new RColor(200, 200, 210, 255));
            }
            DrawText(c);
        }
    }

    private void DrawText(in GuiCall c)
    {
        if (string.IsNullOrEmpty(c.Text))
        {
            return;
        }
        var source = Engine.UI.Font.Default.Source;
        // The clamped size drives the metrics, the cache key and the rasterising alike: 0 becomes
        // 1 and 300 becomes 256.
        int size = Math.Clamp(c.FontSize, 1, 256);
        var line = source.GetLineMetrics(size);
        string[] lines = c.Text.Split('\n');
        float total = line.LineHeight * lines.Length;
        // The alignment value counts row by row through a 3 by 3 grid: 5 gives column 2 and row 1,
        // which is right and vertically centred.
        int col = (int)c.Alignment % 3, row = (int)c.Alignment / 3;
        // The whole block of lines is placed at once: two lines of height 20 in a box 100 high
        // start 30 below its top.
        float top = row switch
        {
            0 => c.Rect.Y,
            1 => c.Rect.Y + (c.Rect.Height - total) / 2f,
            _ => c.Rect.Y + c.Rect.Height - total,
        };
        var tint = new RColor(ToByte(c.TextColor.R), ToByte(c.TextColor.G), ToByte(c.TextColor.B), ToByte(c.TextColor.A));
        foreach (var text in lines)
        {
            float width = Measure(text, size);
            float x = col switch
            {
                0 => c.Rect.X,
                1 => c.Rect.X + (c.Rect.Width - width) / 2f,
                _ => c.Rect.X + c.Rect.Width - width,
            };
            for (int i = 0; i < text.Length; i++)
            {
                int cp = NextCodePoint(text, ref i);
                var g = Glyph(cp, size);
                // A missing glyph leaves a gap of half the font size, 10 at size 20. Measure
                // counts the same gap, or centred and right-aligned lines would shift.
                if (g == null)
                {
                    x += size * 0.5f;
                    continue;
                }
                // Glyphs without ink, such as a space, have no texture and just advance x.
                if (g.Metrics.Width > 0)
                {
                    // Top plus ascent is the baseline, and the bearing rises from it: ascent 16
                    // and bearing 12 put the glyph 4 below the line's top. Rounding happens at the
                    // draw call, so x keeps its fraction and errors do not add up.
                    float gy = top + line.Ascent - g.Metrics.BearingY;
                    Raylib.DrawTexture(g.Texture, (int)MathF.Round(x + g.Metrics.BearingX), (int)MathF.Round(gy), tint);
                }
                x += g.Metrics.Advance;
            }
            top += line.LineHeight;
        }
    }

    private float Measure(string text, int size)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodePoint(text, ref i);
            w += Glyph(cp, size)?.Metrics.Advance ?? size * 0.5f;
        }
        return w;
    }

    private GlyphTexture? Glyph(int cp, int size)
    {
        if (_glyphs.TryGetValue((cp, size), out var g))
        {
            return g;
        }
        g = null;
        var source = Engine.UI.Font.Default.Source;
        if (source.TryGetGlyph(cp, size, FontStyle.Normal, out var metrics) && source.TryRenderGlyph(cp, size, FontStyle.Normal, out var bitmap))
        {
            var tex = default(RTexture);
            if (bitmap.Width > 0 && bitmap.Height > 0)
            {
                tex = Upload(bitmap);
            }
            // The bitmap's real size replaces the metrics' size, so DrawText's width test follows
            // what was rasterised.
            g = new GlyphTexture(tex, metrics with { Width = bitmap.Width, Height = bitmap.Height });
        }
        _glyphs[(cp, size)] = g;
        return g;
    }

    private static RTexture Upload(GlyphBitmap bitmap)
    {
        int n = bitmap.Width * bitmap.Height;
        var data = (byte*)NativeMemory.Alloc((nuint)(n * 2));
        try
        {
            for (int i = 0; i < n; i++)
            {
                // Two bytes per pixel, white and then coverage as alpha, let the tint alone set
                // the text colour. A 3 by 2 bitmap takes 12 bytes.
                data[i * 2] = 255;
                data[i * 2 + 1] = bitmap.Alpha[i];
            }
            var image = new RImage { Data = data, Width = bitmap.Width, Height = bitmap.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            return Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            // The texture has its own copy by now, and the buffer is released even if the upload
            // throws.
            NativeMemory.Free(data);
        }
    }

    private static int NextCodePoint(string s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            // Arguments are evaluated left to right, so the high half is read before i moves to
            // the low half; the caller's loop then steps past the pair. An unpaired surrogate is
            // returned as it is.
            return char.ConvertToUtf32(s[i], s[++i]);
        }
        return s[i];
    }

    /// <summary>
    /// 0.5 gives 128, and values outside 0 to 1 end at 0 or 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Shutdown()
    {
        foreach (var g in _glyphs.Values)
        {
            if (g != null && g.Texture.Id != 0)
            {
                Raylib.UnloadTexture(g.Texture);
            }
        }
        _glyphs.Clear();
    }
}

