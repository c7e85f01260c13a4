using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// Ogg Vorbis: the identification header of the first page gives rate and channels; the granule position of the
/// last page is the number of sample frames.
/// </summary>
public static class OggProbe
{
    public static AudioClipInfo? Read(ReadOnlySpan<byte> d, out string? why)
    {
        // First page: 27-byte header, segment table, then the identification packet.
        if (d.Length < 28)
        {
            why = "short Ogg page";
            return null;
        }
        int segments = d[26];
        int packet = 27 + segments;
        if (packet + 16 > d.Length || d[packet] != 1 || !d.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            why = "Ogg stream is not Vorbis";
            return null;
        }
        int channels = d[packet + 11];
        int rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(packet + 12, 4)));
        if (channels == 0 || rate <= 0)
        {
            why = "Vorbis header without rate or channels";
            return null;
        }
        long granule = -1;
        for (int i = d.Length - 27; i >= 0; i--)
        {
            if (d[i] == (byte)'O' && d.Slice(i, 4).SequenceEqual("OggS"u8))
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(i + 6, 8));
                if (granule >= 0)
                {
                    break;
                }
            }
        }
        if (granule < 0)
        {
            why = "no Ogg page with a position";
            return null;
        }
        why = null;
        return new AudioClipInfo(AudioFormat.Ogg, rate, channels, granule);
    }
}
