namespace Engine.Audio;

/// <summary>Sound output: makes one voice per audio source and advances them once a frame.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    IAudioVoice CreateVoice();

    /// <summary>Called once a frame with the real seconds since the last frame.</summary>
    void Update(double realDelta);
}
