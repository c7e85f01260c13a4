namespace Engine.Animation;

/// <summary>
/// Tweens laid on one timeline: appended ones play one after the other, inserted ones start at a given
/// time. The sequence drives them; each child still waits its own delay and calls its own completion.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Tween)> _children = new();

    internal Sequence() : base(0f)
    {
    }

    public int Count => _children.Count;

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds an empty stretch at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!HasStarted && seconds > 0f)
        {
            Duration += seconds;
        }
        return this;
    }

    /// <summary>Adds a tween starting at a time of the sequence.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        if (tween is null || ReferenceEquals(tween, this))
        {
            return this;
        }
        if (HasStarted || tween.HasStarted || tween.Owner is not null || !tween.IsActive)
        {
            Log.Error("Sequence: only a fresh tween can join a sequence that has not started");
            return this;
        }
        if (float.IsNaN(atTime) || atTime < 0f)
        {
            atTime = 0f;
        }
        tween.Owner = this;
        TweenSystem.Current.Adopt(tween);
        _children.Add((atTime, tween));
        Duration = Math.Max(Duration, atTime + tween.TotalLength);
        return this;
    }

    private protected override void Startup()
    {
    }

    private protected override void Apply(float body)
    {
        foreach (var (start, tween) in _children)
        {
            if (!IsActive)
            {
                return;
            }
            if (tween.IsActive && body >= start)
            {
                tween.Goto(body - start);
            }
        }
    }
}
