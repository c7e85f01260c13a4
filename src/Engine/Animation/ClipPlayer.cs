namespace Engine.Animation;

/// <summary>
/// Legacy clip animation on a scene object. States keep the order their clips were added in. In the animation
/// phase (F11) playing states advance by scaled time × speed, fire the events they pass through
/// <see cref="SceneObject.SendMessage"/>, and pose the object's descendants. An event handler that stops or
/// restarts its own state ends that state's advance: the rest of the frame's events of that state do not fire.
/// </summary>
public sealed class ClipPlayer : Component, ICloneCallback
{
    private const int MaxPassesPerFrame = 64;

    // One log line per clip and undeclared event method over the run, however many players fire it.
    private static readonly HashSet<(int, string)> s_missingMethods = new();

    // Clips are what copies take; the states are rebuilt for each copy.
    private readonly List<Clip> _clips = new();
    private readonly List<string> _clipNames = new();
    [NonCloned] private List<ClipState> _states = new();
    [NonCloned] private PoseChannels? _pose;
    private Clip? _defaultClip;

    /// <summary>The clip <see cref="Play()"/> plays; setting one adds its state.</summary>
    public Clip? Clip
    {
        get => _defaultClip ? _defaultClip : null;
        set
        {
            _defaultClip = value;
            if (value && this[value!.Name] == null) AddClip(value, value.Name);
        }
    }

    /// <summary>Plays the default clip when the component starts; role models switch it off.</summary>
    public bool PlayOnStart { get; set; } = true;

    public IReadOnlyList<ClipState> States => _states;

    public int ClipCount => _states.Count;

    /// <summary>The state of that name, or null.</summary>
    public ClipState? this[string? name]
    {
        get
        {
            if (name == null) return null;
            foreach (var s in _states)
            {
                if (s.Name == name) return s;
            }
            return null;
        }
    }

    /// <summary>Whether any state plays.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states)
            {
                if (s.Enabled) return true;
            }
            return false;
        }
    }

    public void AddClip(Clip clip, string? name = null)
    {
        if (!clip) throw new ArgumentNullException(nameof(clip));
        name ??= clip.Name;
        int i = _clipNames.IndexOf(name);
        if (i >= 0)
        {
            _clips[i] = clip;
            _states[i] = new ClipState(name, clip);
            return;
        }
        _clips.Add(clip);
        _clipNames.Add(name);
        _states.Add(new ClipState(name, clip));
    }

    public void RemoveClip(string name)
    {
        int i = _clipNames.IndexOf(name);
        if (i < 0) return;
        _clips.RemoveAt(i);
        _clipNames.RemoveAt(i);
        _states.RemoveAt(i);
    }

    public bool IsPlayingClip(string? name) => this[name] is { Enabled: true };

    /// <summary>Plays the default clip.</summary>
    public bool Play() => _defaultClip ? Play(_defaultClip!.Name) : false;

    /// <summary>
    /// Plays the named state and stops the others of its layer; a state already playing goes on from where it
    /// is. A missing name changes nothing and gives false.
    /// </summary>
    public bool Play(string? name)
    {
        var state = this[name];
        if (state == null) return false;
        foreach (var s in _states)
        {
            if (!ReferenceEquals(s, state) && s.Layer == state.Layer) StopState(s);
        }
        state.FadeTarget = -1f;
        state.Weight = 1f;
        if (!state.Enabled) StartState(state);
        return true;
    }

    /// <summary>Fades the named state in and the others of its layer out, linearly over <paramref name="fadeLength"/> seconds.</summary>
    public bool CrossFade(string? name, float fadeLength = 0.3f)
    {
        var state = this[name];
        if (state == null) return false;
        if (!(fadeLength > 0f)) return Play(name);
        bool anyOther = false;
        foreach (var s in _states)
        {
            if (ReferenceEquals(s, state) || s.Layer != state.Layer || !s.Enabled) continue;
            anyOther = true;
            s.FadeTarget = 0f;
            s.FadeRate = 1f / fadeLength;
        }
        if (!state.Enabled)
        {
            StartState(state);
            state.Weight = anyOther ? 0f : 1f;
        }
        if (state.Weight < 1f)
        {
            state.FadeTarget = 1f;
            state.FadeRate = 1f / fadeLength;
        }
        return true;
    }

    /// <summary>Stops every state and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in _states) StopState(s);
    }

    public void Stop(string? name)
    {
        if (this[name] is { } s) StopState(s);
    }

    /// <summary>Poses the object from the playing states at their current times, at once; no events fire.</summary>
    public void Sample() => ApplyPose();

    private static void StartState(ClipState s)
    {
        s.Enabled = true;
        s.EndedThisFrame = false;
    }

    private static void StopState(ClipState s)
    {
        s.Enabled = false;
        s.SetTimeRaw(0f);
        s.Weight = 0f;
        s.FadeTarget = -1f;
        s.Backward = false;
        s.StartInclusive = false;
    }

    protected override void OnEnable() => AnimationSystem.Current.Register(this);

    protected override void OnDisable() => AnimationSystem.Current.Unregister(this);

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    void ICloneCallback.OnCloned()
    {
        _states = new List<ClipState>();
        for (int i = 0; i < _clips.Count; i++) _states.Add(new ClipState(_clipNames[i], _clips[i]));
    }

    /// <summary>The frame's advance: times, events, fades, then the pose.</summary>
    internal void Step(float dt)
    {
        bool any = false;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            s.EndedThisFrame = false;
            if (!s.Enabled) continue;
            any = true;
            Advance(s, dt * s.Speed);
        }
        if (!any) return;
        if (dt > 0f)
        {
            for (int i = 0; i < _states.Count; i++)
            {
                var s = _states[i];
                if (!s.Enabled || s.FadeTarget < 0f) continue;
                float w = s.Weight + MathF.Sign(s.FadeTarget - s.Weight) * s.FadeRate * dt;
                if (s.FadeTarget > s.Weight ? w >= s.FadeTarget : w <= s.FadeTarget)
                {
                    w = s.FadeTarget;
                    s.FadeTarget = -1f;
                }
                s.Weight = w;
                if (w <= 0f) StopState(s);
            }
        }
        if (!Destroyed) ApplyPose();
    }

    private void Advance(ClipState s, float delta)
    {
        if (!(delta > 0f)) return;
        int gen = s.Generation;
        float len = s.Length;
        if (len <= 0f)
        {
            // Nothing to play through: the events at 0 fire once and the state ends at 0.
            if (s.StartInclusive && !Fire(s, gen, 0f, 0f, true, true)) return;
            End(s);
            return;
        }
        float remaining = delta;
        bool inclusive = s.StartInclusive;
        s.StartInclusive = false;
        for (int pass = 0; remaining > 0f && pass < MaxPassesPerFrame; pass++)
        {
            float from = s.Time;
            if (!s.Backward)
            {
                if (s.WrapMode == WrapMode.ClampForever && from >= len) return;
                float to = from + remaining;
                if (to < len)
                {
                    s.SetTimeRaw(to);
                    Fire(s, gen, from, to, inclusive, true);
                    return;
                }
                remaining -= len - from;
                s.SetTimeRaw(len);
                if (!Fire(s, gen, from, len, inclusive, true)) return;
                switch (s.WrapMode)
                {
                    case WrapMode.Loop:
                        // The next pass starts here: its events at 0 fire now, even when the frame ends on the wrap.
                        s.SetTimeRaw(0f);
                        inclusive = true;
                        if (remaining <= 0f)
                        {
                            Fire(s, gen, 0f, 0f, true, true);
                            return;
                        }
                        continue;
                    case WrapMode.PingPong:
                        s.Backward = true;
                        inclusive = false;
                        continue;
                    case WrapMode.ClampForever:
                        return;
                    default:
                        End(s);
                        return;
                }
            }
            else
            {
                float to = from - remaining;
                if (to > 0f)
                {
                    s.SetTimeRaw(to);
                    FireBackward(s, gen, to, from);
                    return;
                }
                remaining -= from;
                s.SetTimeRaw(0f);
                if (!FireBackward(s, gen, 0f, from)) return;
                s.Backward = false;
                inclusive = false;
            }
        }
        // A pathological clip (tiny length, long frame): the passes past the cap are dropped.
        if (remaining > 0f && s.Enabled && s.WrapMode == WrapMode.Loop) s.SetTimeRaw(remaining % len);
    }

    private void End(ClipState s)
    {
        s.EndedThisFrame = true;
        // The last pose is applied with this frame's pose pass; then the state rests at 0.
        s.Enabled = false;
    }

    /// <summary>Events with time in (from, to], or [from, to] when inclusive; false when a handler stopped the state.</summary>
    private bool Fire(ClipState s, int gen, float from, float to, bool inclusive, bool forward)
    {
        _ = forward;
        var events = s.Clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > to) break;
            if (e.Time < from || (e.Time == from && !inclusive)) continue;
            if (!Send(s, e, gen)) return false;
        }
        return true;
    }

    /// <summary>Going back: events with time in [to, from), latest first.</summary>
    private bool FireBackward(ClipState s, int gen, float to, float from)
    {
        var events = s.Clip.Events;
        for (int i = events.Count - 1; i >= 0; i--)
        {
            var e = events[i];
            if (e.Time >= from) continue;
            if (e.Time < to) break;
            if (!Send(s, e, gen)) return false;
        }
        return true;
    }

    private bool Send(ClipState s, ClipEvent e, int gen)
    {
        if (Destroyed) return false;
        bool handled = SceneObject.SendMessage(e.Method, e.Argument);
        if (!handled && s_missingMethods.Add((s.Clip.InstanceId, e.Method)))
        {
            Log.Warning($"clip '{s.Clip.Name}' on '{SceneObject.Name}': no component declares the event method '{e.Method}'");
        }
        return !Destroyed && s.Generation == gen && s.Enabled;
    }

    private void ApplyPose()
    {
        _pose ??= new PoseChannels(Transform);
        _pose.Begin();
        bool any = false;
        foreach (var s in _states)
        {
            bool ended = s.EndedThisFrame;
            if (!s.Enabled && !ended) continue;
            if (s.Channels.Length != s.Clip.Curves.Count)
            {
                s.Channels = _pose.Bind(s.Clip, out var curves);
                s.Curves = curves;
            }
            float w = ended ? 1f : s.Weight;
            float t = ended ? s.Length : s.Time;
            _pose.Add(s.Curves, s.Channels, t, w);
            any = true;
            if (ended)
            {
                s.EndedThisFrame = false;
                s.SetTimeRaw(0f);
                s.Weight = 0f;
            }
        }
        if (any) _pose.Write();
    }
}
