namespace Engine;

/// <summary>A region of a texture with a pivot, a nine-slice border and a pixels-per-unit ratio.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
        : base(name ?? texture.Name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
        Border = border;
    }

    /// <summary>The whole texture as one sprite, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default, float pixelsPerUnit = 100f, string? name = null)
        => new(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border, name);

    public Texture2D Texture { get; }

    /// <summary>Pixels in the texture, origin bottom-left.</summary>
    public Rect Rect { get; }

    /// <summary>Normalised pivot within <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Border in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border.X > 0f || Border.Y > 0f || Border.Z > 0f || Border.W > 0f;

    /// <summary>UVs of the sprite rect: X, Y min; Z, W max.</summary>
    public Vector4 OuterUv
    {
        get
        {
            float w = Texture ? Texture.Width : 1f;
            float h = Texture ? Texture.Height : 1f;
            return new Vector4(Rect.X / w, Rect.Y / h, Rect.XMax / w, Rect.YMax / h);
        }
    }

    /// <summary>UVs of the rect inside the border.</summary>
    public Vector4 InnerUv
    {
        get
        {
            float w = Texture ? Texture.Width : 1f;
            float h = Texture ? Texture.Height : 1f;
            return new Vector4((Rect.X + Border.X) / w, (Rect.Y + Border.Y) / h, (Rect.XMax - Border.Z) / w, (Rect.YMax - Border.W) / h);
        }
    }
}
