/*
 * Draws the icons in code and encodes them without an image library. For each goods id, Run has
 * Icon paint an RGBA buffer, EncodePng compress it and Chunk frame the parts of the PNG, then
 * writes the result under the id as file name. The pixels depend on the id alone.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;

namespace ContentBuilder.Steps;

/// <summary>
/// Writes the built-in goods atlas "equip_atlas": one small generated icon per goods id (the sprite's
/// name), across the three goods kinds, for the goods test window.
/// </summary>
public sealed class GoodsAtlasStep : IBuildStep
{
    public const string Folder = "equip_atlas";

    /// <summary>Goods ids: weapons, armour, ornaments.</summary>
    public static readonly int[] GoodsIds = { 500107, 500201, 500305, 501009, 510300, 510412, 511006, 520300, 520518, 521006 };

    const int Size = 48;

    public string Name => "built-in goods atlas";

    public bool Run(BuildContext context)
    {
        string dir = Path.Combine(context.DataFolder, "BuiltIns", Folder);
        Directory.CreateDirectory(dir);
        foreach (int id in GoodsIds)
        {
            string output = Path.Combine(dir, id.ToString(CultureInfo.InvariantCulture) + ".png");
            BuildContext.WriteAtomically(output, Icon(id));
        }
        context.Info($"{dir} ({GoodsIds.Length} goods icons)");
        return true;
    }

    // A disc in the kind's colour on a dark square, with a lighter band whose height follows the id.
    static byte[] Icon(int id)
    {
        // Integer division keeps the first two of six digits: 500107 gives 50, 510300 gives 51.
        // Anything else, such as 520300, takes the last colour.
        var (r, g, b) = (id / 10000) switch
        {
            50 => (220, 120, 60),
            51 => (80, 150, 220),
            _ => (170, 90, 210),
        };
        var rgba = new byte[Size * Size * 4];
        // Ranges from 8 to 31, so both band rows stay inside the disc. For 500107 the remainder is
        // 19 and the band covers rows 27 and 28.
        int band = 8 + id % 24;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int i = (y * Size + x) * 4;
                // The half pixel measures from pixel centres: x runs from -23.5 to 23.5, which
                // keeps the disc symmetric.
                float dx = x - Size / 2f + 0.5f, dy = y - Size / 2f + 0.5f;
                bool disc = dx * dx + dy * dy < (Size / 2f - 3) * (Size / 2f - 3);
                float k = disc ? (y == band || y == band + 1 ? 1.3f : 1f) : 0.25f;
                // The cap is needed in the band: 220 * 1.3 = 286 does not fit a byte.
                rgba[i] = (byte)Math.Min(255, r * k);
                rgba[i + 1] = (byte)Math.Min(255, g * k);
                rgba[i + 2] = (byte)Math.Min(255, b * k);
                rgba[i + 3] = 255;
            }
        }
        return EncodePng(rgba, Size, Size);
    }

    /// <summary>An RGBA image as PNG (filter 0 on every row, zlib-compressed).</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var raw = new MemoryStream();
        // Must be disposed before raw is read, because closing it writes the last compressed data
        // and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                // The buffer needs width * height * 4 bytes; a shorter one makes this call throw.
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per channel, then colour type 6, which is RGBA. The three bytes left at zero
        // mean standard compression, standard filtering and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// A PNG chunk is length, type, data and CRC, with big-endian numbers. The length counts the
    /// data alone, but the CRC covers type and data, so those two are joined first. IEND has length
    /// 0 and a CRC over its four letters.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++)
            typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.HashToUInt32(typed));
        s.Write(len);
    }
}
