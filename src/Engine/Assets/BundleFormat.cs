namespace Engine.Assets;

/// <summary>
/// Layout of a bundle file (little-endian, offsets relative to the bundle start):
/// magic "CFBN", u16 version, u16 flags, u32 header length (where the table starts),
/// u16 name length + UTF-8 bundle name, u32 entry count; then per entry
/// u16 name length + UTF-8 name, u8 type, u16 flags, u64 offset, u64 length, u32 CRC-32; then payloads.
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "CFBN"u8;
    public const ushort Version = 1;

    /// <summary>Magic, version, flags, header length, name length and entry count with an empty name.</summary>
    public const int MinHeaderLength = 4 + 2 + 2 + 4 + 2 + 4;

    /// <summary>Fixed part of one table row, besides its name bytes.</summary>
    public const int TocFixedLength = 2 + 1 + 2 + 8 + 8 + 4;

    /// <summary>Names are stored with a u16 length.</summary>
    public const int MaxNameBytes = ushort.MaxValue;

    /// <summary>The extension of content bundle files.</summary>
    public const string Extension = ".assetpk";
}
