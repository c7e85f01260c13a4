namespace Engine.Audio;

/// <summary>
/// The audio sources of a runtime and the backend they play on. Once a frame, right after the clocks, every voice
/// gets its source's gain through the mixer groups and the backend advances by the real time that passed. One system
/// per runtime, installed on first use, on the null backend until a host sets another.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    [ThreadStatic] private static AudioSystem? s_cached;
    [ThreadStatic] private static Runtime? s_cachedRuntime;

    private readonly List<AudioSource> _sources = new();
    private IAudioBackend _backend = new NullAudioBackend();
    private double _lastReal;

    private AudioSystem(Runtime runtime)
    {
        runtime.AddSystem(FramePhase.Pump, this);
        _lastReal = runtime.TimeState.RealTime;
    }

    public static AudioSystem Current
    {
        get
        {
            var rt = Runtime.Current;
            if (ReferenceEquals(s_cachedRuntime, rt) && s_cached is not null)
            {
                return s_cached;
            }
            var s = rt.GetSystem<AudioSystem>() ?? new AudioSystem(rt);
            s_cached = s;
            s_cachedRuntime = rt;
            return s;
        }
    }

    /// <summary>
    /// Where sound goes. Setting another backend disposes the old one and moves every source over, keeping clip,
    /// settings, position and play state.
    /// </summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend))
            {
                return;
            }
            var old = _backend;
            _backend = value;
            foreach (var s in _sources)
            {
                s.MoveTo(value);
            }
            try
            {
                old.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e, "closing the audio backend " + old.Name);
            }
        }
    }

    /// <summary>The null backend when it is the one in use, for tests.</summary>
    public NullAudioBackend? NullBackend => _backend as NullAudioBackend;

    /// <summary>Live audio sources in creation order.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    public int SourceCount => _sources.Count;

    public int PlayingCount => _sources.Count(s => s.IsPlaying);

    internal IAudioVoice Register(AudioSource source)
    {
        _sources.Add(source);
        return _backend.CreateVoice();
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    public void Run()
    {
        double now = Time.RealTimeAsDouble;
        double delta = Math.Max(0, now - _lastReal);
        _lastReal = now;
        foreach (var s in _sources)
        {
            s.Refresh();
        }
        _backend.Update(delta);
    }
}
