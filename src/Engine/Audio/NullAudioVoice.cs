/*
 * Simulates playback without sound by moving a position along the clip. SetClip loads a clip and
 * rewinds, Play only raises a flag, and the owning backend then calls Advance with the elapsed
 * real seconds to move, wrap or end the voice. Dispose takes the voice out of the backend's list,
 * so backend updates no longer reach it.
 */
namespace Engine.Audio;

/// <summary>A voice of the null backend: position, state and the last settings, readable by tests.</summary>
public sealed class NullAudioVoice : IAudioVoice
{
    private readonly NullAudioBackend _owner;

    internal NullAudioVoice(NullAudioBackend owner) => _owner = owner;

    public AudioClip? Clip { get; private set; }
    public bool IsPlaying { get; private set; }
    public double Position { get; private set; }
    public bool Looping { get; private set; }
    public float CurrentPitch { get; private set; } = 1f;
    public float CurrentGain { get; private set; } = 1f;

    public bool Loop { set => Looping = value; }
    public float Pitch { set => CurrentPitch = value; }
    public float Gain { set => CurrentGain = value; }

    public void SetClip(AudioClip? clip)
    {
        Clip = clip;
        IsPlaying = false;
        Position = 0;
    }

    public void Play()
    {
        if (Clip)
        {
            IsPlaying = true;
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }

    public void Seek(double seconds) => Position = Clip ? Math.Clamp(seconds, 0, Clip!.Length) : 0;

    internal void Advance(double realDelta)
    {
        if (!IsPlaying)
        {
            return;
        }
        // The clip can be destroyed while the voice plays; it then tests false and the voice stops
        // at position 0.
        if (!Clip)
        {
            Stop();
            return;
        }
        double length = Clip!.Length;
        Position += realDelta * CurrentPitch;
        if (Position < length)
        {
            return;
        }
        if (Looping && length > 0)
        {
            // Keeps the overshoot: with a 2 s clip, 1.9 + 0.5 gives 2.4 and the voice goes on at
            // 0.4.
            Position %= length;
        }
        else
        {
            Stop();
        }
    }

    public void Dispose() => _owner.Remove(this);
}
