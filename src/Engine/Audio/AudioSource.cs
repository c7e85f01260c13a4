namespace Engine.Audio;

/// <summary>
/// Plays one clip at a time on its own backend voice: volume, pitch, loop, seek and an output mixer group. Sources
/// do not start by themselves; a disabled or inactive one is silent and stopped.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private AudioMixerGroup? _output;
    [NonCloned] private IAudioVoice? _voice;
    [NonCloned] private bool _seeked;

    public AudioClip? Clip
    {
        get => _clip ? _clip : null;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }
            _clip = value;
            _seeked = false;
            _voice?.SetClip(Clip);
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value))
            {
                return;
            }
            _volume = Math.Clamp(value, 0f, 1f);
            PushGain();
        }
    }

    /// <summary>Playback rate: 1 is normal, 0 holds the sound silently where it is; below 0 (or NaN) counts as 0.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) || value < 0f ? 0f : value;
            if (_voice != null)
            {
                _voice.Pitch = _pitch;
            }
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null)
            {
                _voice.Loop = value;
            }
        }
    }

    /// <summary>The group the source outputs to; none plays on the default output at full gain.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => _output ? _output : null;
        set
        {
            _output = value;
            PushGain();
        }
    }

    /// <summary>Seconds into the clip; writing seeks (clamped to the clip), and a following play starts there.</summary>
    public float Time
    {
        get => _voice == null ? 0f : (float)_voice.Position;
        set
        {
            if (_voice == null || float.IsNaN(value))
            {
                return;
            }
            _voice.Seek(Math.Max(0f, value));
            _seeked = true;
        }
    }

    public bool IsPlaying => _voice != null && IsActiveAndEnabled && _voice.IsPlaying;

    /// <summary>Volume times the output group's gain: what the voice plays at.</summary>
    public float EffectiveVolume => _volume * (OutputAudioMixerGroup?.EffectiveVolume ?? 1f);

    /// <summary>Plays the clip from where a seek put it, else from the start (restarting one that plays).</summary>
    public void Play()
    {
        if (_voice == null || !IsActiveAndEnabled)
        {
            Log.Warning($"audio source on '{Name}' cannot play while it is disabled or inactive");
            return;
        }
        if (!Clip)
        {
            return;
        }
        if (_voice.IsPlaying && !_seeked)
        {
            _voice.Seek(0);
        }
        _seeked = false;
        PushGain();
        _voice.Play();
    }

    public void Stop()
    {
        _seeked = false;
        _voice?.Stop();
    }

    protected override void OnCreate()
    {
        _voice = AudioSystem.Current.Register(this);
        Apply(_voice);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        AudioSystem.Current.Unregister(this);
        var v = _voice;
        _voice = null;
        v?.Dispose();
    }

    /// <summary>Once a frame: a clip destroyed under the source (its bundle unloaded) empties it.</summary>
    internal void Refresh()
    {
        if (_clip is not null && !_clip)
        {
            _clip = null;
            _voice?.SetClip(null);
        }
        PushGain();
    }

    internal void PushGain()
    {
        if (_voice != null)
        {
            _voice.Gain = EffectiveVolume;
        }
    }

    private void Apply(IAudioVoice v)
    {
        v.SetClip(Clip);
        v.Loop = _loop;
        v.Pitch = _pitch;
        v.Gain = EffectiveVolume;
    }

    internal void MoveTo(IAudioBackend backend)
    {
        var old = _voice;
        bool playing = old?.IsPlaying ?? false;
        double at = old?.Position ?? 0;
        old?.Dispose();
        _voice = backend.CreateVoice();
        Apply(_voice);
        if (playing)
        {
            _voice.Seek(at);
            _voice.Play();
        }
    }
}
