/*
 * Picks the probe for a clip from its leading bytes, then lets that probe read the details. Read
 * calls Detect and passes the bytes on; a null result comes with a reason in why.
 */
namespace Engine.Audio;

/// <summary>Tells a clip's format by its first bytes and reads its length with the matching probe.</summary>
public static class AudioProbe
{
    public static AudioFormat Detect(ReadOnlySpan<byte> data)
    {
        // Bytes 4 to 7 lie between the two marks and are not compared.
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioFormat.Wav;
        }
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
        {
            return AudioFormat.Ogg;
        }
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8))
        {
            return AudioFormat.Mp3;
        }
        // The bare frame header is tried last, after the longer text marks, and only at the first
        // byte.
        if (data.Length >= 4 && Mp3Probe.IsFrameHeader(data))
        {
            return AudioFormat.Mp3;
        }
        return AudioFormat.Unknown;
    }

    public static AudioClipInfo? Read(ReadOnlySpan<byte> data, out string? why)
    {
        switch (Detect(data))
        {
            case AudioFormat.Wav:
                return WavProbe.Read(data, out why);
            case AudioFormat.Ogg:
                return OggProbe.Read(data, out why);
            case AudioFormat.Mp3:
                return Mp3Probe.Read(data, out why);
            default:
                why = data.Length == 0 ? "no bytes" : "not WAV, Ogg Vorbis or MP3";
                return null;
        }
    }
}
