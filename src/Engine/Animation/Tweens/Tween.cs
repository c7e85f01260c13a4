namespace Engine.Animation;

/// <summary>
/// One running animation of the tweening module. A tween waits its delay, then runs its body over its
/// duration on scaled game time (or unscaled time), and calls its completion once at the end. Killed
/// tweens stop where they are and call nothing. Settings return the tween so they can be chained.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private bool _started;
    private float _elapsed;

    private protected Tween(float duration)
    {
        Duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        BornFrame = Engine.Time.FrameCount;
    }

    /// <summary>Seconds of the body after the delay.</summary>
    public float Duration { get; private protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Whether the tween runs on unscaled time, so it keeps moving at time scale 0.</summary>
    public bool Unscaled { get; private set; }

    /// <summary>Seconds run so far, delay included.</summary>
    public float Elapsed => _elapsed;

    public bool IsKilled { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Not killed and not finished.</summary>
    public bool IsActive => !IsKilled && !IsComplete;

    public bool IsPlaying => IsActive && !IsPaused;

    /// <summary>The sequence that owns and drives this tween, if any.</summary>
    public Sequence? Owner { get; internal set; }

    internal int BornFrame { get; }

    internal bool HasStarted => _started;

    internal float TotalLength => Delay + Duration;

    public Tween SetDelay(float seconds)
    {
        Delay = float.IsNaN(seconds) || seconds < 0f ? 0f : seconds;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    /// <summary>Sets the function called once when the tween completes (replacing an earlier one).</summary>
    public Tween OnComplete(Action? action)
    {
        _onComplete = action;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Stops the tween where it is; its completion is never called.</summary>
    public void Kill()
    {
        IsKilled = true;
        _onComplete = null;
    }

    /// <summary>Advances by dt seconds of its clock.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive)
        {
            return;
        }
        Goto(_elapsed + dt);
    }

    /// <summary>Poses the tween at a time since its start (delay included); completes it at the end.</summary>
    internal void Goto(float time)
    {
        if (!IsActive || TargetGone())
        {
            Kill();
            return;
        }
        if (time < 0f)
        {
            return;
        }
        _elapsed = time;
        if (time < Delay)
        {
            return;
        }
        if (!_started)
        {
            _started = true;
            Startup();
            if (!IsActive)
            {
                return;
            }
        }
        float body = Math.Min(time - Delay, Duration);
        Apply(body);
        if (!IsActive || time < TotalLength)
        {
            return;
        }
        IsComplete = true;
        var done = _onComplete;
        _onComplete = null;
        if (done is null)
        {
            return;
        }
        try
        {
            done();
        }
        catch (Exception e)
        {
            Log.Exception(e, "tween completion");
        }
    }

    /// <summary>Progress 0..1 of the body after easing.</summary>
    private protected float Eased(float body)
    {
        float t = Duration <= 0f ? 1f : Math.Clamp(body / Duration, 0f, 1f);
        return Ease == Ease.Linear ? t : t * (2f - t);
    }

    /// <summary>Called once when the delay has passed: take the start values.</summary>
    private protected abstract void Startup();

    /// <summary>Poses the body at body seconds (0..Duration).</summary>
    private protected abstract void Apply(float body);

    /// <summary>A tween whose target was destroyed dies quietly instead of touching it.</summary>
    private protected virtual bool TargetGone() => false;
}
