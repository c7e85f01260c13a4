namespace Engine.Audio;

/// <summary>
/// A backend's player for one audio source. The source pushes its settings; the backend reports position and
/// whether it still plays. Positions are seconds into the clip.
/// </summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Sets the clip to play (stopping what played); null empties the voice.</summary>
    void SetClip(AudioClip? clip);

    /// <summary>Starts playing from the current position.</summary>
    void Play();

    /// <summary>Stops and rewinds to the start.</summary>
    void Stop();

    bool IsPlaying { get; }

    /// <summary>Seconds into the clip.</summary>
    double Position { get; }

    void Seek(double seconds);

    bool Loop { set; }

    /// <summary>Playback rate, 0 or more; 0 holds the position silently.</summary>
    float Pitch { set; }

    /// <summary>Output gain after the source's volume and its groups.</summary>
    float Gain { set; }
}
