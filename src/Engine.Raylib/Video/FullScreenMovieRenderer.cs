/*
 * Each Draw polls the shared FullScreenMovie state, so a movie starts and stops without any call
 * to this class. While one plays, the GPU copy of its frame is kept between draws; it is released
 * when playback ends, the frame object changes or Shutdown runs.
 */
using Engine.Video;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>
/// Draws the full-screen movie over everything else: the background colour across the window, then the frame fitted
/// inside it with its aspect kept (the player's default scaling).
/// </summary>
public sealed class FullScreenMovieRenderer : IWindowRenderer
{
    private GpuTexture? _texture;
    private int _frame;

    /// <summary>Add after the scene and UI renderers, so the movie covers them.</summary>
    public static FullScreenMovieRenderer Install(RaylibHost host)
    {
        var renderer = new FullScreenMovieRenderer();
        host.AddRenderer(renderer);
        return renderer;
    }

    public void Initialize()
    {
    }

    public void Draw()
    {
        var playback = FullScreenMovie.Playback;
        if (playback == null)
        {
            Release();
            return;
        }
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        var bg = (Color32)FullScreenMovie.Background;
        Raylib.DrawRectangle(0, 0, w, h, new RColor(bg.R, bg.G, bg.B, (byte)255));
        var frame = playback.Texture;
        // Until a usable frame exists, only the background covers the window; this also keeps zero
        // sizes out of the divisions below.
        if (frame == null || frame.Width <= 0 || frame.Height <= 0)
        {
            return;
        }
        // Compared by reference, so a new frame object gets a new GPU texture even at the same
        // size.
        if (_texture == null || !ReferenceEquals(_texture.Source, frame))
        {
            Release();
            _texture = new GpuTexture(frame);
        }
        _texture.Sync(++_frame);
        // The smaller ratio fits both sides: a 640x480 frame in a 1920x1080 window gets scale
        // 2.25, is drawn 1440x1080 and leaves 240 pixels at each side.
        float scale = MathF.Min((float)w / frame.Width, (float)h / frame.Height);
        float dw = frame.Width * scale;
        float dh = frame.Height * scale;
        var texture = new Raylib_cs.Texture2D { Id = _texture.Id, Width = frame.Width, Height = frame.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // A negative source height makes Raylib draw the texture upside down.
        float srcH = playback.RequiresVerticalFlip ? -frame.Height : frame.Height;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, frame.Width, srcH), new Rectangle((w - dw) / 2f, (h - dh) / 2f, dw, dh), System.Numerics.Vector2.Zero, 0f, RColor.White);
    }

    public void Shutdown() => Release();

    private void Release()
    {
        if (_texture != null && _texture.Id != 0)
        {
            Rlgl.UnloadTexture(_texture.Id);
        }
        _texture = null;
    }
}
