namespace Engine.Animation;

/// <summary>
/// Drives every free-standing tween in the animation phase, in creation order. A tween advances from the
/// frame after the one it was made in (its first pass only poses it at 0), so its length counts from
/// its creation. One system per runtime, installed with the first tween.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    [ThreadStatic] private static TweenSystem? s_cached;
    [ThreadStatic] private static Runtime? s_cachedRuntime;

    private readonly List<Tween> _tweens = new();

    private TweenSystem(Runtime runtime) => runtime.AddSystem(FramePhase.Animation, this);

    public static TweenSystem Current
    {
        get
        {
            var rt = Runtime.Current;
            if (ReferenceEquals(s_cachedRuntime, rt) && s_cached is not null)
            {
                return s_cached;
            }
            var s = rt.GetSystem<TweenSystem>() ?? new TweenSystem(rt);
            s_cached = s;
            s_cachedRuntime = rt;
            return s;
        }
    }

    /// <summary>Free-standing tweens still alive (sequence children count with their sequence).</summary>
    public int ActiveCount => _tweens.Count(t => t.IsActive);

    internal T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>A tween taken into a sequence is driven by it from now on.</summary>
    internal void Adopt(Tween tween) => _tweens.Remove(tween);

    internal void PauseAll()
    {
        foreach (var t in _tweens)
        {
            t.Pause();
        }
    }

    internal void PlayAll()
    {
        foreach (var t in _tweens)
        {
            t.Play();
        }
    }

    internal void KillAll()
    {
        foreach (var t in _tweens.ToArray())
        {
            t.Kill();
        }
        _tweens.Clear();
    }

    public void Run()
    {
        if (_tweens.Count == 0)
        {
            return;
        }
        int frame = Engine.Time.FrameCount;
        float scaled = Engine.Time.DeltaTime;
        float unscaled = Engine.Time.UnscaledDeltaTime;
        foreach (var t in _tweens.ToArray())
        {
            if (!t.IsActive || t.IsPaused || t.Owner is not null)
            {
                continue;
            }
            float dt = t.BornFrame == frame ? 0f : t.Unscaled ? unscaled : scaled;
            try
            {
                t.Advance(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e, "tween update");
                t.Kill();
            }
        }
        _tweens.RemoveAll(static t => !t.IsActive || t.Owner is not null);
    }
}
