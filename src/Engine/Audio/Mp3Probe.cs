/*
 * Measures an MPEG audio clip without decoding it. Read moves a position through the bytes, and
 * Parse turns the four header bytes found there into a frame's size and sample count, or null when
 * they are no usable header. The first frame fixes the clip's rate and channels, and later frames
 * are counted against that rate. IsFrameHeader offers the same test to AudioProbe.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// MPEG audio (layers I–III): skips an ID3v2 tag, then walks the frame headers and adds up their samples. A Xing or
/// Info frame at the start carries no sound and is not counted.
/// </summary>
public static class Mp3Probe
{
    private static readonly int[] BitratesV1L1 = { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 };
    private static readonly int[] BitratesV1L2 = { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 };
    private static readonly int[] BitratesV1L3 = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };
    private static readonly int[] BitratesV2L1 = { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 };
    private static readonly int[] BitratesV2L23 = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 };
    private static readonly int[] RatesV1 = { 44100, 48000, 32000 };

    /// <summary>
    /// Length is the whole frame in bytes, header included; SideInfo is the number of bytes between
    /// the header and a possible Xing or Info mark.
    /// </summary>
    private readonly record struct Frame(int Length, int Samples, int Rate, int Channels, int SideInfo);

    internal static bool IsFrameHeader(ReadOnlySpan<byte> d) => Parse(d) != null;

    private static Frame? Parse(ReadOnlySpan<byte> d)
    {
        if (d.Length < 4 || d[0] != 0xFF || (d[1] & 0xE0) != 0xE0)
        {
            return null;
        }
        int version = (d[1] >> 3) & 3; // 0: 2.5, 2: 2, 3: 1
        int layer = (d[1] >> 1) & 3;   // 1: III, 2: II, 3: I
        int bitrateIndex = d[2] >> 4;
        int rateIndex = (d[2] >> 2) & 3;
        int padding = (d[2] >> 1) & 1;
        int mode = d[3] >> 6;
        // These values give no usable table entry: the bitrate tables end at index 14 and the rate
        // table at 2, so the lookups below rely on this check.
        if (version == 1 || layer == 0 || bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3)
        {
            return null;
        }
        bool v1 = version == 3;
        // The lower versions halve or quarter the rate: 44100 becomes 22050 for version 2 and
        // 11025 for 2.5.
        int rate = RatesV1[rateIndex] >> (v1 ? 0 : version == 2 ? 1 : 2);
        int kbps = layer switch
        {
            3 => (v1 ? BitratesV1L1 : BitratesV2L1)[bitrateIndex],
            2 => (v1 ? BitratesV1L2 : BitratesV2L23)[bitrateIndex],
            _ => (v1 ? BitratesV1L3 : BitratesV2L23)[bitrateIndex],
        };
        int channels = mode == 3 ? 1 : 2;
        if (layer == 3)
        {
            return new Frame((12 * kbps * 1000 / rate + padding) * 4, 384, rate, channels, 0);
        }
        int samples = layer == 1 && !v1 ? 576 : 1152;
        // For 1152 samples at 128 kbps and 44100 Hz this is 144 * 128000 / 44100, cut to 417
        // bytes, or 418 with padding.
        int length = samples / 8 * kbps * 1000 / rate + padding;
        int sideInfo = layer != 1 ? 0 : v1 ? (channels == 1 ? 17 : 32) : (channels == 1 ? 9 : 17);
        return new Frame(length, samples, rate, channels, sideInfo);
    }

    public static AudioClipInfo? Read(ReadOnlySpan<byte> d, out string? why)
    {
        int pos = 0;
        if (d.Length >= 10 && d[..3].SequenceEqual("ID3"u8))
        {
            // Each size byte carries 7 bits: 0, 0, 2, 1 means 2 * 128 + 1 = 257, so the audio
            // starts at 267, or 277 when the flag adds a 10-byte footer.
            int size = (d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F);
            pos = 10 + size + ((d[5] & 0x10) != 0 ? 10 : 0);
        }
        long samples = 0;
        int rate = 0, channels = 0, frames = 0;
        while (pos + 4 <= d.Length)
        {
            var f = Parse(d[pos..]);
            if (f == null)
            {
                // A "TAG" block after the audio is an ID3v1 trailer, so the walk ends there
                // instead of searching its text for headers.
                if (frames > 0 && d.Length - pos >= 3 && d.Slice(pos, 3).SequenceEqual("TAG"u8))
                {
                    break;
                }
                pos++; // resynchronise over junk
                continue;
            }
            var frame = f.Value;
            if (frames == 0)
            {
                rate = frame.Rate;
                channels = frame.Channels;
                int tag = pos + 4 + frame.SideInfo;
                if (tag + 4 <= d.Length && (d.Slice(tag, 4).SequenceEqual("Xing"u8) || d.Slice(tag, 4).SequenceEqual("Info"u8)))
                {
                    // Counting the frame here keeps the next one from being taken as the first,
                    // while its samples stay out of the total.
                    frames++;
                    pos += frame.Length;
                    continue;
                }
            }
            // A frame cut off by the end of the data, or with another rate, adds no samples but is
            // still stepped over.
            if (frame.Rate == rate && pos + frame.Length <= d.Length)
            {
                samples += frame.Samples;
            }
            frames++;
            pos += Math.Max(frame.Length, 1);
        }
        // Parse never yields a rate of 0, so 0 means that no frame was found.
        if (rate == 0)
        {
            why = "no MPEG audio frame";
            return null;
        }
        why = null;
        return new AudioClipInfo(AudioFormat.Mp3, rate, channels, samples);
    }
}
