/*
 * Builds the white, frame and circle sprites that BuiltIns serves under "sprites/". Each is made
 * on first use and kept in a static field. Frame and Circle compute every pixel from its distance
 * to a shape, call Apply once after the loops, and then wrap the texture in a sprite.
 */
using Engine.UI;

namespace Engine.Templates;

/// <summary>Small sprites the engine draws itself, so panels have a frame and a disc without shipping images.</summary>
internal static class ProceduralSprites
{
    private static Sprite? s_white;
    private static Sprite? s_frame;
    private static Sprite? s_circle;

    public static Sprite White => s_white == null ? (s_white = Sprite.Create(Texture2D.White, name: "White")) : s_white!;

    /// <summary>A 32 px rounded frame with an 8 px border for nine-slicing: light rim, translucent inside.</summary>
    public static Sprite Frame
    {
        get
        {
            if (s_frame != null) return s_frame!;
            const int size = 32;
            var t = new Texture2D(size, size, readable: true, name: "Frame");
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    // Distance beyond an inner square from 6.5 to 24.5, zero inside it: x = 0 and
                    // x = 31 both give 6.5.
                    float dx = MathF.Max(MathF.Max(6.5f - x, x - (size - 7.5f)), 0f);
                    float dy = MathF.Max(MathF.Max(6.5f - y, y - (size - 7.5f)), 0f);
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    // Fades over one pixel past radius 6. The corner pixel (0, 0) has d of about
                    // 9.2 and vanishes; (0, 16) has 6.5 and keeps half its alpha.
                    float outside = Mathf.Clamp01(d - 6f);
                    // The x and y tests mark three pixels along each side; the distance test
                    // carries the rim round the corners.
                    bool rim = d > 3.5f || x < 3 || y < 3 || x > size - 4 || y > size - 4;
                    byte a = (byte)(255 * (1f - outside) * (rim ? 1f : 0.85f));
                    byte c = rim ? (byte)230 : (byte)255;
                    t.SetPixel(x, y, (Color)new Color32(c, c, c, a));
                }
            }
            t.Apply();
            return s_frame = Sprite.Create(t, new Vector4(8, 8, 8, 8), name: "Frame");
        }
    }

    /// <summary>A 64 px white disc with a soft edge.</summary>
    public static Sprite Circle
    {
        get
        {
            if (s_circle != null) return s_circle!;
            const int size = 64;
            var t = new Texture2D(size, size, readable: true, name: "Circle");
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    // The half pixel measures from pixel centres, which keeps the disc symmetric
                    // about 32.
                    float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                    float a = Mathf.Clamp01(size / 2f - MathF.Sqrt(dx * dx + dy * dy));
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
                }
            }
            t.Apply();
            return s_circle = Sprite.Create(t, name: "Circle");
        }
    }
}
