/*
 * Holds the GPU copy of one Texture2D. The first Sync creates the texture, and later ones replace
 * its pixels only when the source's version has moved on. The owner calls Sync before reading Id
 * and unloads the id itself.
 */
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>A texture's GPU copy, uploaded again when the texture's version changes.</summary>
internal sealed unsafe class GpuTexture
{
    private int _version = -1;

    private readonly bool _repeat;

    /// <summary>UI images clamp at their edges; scene textures repeat, so tiling by texture scale works.</summary>
    public GpuTexture(Texture2D source, bool repeat = false)
    {
        Source = source;
        _repeat = repeat;
    }

    public Texture2D Source { get; }
    public uint Id { get; private set; }
    public int LastUsed { get; private set; }

    public void Sync(int frame)
    {
        // Set before the early return, so a texture that is used but unchanged still counts as
        // recently used.
        LastUsed = frame;
        if (_version == Source.Version && Id != 0)
        {
            return;
        }
        var pixels = Source.RawPixels;
        fixed (Color32* p = pixels)
        {
            if (Id == 0)
            {
                Id = Rlgl.LoadTexture(p, Source.Width, Source.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                int filter = Source.Filter == FilterMode.Point ? 0x2600 : 0x2601;
                Rlgl.TextureParameters(Id, 0x2801, filter);
                Rlgl.TextureParameters(Id, 0x2800, filter);
                Rlgl.TextureParameters(Id, 0x2802, 0x812F);
                Rlgl.TextureParameters(Id, 0x2803, 0x812F);
            }
            else
            {
                // Writes over the existing storage, which relies on the source keeping the size it
                // was created with.
                Rlgl.UpdateTexture(Id, 0, 0, Source.Width, Source.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
        }
        // Stored last, so an upload that throws is tried again at the next Sync.
        _version = Source.Version;
    }
}
