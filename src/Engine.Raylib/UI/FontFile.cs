using System.Buffers.Binary;

namespace Engine.RaylibHost;

/// <summary>
/// The bits of a TrueType/OpenType file the rasteriser needs: a collection (.ttc) is turned into a
/// single-font file by moving its first font's table directory to the front (table offsets are absolute,
/// so they stay valid), and the vertical metrics come from the 'hhea' table.
/// </summary>
internal static class FontFile
{
    public static byte[] FirstFont(byte[] data)
    {
        if (data.Length < 16 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f')
        {
            return data;
        }
        int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        int dirSize = 12 + 16 * tables;
        var copy = (byte[])data.Clone();
        Array.Copy(data, offset, copy, 0, dirSize);
        return copy;
    }

    /// <summary>Ascender, descender (negative) and line gap in font units; false when the table is missing.</summary>
    public static bool TryVerticalMetrics(byte[] font, out int ascender, out int descender, out int lineGap)
    {
        ascender = descender = lineGap = 0;
        if (font.Length < 12)
        {
            return false;
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > font.Length) return false;
            if (font[rec] == 'h' && font[rec + 1] == 'h' && font[rec + 2] == 'e' && font[rec + 3] == 'a')
            {
                int at = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
                if (at + 10 > font.Length) return false;
                ascender = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(at + 4));
                descender = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(at + 6));
                lineGap = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(at + 8));
                return ascender - descender > 0;
            }
        }
        return false;
    }
}
