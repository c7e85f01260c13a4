namespace Engine.Audio;

/// <summary>How a clip's bytes are encoded; read from the bytes themselves, never from a name.</summary>
public enum AudioFormat
{
    Unknown = 0,
    Wav = 1,
    Ogg = 2,
    Mp3 = 3,
}
