using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Sounds made in memory for tests, and the sample sounds of the content folder.</summary>
internal static class TestClips
{
    /// <summary>A 16-bit PCM WAV of silence with the given length, rate and channels.</summary>
    public static byte[] Wav(double seconds, int rate = 8000, int channels = 1)
    {
        int frames = (int)System.Math.Round(seconds * rate);
        int bytes = frames * channels * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        w.Write(new byte[bytes]);
        w.Flush();
        return ms.ToArray();
    }

    public static AudioClip Clip(double seconds, string name = "clip") => AudioClip.FromBytes(Wav(seconds), name)!;

    public static string Sample(string file) => Path.Combine(AppContext.BaseDirectory, "Audio", "Samples", file);
}
