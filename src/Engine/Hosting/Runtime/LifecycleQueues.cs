/*
 * Holds back starts and destroys until FrameLoop reaches the point where they may happen.
 * QueueStart and RequestDestroy only record the work; RunStarts and FlushDestroys carry it out,
 * repeating until hooks add nothing more. Every flushed object passes through DestroyNow, which
 * picks the routine for its kind. State flags on the objects are set before the hooks run, which
 * keeps a hook that calls back in here from starting or destroying the same thing twice.
 */
namespace Engine;

/// <summary>
/// What waits for its point in the frame: components to start, and objects to destroy now, at the
/// next flush or after a delay of game time. Destruction itself runs here, in the engine's order.
/// </summary>
internal sealed class LifecycleQueues
{
    private readonly ObjectRegistry _registry;
    private readonly RepeatScheduler _repeats;
    private readonly TimeState _time;
    private List<Component> _startQueue = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<(EngineObject Obj, double Due)> _delayedDestroy = new();

    public LifecycleQueues(ObjectRegistry registry, RepeatScheduler repeats, TimeState time)
    {
        _registry = registry;
        _repeats = repeats;
        _time = time;
    }

    public void QueueStart(Component c)
    {
        // The flag keeps a component from being queued twice, and RunStarts clears it when the
        // component's turn comes.
        if (c.StartQueued)
        {
            return;
        }
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    public void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue;
            // Swapping in a fresh list lets OnStart hooks queue more components without disturbing
            // the loop over this batch. Those run as a further batch in the same call.
            _startQueue = new List<Component>();
            // Lower ids start first within a batch: components queued as 7, 3, 5 start as 3, 5, 7.
            batch.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
            foreach (var c in batch)
            {
                c.StartQueued = false;
                // A component disabled before its turn is dropped, not kept, so it has to be
                // queued again to start.
                if (c.Destroyed || c.StartedFlag || !c.EnabledState)
                {
                    continue;
                }
                c.StartedFlag = true;
                Runtime.SafeCall(c, c.CallStart, "OnStart");
            }
        }
    }

    public void RequestDestroy(EngineObject obj, float delay)
    {
        // Zero, negative and NaN delays all mean the next flush. A delay of 2 requested at game
        // time 10 falls due at 12, and because game time is scaled, it does not run down while
        // TimeScale is 0.
        if (delay > 0f && !float.IsNaN(delay))
        {
            _delayedDestroy.Add((obj, _time.GameTime + delay));
        }
        else if (!_pendingDestroy.Contains(obj))
        {
            _pendingDestroy.Add(obj);
        }
    }

    public void FlushDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = _time.GameTime;
            for (int i = 0; i < _delayedDestroy.Count; i++)
            {
                if (_delayedDestroy[i].Due <= now)
                {
                    _pendingDestroy.Add(_delayedDestroy[i].Obj);
                    // Stepping the index back keeps the entry that slides into this slot from
                    // being skipped.
                    _delayedDestroy.RemoveAt(i--);
                }
            }
        }
        while (_pendingDestroy.Count > 0)
        {
            // The batch is copied and the list cleared first, so destroys requested by hooks land
            // in the emptied list and are handled in this same flush.
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in batch)
            {
                DestroyNow(o);
            }
        }
    }

    public void DestroyNow(EngineObject obj)
    {
        // An object can reach this point more than once, for example through both a delayed and an
        // immediate request; later arrivals do nothing.
        if (obj.Destroyed)
        {
            return;
        }
        _registry.MarkDirty();
        switch (obj)
        {
            case SceneObject so:
                DestroyTree(so);
                break;
            // Tested before the general component case, so a transform is refused with an error
            // and stays alive.
            case Transform t:
                Log.Error($"Destroy: the transform of '{t.Name}' cannot be removed; destroy the object instead");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.Destroyed = true;
                try
                {
                    obj.CallAssetDestroyed();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "destroying " + obj.Name);
                }
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.EnabledState)
        {
            c.EnabledState = false;
            Runtime.SafeCall(c, c.CallDisable, "OnDisable");
            // OnDisable may itself have destroyed this component through a nested call. Going on
            // would run OnDestroy a second time.
            if (c.Destroyed)
            {
                return;
            }
        }
        c.Destroyed = true;
        c.StopAllTasks();
        _repeats.CancelAll(c);
        c.OwnerOrNull?.RemoveComponent(c);
        if (c.CreatedFlag)
        {
            Runtime.SafeCall(c, c.CallDestroy, "OnDestroy");
        }
    }

    private void DestroyTree(SceneObject root)
    {
        // The flag is set on the whole subtree before any hook runs, so a hook that destroys a
        // node of this tree returns here without effect.
        if (root.BeingDestroyed)
        {
            return;
        }
        var nodes = new List<SceneObject>();
        Collect(root, nodes);
        foreach (var n in nodes)
        {
            n.BeingDestroyed = true;
        }
        // Disable first, while everything is still alive and findable.
        foreach (var n in nodes)
        {
            // Iterates over a copy because OnDisable may add or remove components.
            foreach (var c in n.ComponentList.ToArray())
            {
                if (c.EnabledState && !c.Destroyed)
                {
                    c.EnabledState = false;
                    Runtime.SafeCall(c, c.CallDisable, "OnDisable");
                }
                c.StopAllTasks();
            }
        }
        // Then the whole subtree stops existing, and only then the destroy hooks run.
        var parent = root.Transform.ParentInternal;
        if (parent is not null)
        {
            parent.ChildrenInternal.Remove(root.Transform);
        }
        else
        {
            root.OwnScene?.Roots.Remove(root);
        }
        // Marks every node and component before the first OnDestroy, so each of those hooks sees
        // the entire subtree as destroyed, whichever node it belongs to.
        foreach (var n in nodes)
        {
            n.Destroyed = true;
            n.ActiveInHierarchyCache = false;
            foreach (var c in n.ComponentList)
            {
                c.Destroyed = true;
                _repeats.CancelAll(c);
            }
        }
        foreach (var n in nodes)
        {
            foreach (var c in n.ComponentList.ToArray())
            {
                if (c.CreatedFlag)
                {
                    Runtime.SafeCall(c, c.CallDestroy, "OnDestroy");
                }
            }
        }
        // An OnDestroy hook may have destroyed the parent meanwhile, in which case it is not
        // notified.
        if (parent is not null && !parent.Destroyed)
        {
            parent.NotifyChildrenChanged();
        }
    }

    /// <summary>
    /// Lists parents before their children, depth first: A with children B and D, where B holds C,
    /// gives A, B, C, D. The disable and destroy hooks follow this order.
    /// </summary>
    private static void Collect(SceneObject so, List<SceneObject> into)
    {
        into.Add(so);
        foreach (var child in so.Transform.ChildrenInternal)
        {
            Collect(child.SceneObject, into);
        }
    }
}
