/*
 * Keeps timed calls in a priority queue keyed by due time and then sequence number, and runs those
 * that are due when RunPhase is called. Each entry is also listed in its owner's Repeats, which
 * Cancel, CancelAll and IsPending search by name or owner. Cancelling flags the entry and unlists
 * it, and RunPhase discards it when it surfaces.
 */
namespace Engine;

/// <summary>
/// Named repeating and delayed calls on scaled time. A long frame runs every call that fell due
/// in it, in due-time order (the frame-delta cap bounds the catch-up).
/// </summary>
internal sealed class RepeatScheduler
{
    private readonly Runtime _rt;
    /// <summary>
    /// PriorityQueue gives no order for equal priorities, so the sequence number makes ties run
    /// first in, first out.
    /// </summary>
    private readonly PriorityQueue<RepeatEntry, (double, long)> _queue = new();
    private readonly List<RepeatEntry> _addedInPass = new();
    private long _seq;
    private bool _inPass;

    public RepeatScheduler(Runtime rt) => _rt = rt;

    public void Add(Component owner, string name, Action action, float firstDelay, float interval)
    {
        if (owner.Destroyed)
        {
            return;
        }
        if (interval < 0 || float.IsNaN(interval))
        {
            // Zero marks a one-shot call, so negative and NaN intervals run once.
            interval = 0;
        }
        // An interval of zero would repeat forever inside one frame.
        if (interval > 0 && interval < 1e-4f)
        {
            interval = 1e-4f;
        }
        var e = new RepeatEntry(owner, name ?? "", action, _rt.TimeState.GameTime + Math.Max(0f, firstDelay), interval, _seq++);
        (owner.Repeats ??= new List<RepeatEntry>()).Add(e);
        if (_inPass)
        {
            e.AddedDuringPass = true;
            // Queued directly, a call with no delay would already be due and run in this same
            // pass.
            _addedInPass.Add(e);
        }
        else
        {
            _queue.Enqueue(e, (e.Due, e.Seq));
        }
    }

    public void Cancel(Component owner, string name)
    {
        if (owner.Repeats == null)
        {
            return;
        }
        foreach (var e in owner.Repeats)
        {
            if (e.Name == name)
            {
                // The queue cannot remove from its middle, so the flag tells RunPhase to skip the
                // entry later.
                e.Cancelled = true;
            }
        }
        owner.Repeats.RemoveAll(e => e.Cancelled);
    }

    public void CancelAll(Component owner)
    {
        if (owner.Repeats == null)
        {
            return;
        }
        foreach (var e in owner.Repeats)
        {
            e.Cancelled = true;
        }
        owner.Repeats.Clear();
    }

    public bool IsPending(Component owner, string name)
        => owner.Repeats != null && owner.Repeats.Exists(e => e.Name == name && !e.Cancelled);

    public void RunPhase()
    {
        double now = _rt.TimeState.GameTime;
        _inPass = true;
        try
        {
            while (_queue.TryPeek(out var e, out var key) && key.Item1 <= now)
            {
                _queue.Dequeue();
                if (e.Cancelled || e.Owner.Destroyed)
                {
                    continue;
                }
                // An inactive owner misses the call, but its schedule moves on; a one-shot that
                // falls due then is used up.
                if (e.Owner.IsActiveAndEnabled)
                {
                    try
                    {
                        e.Action();
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex, $"repeating call '{e.Name}' of {e.Owner.GetType().Name} on '{e.Owner.Name}'");
                    }
                }
                // The action may have cancelled its own entry or destroyed the owner, so both are
                // checked again before requeueing.
                if (e.Cancelled || e.Owner.Destroyed)
                {
                    continue;
                }
                if (e.Interval > 0)
                {
                    // Advances from the old due time, not from now, so lateness does not
                    // accumulate. Due at 1.0 with interval 0.5 and now at 2.2, it runs for 1.0,
                    // 1.5 and 2.0, then waits for 2.5.
                    e.Due += e.Interval;
                    e.Seq = _seq++;
                    _queue.Enqueue(e, (e.Due, e.Seq));
                }
                else
                {
                    e.Cancelled = true;
                    e.Owner.Repeats?.Remove(e);
                }
            }
        }
        finally
        {
            _inPass = false;
        }
        // Calls registered inside the pass wait for the next frame's pass at the earliest.
        foreach (var e in _addedInPass)
        {
            e.AddedDuringPass = false;
            if (!e.Cancelled)
            {
                _queue.Enqueue(e, (e.Due, e.Seq));
            }
        }
        _addedInPass.Clear();
    }

    public void Clear() => _queue.Clear();
}
