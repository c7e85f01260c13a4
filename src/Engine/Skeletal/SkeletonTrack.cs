namespace Engine.Skeletal;

/// <summary>
/// Track 0 of a skeleton: the animation playing, its loop flag and its track time. A looping track wraps; a
/// one-shot track holds its last pose and completes once.
/// </summary>
public sealed class SkeletonTrack
{
    private const int MaxPassesPerStep = 64;

    internal SkeletonClip? Clip;

    public string AnimationName => Clip?.Name ?? "";

    public bool Loop { get; set; } = true;

    /// <summary>Seconds since the animation started, time scale applied.</summary>
    public float TrackTime { get; set; }

    /// <summary>A one-shot animation reached its end; a looping one completed at least one pass.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>Time into the animation, wrapped for loops and held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Clip?.Duration ?? 0f;
            if (d <= 0f) return 0f;
            return Loop ? TrackTime % d : Math.Min(TrackTime, d);
        }
    }

    internal void Start(SkeletonClip clip, bool loop)
    {
        Clip = clip;
        Loop = loop;
        TrackTime = 0f;
        IsComplete = false;
    }

    /// <summary>Advances the track; returns whether a pass completed in this step, and reports events passed.</summary>
    internal bool Advance(float dt, Action<string>? onEvent)
    {
        var clip = Clip;
        if (clip == null || !(dt > 0f)) return false;
        float d = clip.Duration;
        float from = TrackTime, to = TrackTime + dt;
        TrackTime = to;
        if (d <= 0f)
        {
            bool first = !IsComplete;
            IsComplete = true;
            return first;
        }
        if (!Loop && from >= d) return false;
        if (onEvent != null && clip.Events.Count > 0)
        {
            // Events fire when the time passes them, on every loop pass.
            float end = Loop ? to : Math.Min(to, d);
            // A long step over a short animation reports a bounded number of passes.
            int passes = 0;
            for (float pass = MathF.Floor(from / d) * d; pass < end && passes < MaxPassesPerStep; pass += d, passes++)
            {
                foreach (var (t, name) in clip.Events)
                {
                    float at = pass + t;
                    if (at >= from && at < end || (!Loop && at == d && end == d)) onEvent(name);
                }
            }
        }
        bool completed = Loop ? MathF.Floor(to / d) > MathF.Floor(from / d) : to >= d;
        if (completed) IsComplete = true;
        return completed;
    }
}
