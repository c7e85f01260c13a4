namespace Engine.Audio;

/// <summary>
/// A sound asset: its encoded bytes (WAV, Ogg Vorbis or MP3) and what the engine knows without decoding them,
/// the format, sample rate, channels and length. Backends decode the bytes to play them.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly byte[] _data;

    private AudioClip(string name, byte[] data, AudioClipInfo info) : base(name)
    {
        _data = data;
        Format = info.Format;
        Frequency = info.Frequency;
        Channels = info.Channels;
        Samples = info.Samples;
        Length = info.Frequency > 0 ? (float)((double)info.Samples / info.Frequency) : 0f;
    }

    public AudioFormat Format { get; }

    /// <summary>Samples per second of one channel.</summary>
    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Sample frames (one sample of every channel) in the clip.</summary>
    public long Samples { get; }

    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float Length { get; }

    /// <summary>The encoded bytes, as stored in the bundle or file.</summary>
    public ReadOnlySpan<byte> Data => _data;

    /// <summary>The file extension a decoder expects for this format (".wav", ".ogg", ".mp3").</summary>
    public string FileExtension => Format switch
    {
        AudioFormat.Wav => ".wav",
        AudioFormat.Ogg => ".ogg",
        AudioFormat.Mp3 => ".mp3",
        _ => "",
    };

    /// <summary>Reads a clip's format and length from its bytes; null with an error line when they are no sound the engine plays.</summary>
    public static AudioClip? FromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        var info = AudioProbe.Read(data, out string? why);
        if (info == null)
        {
            Log.Error($"audio clip \"{name}\" could not be read: {why}");
            return null;
        }
        return new AudioClip(name, data, info.Value);
    }
}
