using Engine.Templates;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>PNG (and other raylib-readable) bytes to engine textures, rows flipped to the engine's bottom-up order.</summary>
public static unsafe class RaylibImages
{
    /// <summary>Decoding needs no window, so a headless run decodes textures as the window does.</summary>
    public static void InstallDecoder() => BuiltIns.ImageDecoder ??= Decode;

    public static Texture2D? Decode(byte[] data, string name)
    {
        var ext = NativeText.Utf8(".png");
        Image image;
        fixed (byte* e = ext)
        fixed (byte* d = data)
        {
            image = Raylib.LoadImageFromMemory((sbyte*)e, d, data.Length);
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return null;
        }
        try
        {
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture2D(image.Width, image.Height, readable: true, name: name);
            var dst = tex.RawPixelSpan;
            var src = (Color32*)image.Data;
            for (int y = 0; y < image.Height; y++)
            {
                new Span<Color32>(src + y * image.Width, image.Width).CopyTo(dst.Slice((image.Height - 1 - y) * image.Width, image.Width));
            }
            tex.Apply();
            return tex;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
