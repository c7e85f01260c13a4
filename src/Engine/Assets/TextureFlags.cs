namespace Engine.Assets;

/// <summary>Import settings of a Texture entry, kept in the entry's table flags; the payload is the PNG file.</summary>
public static class TextureFlags
{
    public const ushort Readable = 1 << 0;
    /// <summary>Filter mode in bits 1-2: 0 point, 1 bilinear, 2 trilinear.</summary>
    public const int FilterShift = 1;
    public const ushort FilterMask = 0b11 << FilterShift;
    /// <summary>Wrap mode in bits 3-4: 0 repeat, 1 clamp, 2 mirror.</summary>
    public const int WrapShift = 3;
    public const ushort WrapMask = 0b11 << WrapShift;
    public const ushort Mipmap = 1 << 5;

    public static ushort Make(bool readable, int filter, int wrap, bool mipmap) =>
        (ushort)((readable ? Readable : 0) | ((filter & 3) << FilterShift) | ((wrap & 3) << WrapShift) | (mipmap ? Mipmap : 0));

    public static int Filter(ushort flags) => (flags & FilterMask) >> FilterShift;
    public static int Wrap(ushort flags) => (flags & WrapMask) >> WrapShift;
}
