/*
 * Walks the chunks of a WAV file in order, remembering the format fields until the data chunk lets
 * it turn a byte count into sample frames. The fmt chunk must therefore come before data, and
 * other chunks are skipped. A failure returns null with the reason in why; success sets why to
 * null.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>RIFF/WAVE: the "fmt " chunk gives rate, channels and frame size; the "data" chunk the frame count.</summary>
public static class WavProbe
{
    public static AudioClipInfo? Read(ReadOnlySpan<byte> d, out string? why)
    {
        // Starts behind the 12-byte RIFF/WAVE header, whose contents are not checked here.
        int pos = 12;
        int rate = 0, channels = 0, blockAlign = 0;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > d.Length)
                {
                    why = "short fmt chunk";
                    return null;
                }
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(body + 4, 4)));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (rate <= 0 || channels <= 0 || blockAlign <= 0)
                {
                    why = "data before a valid fmt chunk";
                    return null;
                }
                // A truncated or streamed file states more than it holds; count what is there.
                long bytes = Math.Min(size, d.Length - body);
                why = null;
                // Whole frames only: 10 bytes at 4 bytes a frame give 2.
                return new AudioClipInfo(AudioFormat.Wav, rate, channels, bytes / blockAlign);
            }
            // Chunks are padded to an even length that size does not include: a 5-byte body moves
            // on by 6.
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        why = "no data chunk";
        return null;
    }
}
