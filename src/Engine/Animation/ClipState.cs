namespace Engine.Animation;

/// <summary>
/// One clip in a player: its time (kept inside the clip's length), speed, wrap mode, weight and whether it plays.
/// </summary>
public sealed class ClipState
{
    private float _time;

    internal ClipState(string name, Clip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }

    public Clip Clip { get; }

    public float Length => Clip.Length;

    /// <summary>Seconds into the clip; looping states wrap a written value into the clip, others clamp it.</summary>
    public float Time
    {
        get => _time;
        set
        {
            if (!float.IsFinite(value)) return;
            float len = Length;
            if (len <= 0f) _time = 0f;
            else if (WrapMode == WrapMode.Loop) _time = value - MathF.Floor(value / len) * len;
            else _time = Math.Clamp(value, 0f, len);
            StartInclusive = false;
        }
    }

    public float NormalizedTime
    {
        get => Length > 0f ? _time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>Multiplies the scaled frame time; 0 (or less) freezes the state.</summary>
    public float Speed { get; set; } = 1f;

    public WrapMode WrapMode { get; set; }

    public float Weight { get; set; }

    /// <summary>
    /// Whether the state plays. Switching it on plays from the current time (weight 1 when it had none), without
    /// stopping the others; switching it off pauses it where it is. <see cref="ClipPlayer.Stop()"/> also rewinds.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value == _enabled) return;
            _enabled = value;
            Generation++;
            if (value)
            {
                Backward = false;
                StartInclusive = _time == 0f;
                if (Weight <= 0f) Weight = 1f;
            }
        }
    }

    private bool _enabled;

    public int Layer { get; set; }

    /// <summary>The next advance includes events at its start time (set when a state starts from 0).</summary>
    internal bool StartInclusive { get; set; }

    /// <summary>Bumped when the state starts or stops, so an advance can tell that an event handler stopped it.</summary>
    internal int Generation { get; set; }

    internal bool Backward { get; set; }

    internal float FadeTarget { get; set; } = -1f;

    internal float FadeRate { get; set; }

    /// <summary>Set when a once state ran out this frame: its last pose is still applied.</summary>
    internal bool EndedThisFrame { get; set; }

    internal int[] Channels { get; set; } = Array.Empty<int>();

    internal Curve[] Curves { get; set; } = Array.Empty<Curve>();

    internal void SetTimeRaw(float t) => _time = t;
}
