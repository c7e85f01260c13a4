/*
 * Drives scenes and components one frame at a time. RunFrame updates the clocks, drains queued
 * work in Pump, runs starts and fixed steps, then alternates component passes with the module
 * systems of each phase. New components wait in a pending list until MergePending places them in
 * the pass lists, and destroyed ones are flagged first and removed by Compact at the end of the
 * frame. Other threads hand in work through concurrent queues; the remaining state has no locking
 * and belongs to the thread that runs frames.
 */
using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// One engine world: the scenes, the live components and the frame loop that drives them in a fixed
/// phase order. There is one current runtime per process; hosts create it and step its frames.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? s_current;

    /// <summary>
    /// Kept in registration order. Destroyed objects stay until Compact, so each lookup has to test
    /// Destroyed.
    /// </summary>
    private readonly List<SceneObject> _objects = new();
    /// <summary>
    /// Holds each merged component; the four lists after it hold those whose type has the matching
    /// hook. All five are sorted by InstanceId.
    /// </summary>
    private readonly List<Component> _created = new();
    private readonly List<Component> _update = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _fixed = new();
    private readonly List<Component> _gui = new();
    /// <summary>
    /// Components wait here so that a hook creating one does not change the list being walked.
    /// </summary>
    private readonly List<Component> _pendingCreated = new();
    private List<Component> _startQueue = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    /// <summary>
    /// Due is in game time, so a delay stretches with the time scale and stands still at zero.
    /// </summary>
    private readonly List<(EngineObject Obj, double Due)> _delayedDestroy = new();
    /// <summary>
    /// These queues may be filled from any thread; Pump empties them at the start of a frame.
    /// </summary>
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly ConcurrentQueue<AsyncOp> _completions = new();
    private readonly ConcurrentQueue<(string Obj, string Method, string Text)> _nativeMessages = new();
    private readonly ConcurrentQueue<bool> _pauseEvents = new();
    private readonly Dictionary<FramePhase, List<IFrameSystem>> _systems = new();
    private readonly IClock _clock;
    private double _startClock = double.NaN;
    /// <summary>
    /// Set when something is destroyed, so Compact can skip its scans in other frames.
    /// </summary>
    private bool _objectsDirty;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        _clock = options.Clock;
        TimeState = new TimeState();
        Scenes = new SceneRegistry();
        Tasks = new TaskScheduler(this);
        Repeats = new RepeatScheduler(this);
        Platform = new PlatformState(options);
        Log.MainThreadId = Environment.CurrentManagedThreadId;
        var previous = s_current;
        // The new runtime becomes current before the old one is disposed, since Dispose clears
        // s_current only when it still points to itself. The old store is also saved before the
        // new one loads, so a shared folder hands its values over.
        s_current = this;
        previous?.Dispose();
        // Read after the old runtime is gone, so the time its teardown took does not count in the
        // first frame.
        _startClock = _clock.Now;
        TimeState.LastClock = _startClock;
        Store = new KeyValueStore(Path.Combine(Platform.PersistentDataFolder, KeyValueStore.FileName), options.PrefsAutoSaveDelay);
        Store.Load();
    }

    /// <summary>The runtime of this process; hosts create it before anything else runs.</summary>
    public static Runtime Current => s_current ?? throw new InvalidOperationException("no engine runtime has been created");

    /// <summary>
    /// For callers that must also work without a runtime, where Current would throw.
    /// </summary>
    public static Runtime? CurrentOrNull => s_current;

    internal TimeState TimeState { get; }
    internal SceneRegistry Scenes { get; }
    internal TaskScheduler Tasks { get; }
    internal RepeatScheduler Repeats { get; }
    internal PlatformState Platform { get; }
    public KeyValueStore Store { get; }
    public IClock Clock => _clock;
    public bool IsDisposed { get; private set; }
    public bool QuitRequested { get; internal set; }
    public bool HasQuit { get; private set; }

    /// <summary>Which phase the frame is in; destroy requests made after the first flush wait for the last.</summary>
    public string CurrentPhase { get; private set; } = "idle";

    /// <summary>
    /// Components created since the last merge are not counted yet, and destroyed ones count until
    /// Compact.
    /// </summary>
    public int LiveComponentCount => _created.Count;

    public int TaskCount => Tasks.Count;

    // ---- module systems -----------------------------------------------------------------------

    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        if (!_systems.TryGetValue(phase, out var list))
        {
            _systems[phase] = list = new List<IFrameSystem>();
        }
        // Systems of a phase run in the order they were added; one added twice runs twice.
        list.Add(system);
    }

    /// <summary>
    /// Removes one entry. A removal made while the phase is running takes effect the next time it
    /// runs.
    /// </summary>
    public void RemoveSystem(FramePhase phase, IFrameSystem system)
    {
        if (_systems.TryGetValue(phase, out var list))
        {
            list.Remove(system);
        }
    }

    /// <summary>
    /// Within a phase the earliest added match is returned.
    /// </summary>
    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var list in _systems.Values)
        {
            foreach (var s in list)
            {
                if (s is T t)
                {
                    return t;
                }
            }
        }
        return null;
    }

    private void RunSystems(FramePhase phase)
    {
        if (!_systems.TryGetValue(phase, out var list) || list.Count == 0)
        {
            return;
        }
        // A pooled snapshot: systems may add or remove systems while they run, and this runs every frame.
        int count = list.Count;
        // Rent may return a longer array, so the loop must stop at count and not at the array's
        // length.
        var snapshot = System.Buffers.ArrayPool<IFrameSystem>.Shared.Rent(count);
        list.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var s = snapshot[i];
                // Caught per system, so one that throws does not keep the rest of the phase from
                // running.
                try
                {
                    s.Run();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{s.GetType().Name} ({phase})");
                }
            }
        }
        finally
        {
            // Without clearing, the pooled array would keep removed systems reachable.
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<IFrameSystem>.Shared.Return(snapshot);
        }
    }

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>Runs one frame, reading the elapsed time from the clock.</summary>
    public void RunFrame()
    {
        if (IsDisposed || HasQuit)
        {
            return;
        }
        var ts = TimeState;
        // F1 clocks
        CurrentPhase = "clock";
        double now = _clock.Now;
        // A clock that steps backwards gives a delta of zero rather than a negative one.
        double real = Math.Max(0, now - ts.LastClock);
        ts.LastClock = now;
        // Caps what a long stall feeds into the game. With a cap of 0.1, a two-second stall
        // advances UnscaledTime by 0.1, while RealTime below moves on by the full two seconds.
        float u = (float)Math.Min(real, ts.MaxFrameDelta);
        ts.UnscaledDeltaTime = u;
        ts.DeltaTime = u * ts.TimeScale;
        ts.GameTime += ts.DeltaTime;
        ts.UnscaledTime += u;
        ts.RealTime = now - _startClock;
        ts.FrameCount++;

        // F2 pump
        CurrentPhase = "pump";
        // Built-in queues go before the module systems, so these already see delivered messages
        // and loaded scenes.
        Pump();
        RunSystems(FramePhase.Pump);

        // F3 start
        CurrentPhase = "start";
        RunStarts();

        // F4 fixed steps
        CurrentPhase = "fixed";
        RunFixedSteps();

        // F5 start of what the fixed steps enabled
        CurrentPhase = "start";
        // Without this second round, components enabled by a fixed step would miss this frame's
        // update, because RunPass skips what has not started.
        RunStarts();

        // F6 input
        CurrentPhase = "input";
        RunSystems(FramePhase.Input);

        // F7 update
        CurrentPhase = "update";
        // A component created in the input phase joins the list here, but RunPass passes over it
        // until it has started.
        MergePending();
        RunPass(_update, static c => c.CallUpdate(), "OnUpdate");
        RunSystems(FramePhase.Update);

        // F8 repeating calls
        CurrentPhase = "repeats";
        Repeats.RunPhase();

        // F9 tasks
        CurrentPhase = "tasks";
        Tasks.RunTasksPhase();

        // F10 agents, F11 animation
        CurrentPhase = "agents";
        RunSystems(FramePhase.Agents);
        CurrentPhase = "animation";
        RunSystems(FramePhase.Animation);

        // F12 late
        CurrentPhase = "late";
        MergePending();
        RunPass(_late, static c => c.CallLateUpdate(), "OnLateUpdate");
        RunSystems(FramePhase.Late);

        // F13 first flush
        CurrentPhase = "flush";
        // Flushing before UI and render keeps objects destroyed during the update phases out of
        // this frame's picture.
        FlushDestroys();

        // F14 UI, F15 render and GUI
        CurrentPhase = "ui";
        RunSystems(FramePhase.UI);
        CurrentPhase = "render";
        RunSystems(FramePhase.Render);
        MergePending();
        RunPass(_gui, static c => c.CallGui(), "OnGui");

        // F16 end of frame
        CurrentPhase = "endofframe";
        Tasks.RunEndOfFrame();
        RunSystems(FramePhase.EndOfFrame);

        // F17 close
        CurrentPhase = "close";
        // Takes the destroy requests made since the first flush, by UI, drawing, GUI hooks and
        // end-of-frame work.
        FlushDestroys();
        Scenes.RunPendingUnloads(this);
        // Removal waits until the passes are over, so indexes do not shift under a running loop.
        Compact();
        Store.Tick(ts.RealTime);
        // Quitting comes last, so the frame that asked for it still completes.
        if (QuitRequested)
        {
            RunQuit();
        }
        CurrentPhase = "idle";
    }

    // Its own method: the closure over the flag would otherwise be made on every pump, paused or not.
    private void DeliverPause(bool paused)
    {
        foreach (var c in _created.ToArray())
        {
            // Only the enabled state counts here; a component may hear of a pause before its
            // OnStart.
            if (c.EnabledState && !c.Destroyed)
            {
                SafeCall(c, () => c.CallApplicationPause(paused), "OnApplicationPause");
            }
        }
    }

    private void Pump()
    {
        while (_pauseEvents.TryDequeue(out bool paused))
        {
            DeliverPause(paused);
        }
        // The count is fixed up front, so an action that posts itself again runs next frame
        // instead of holding this loop forever.
        int n = _mainThreadQueue.Count;
        while (n-- > 0 && _mainThreadQueue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "main-thread post");
            }
        }
        // Counted after the posts have run, so a completion queued by one of them is still handled
        // in this pump.
        n = _completions.Count;
        while (n-- > 0 && _completions.TryDequeue(out var op))
        {
            op.FinishNow();
        }
        n = _nativeMessages.Count;
        while (n-- > 0 && _nativeMessages.TryDequeue(out var msg))
        {
            DeliverNativeMessage(msg.Obj, msg.Method, msg.Text);
        }
        // Loads come last, so queued messages are delivered against the scenes that were there
        // before.
        Scenes.RunPendingLoads(this);
    }

    private void RunStarts()
    {
        // OnStart may create or enable more components; looping until the queue is empty starts
        // them in the same phase.
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue;
            // A fresh list takes what the hooks queue while the old batch is sorted and walked.
            _startQueue = new List<Component>();
            batch.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
            foreach (var c in batch)
            {
                // Cleared before the checks, so a component skipped for being disabled can be
                // queued again later.
                c.StartQueued = false;
                if (c.Destroyed || c.StartedFlag || !c.EnabledState)
                {
                    continue;
                }
                // Set before the hook, so an OnStart that throws is not tried again.
                c.StartedFlag = true;
                SafeCall(c, c.CallStart, "OnStart");
            }
        }
    }

    private void RunFixedSteps()
    {
        var ts = TimeState;
        // While time is stopped no fixed step runs, and the accumulator keeps its remainder.
        if (ts.TimeScale <= 0f)
        {
            return;
        }
        ts.FixedAccumulator += ts.DeltaTime;
        // The small addition absorbs rounding. With a step of 0.02, an accumulator of 0.0599999999
        // counts as three steps and not two.
        int steps = (int)Math.Floor((ts.FixedAccumulator + 1e-9) / ts.FixedDeltaTime);
        if (steps > ts.MaxFixedStepsPerFrame)
        {
            // Drops the excess so that slow frames do not pile up ever more steps. With 8 steps
            // due and a limit of 5, 3 are counted as dropped, their time is taken off and 5 run.
            ts.DroppedFixedSteps += steps - ts.MaxFixedStepsPerFrame;
            ts.FixedAccumulator -= (steps - ts.MaxFixedStepsPerFrame) * ts.FixedDeltaTime;
            steps = ts.MaxFixedStepsPerFrame;
        }
        for (int i = 0; i < steps; i++)
        {
            // Time moves before the hooks, so they see FixedTime at the end of their step.
            ts.FixedAccumulator -= ts.FixedDeltaTime;
            ts.FixedTime += ts.FixedDeltaTime;
            ts.InFixedStep = true;
            try
            {
                // Merging inside the loop lets components created in one step join the lists
                // before the next.
                MergePending();
                RunPass(_fixed, static c => c.CallFixedStep(), "OnFixedStep");
                Tasks.RunFixedStep();
                RunSystems(FramePhase.Fixed);
            }
            finally
            {
                ts.InFixedStep = false;
            }
        }
        // The rounding allowance can leave a tiny negative remainder, which must not carry over.
        if (ts.FixedAccumulator < 0)
        {
            ts.FixedAccumulator = 0;
        }
    }

    private static void RunPass(List<Component> list, Action<Component> hook, string name)
    {
        // The count is taken once, so additions wait for the next pass; the second bound guards
        // against a shrinking list.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            // Read just before each call, so a component disabled or destroyed by an earlier hook
            // is skipped in the same pass.
            if (!c.EnabledState || !c.StartedFlag || c.Destroyed)
            {
                continue;
            }
            try
            {
                hook(c);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c.GetType().Name}.{name} on '{c.Name}'");
            }
        }
    }

    /// <summary>Runs a component hook, logging what it throws.</summary>
    internal static void SafeCall(Component c, Action hook, string name)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name}.{name} on '{c.Name}'");
        }
    }

    // ---- registration -------------------------------------------------------------------------

    internal void RegisterObject(SceneObject so) => _objects.Add(so);

    internal void RegisterCreated(Component c) => _pendingCreated.Add(c);

    internal void QueueStart(Component c)
    {
        // Keeps a component from entering the queue twice when it is enabled repeatedly before its
        // start.
        if (c.StartQueued)
        {
            return;
        }
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    /// <summary>Components created since the last pass join the pass lists in creation order.</summary>
    private void MergePending()
    {
        if (_pendingCreated.Count == 0)
        {
            return;
        }
        _pendingCreated.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        foreach (var c in _pendingCreated)
        {
            // Destroyed before its first merge, a component joins no list and so gets no pass
            // hooks.
            if (c.Destroyed)
            {
                continue;
            }
            InsertSorted(_created, c);
            var info = c.TypeInfo;
            if (info.HasUpdate)
            {
                InsertSorted(_update, c);
            }
            if (info.HasLateUpdate)
            {
                InsertSorted(_late, c);
            }
            if (info.HasFixedStep)
            {
                InsertSorted(_fixed, c);
            }
            if (info.HasGui)
            {
                InsertSorted(_gui, c);
            }
        }
        _pendingCreated.Clear();
    }

    private static void InsertSorted(List<Component> list, Component c)
    {
        // New ids are usually the highest, so most inserts are a plain append.
        if (list.Count == 0 || list[^1].InstanceId < c.InstanceId)
        {
            list.Add(c);
            return;
        }
        // Binary search for the first id not below the new one. Inserting 5 into 3, 7, 9 narrows
        // to index 1, between 3 and 7.
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].InstanceId < c.InstanceId)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        list.Insert(lo, c);
    }

    private void Compact()
    {
        if (!_objectsDirty)
        {
            return;
        }
        _objectsDirty = false;
        _objects.RemoveAll(static o => o.Destroyed);
        _created.RemoveAll(static c => c.Destroyed);
        _update.RemoveAll(static c => c.Destroyed);
        _late.RemoveAll(static c => c.Destroyed);
        _fixed.RemoveAll(static c => c.Destroyed);
        _gui.RemoveAll(static c => c.Destroyed);
    }

    // ---- destruction --------------------------------------------------------------------------

    internal void RequestDestroy(EngineObject obj, float delay)
    {
        // Zero, negative and NaN delays all count as immediate. Immediate requests are queued once
        // per object; repeated delayed ones are harmless because DestroyNow ignores what is
        // already destroyed.
        if (delay > 0f && !float.IsNaN(delay))
        {
            _delayedDestroy.Add((obj, TimeState.GameTime + delay));
        }
        else if (!_pendingDestroy.Contains(obj))
        {
            _pendingDestroy.Add(obj);
        }
    }

    private void FlushDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = TimeState.GameTime;
            for (int i = 0; i < _delayedDestroy.Count; i++)
            {
                if (_delayedDestroy[i].Due <= now)
                {
                    _pendingDestroy.Add(_delayedDestroy[i].Obj);
                    // Stepping back after the removal keeps the entry that slid into this slot
                    // from being skipped.
                    _delayedDestroy.RemoveAt(i--);
                }
            }
        }
        // Destroy hooks may request more destruction; the loop handles those requests in the same
        // flush.
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in batch)
            {
                DestroyNow(o);
            }
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.Destroyed)
        {
            return;
        }
        _objectsDirty = true;
        switch (obj)
        {
            case SceneObject so:
                DestroyTree(so);
                break;
            // Tested before the Component case, so a transform is refused and stays alive.
            case Transform t:
                Log.Error($"Destroy: the transform of '{t.Name}' cannot be removed; destroy the object instead");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                // Objects that are neither scene objects nor components have no tree to unwind:
                // they are flagged, then told.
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
            // Cleared before the hook, so a nested destroy from OnDisable does not call OnDisable
            // a second time.
            c.EnabledState = false;
            SafeCall(c, c.CallDisable, "OnDisable");
            // OnDisable may itself have destroyed the component; the nested call then did the
            // rest.
            if (c.Destroyed)
            {
                return;
            }
        }
        // Flagged before cleanup and OnDestroy, so a further destroy request from the hook returns
        // at once.
        c.Destroyed = true;
        c.StopAllTasks();
        Repeats.CancelAll(c);
        c.OwnerOrNull?.RemoveComponent(c);
        if (c.CreatedFlag)
        {
            SafeCall(c, c.CallDestroy, "OnDestroy");
        }
    }

    private void DestroyTree(SceneObject root)
    {
        // Stops a hook in the subtree from starting the same teardown again.
        if (root.BeingDestroyed)
        {
            return;
        }
        var nodes = new List<SceneObject>();
        // Lists each parent before its children, which is also the order in which the hooks below
        // run.
        Collect(root, nodes);
        foreach (var n in nodes)
        {
            n.BeingDestroyed = true;
        }
        // Disable first, while everything is still alive and findable.
        foreach (var n in nodes)
        {
            // Hooks may change the component list, so the loop walks a copy.
            foreach (var c in n.ComponentList.ToArray())
            {
                if (c.EnabledState && !c.Destroyed)
                {
                    c.EnabledState = false;
                    SafeCall(c, c.CallDisable, "OnDisable");
                }
                c.StopAllTasks();
            }
        }
        // Then the whole subtree stops existing, and only then the destroy hooks run.
        var parent = root.Transform.ParentInternal;
        // The root leaves its parent's children, or its scene's root list when it has no parent.
        // Descendants stay linked to one another.
        if (parent is not null)
        {
            parent.ChildrenInternal.Remove(root.Transform);
        }
        else
        {
            root.OwnScene?.Roots.Remove(root);
        }
        foreach (var n in nodes)
        {
            n.Destroyed = true;
            n.ActiveInHierarchyCache = false;
            foreach (var c in n.ComponentList)
            {
                c.Destroyed = true;
                Repeats.CancelAll(c);
            }
        }
        foreach (var n in nodes)
        {
            foreach (var c in n.ComponentList.ToArray())
            {
                if (c.CreatedFlag)
                {
                    SafeCall(c, c.CallDestroy, "OnDestroy");
                }
            }
        }
        // The parent hears of the change only after the destroy hooks, and not at all if one of
        // them destroyed it.
        if (parent is not null && !parent.Destroyed)
        {
            parent.NotifyChildrenChanged();
        }
    }

    private static void Collect(SceneObject so, List<SceneObject> into)
    {
        into.Add(so);
        foreach (var child in so.Transform.ChildrenInternal)
        {
            Collect(child.SceneObject, into);
        }
    }

    // ---- lookup -------------------------------------------------------------------------------

    internal SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
        {
            return null;
        }
        // A slash makes this a path from a scene root: "A/B/C" looks for a root named A, then B/C
        // below it. "A/" gives the root itself.
        int slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = nameOrPath[..slash];
            var rest = nameOrPath[(slash + 1)..];
            foreach (var scene in Scenes.Loaded)
            {
                foreach (var r in scene.Roots)
                {
                    if (r.Destroyed || !r.ActiveInHierarchy || r.Name != rootName)
                    {
                        continue;
                    }
                    var t = rest.Length == 0 ? r.Transform : r.Transform.Find(rest);
                    // When the path fails under one root, the search goes on to the next root of
                    // the same name.
                    if (t is not null && t.SceneObject.ActiveInHierarchy)
                    {
                        return t.SceneObject;
                    }
                }
            }
            return null;
        }
        // A plain name matches at any depth. Of several active matches the lowest scene index
        // wins, and a tie keeps the one registered first.
        SceneObject? best = null;
        int bestScene = int.MaxValue;
        foreach (var o in _objects)
        {
            if (o.Destroyed || !o.ActiveInHierarchy || o.Name != nameOrPath)
            {
                continue;
            }
            var s = o.Scene;
            int idx = s is null ? int.MaxValue : Scenes.Loaded.IndexOf(s);
            if (idx < bestScene)
            {
                best = o;
                bestScene = idx;
                if (idx == 0)
                {
                    break;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Returns the first registered active match, or null.
    /// </summary>
    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (!o.Destroyed && o.ActiveInHierarchy && o.CompareTag(tag))
            {
                return o;
            }
        }
        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag)
        => _objects.Where(o => !o.Destroyed && o.ActiveInHierarchy && o.CompareTag(tag)).ToArray();

    /// <summary>
    /// Inactive objects take part only on request; destroyed objects and components are left out in
    /// either case.
    /// </summary>
    internal T[] FindAll<T>(bool includeInactive) where T : class
    {
        var found = new List<(int Id, T Item)>();
        foreach (var o in _objects)
        {
            if (o.Destroyed || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }
            foreach (var c in o.ComponentList)
            {
                if (!c.Destroyed && c is T t)
                {
                    found.Add((c.InstanceId, t));
                }
            }
        }
        // The walk groups components by object; sorting by id restores their creation order across
        // objects.
        found.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return found.Select(f => f.Item).ToArray();
    }

    /// <summary>Every live scene object in creation order (for tools and renderers).</summary>
    public IEnumerable<SceneObject> AllObjects => _objects.Where(o => !o.Destroyed);

    // ---- cross-thread entry points ------------------------------------------------------------

    internal void Post(Action action) => _mainThreadQueue.Enqueue(action);

    internal void QueueCompletion(AsyncOp op) => _completions.Enqueue(op);

    internal void PostNativeMessage(string obj, string method, string text) => _nativeMessages.Enqueue((obj, method, text));

    /// <summary>The host reports the window losing or regaining focus; components hear it next pump.</summary>
    public void PostApplicationPause(bool paused) => _pauseEvents.Enqueue(paused);

    private void DeliverNativeMessage(string objectName, string method, string text)
    {
        // Find sees active objects only, so a message to an inactive one ends in the warning
        // below.
        var so = Find(objectName);
        if (so is null)
        {
            Log.Warning($"native message {method} for '{objectName}': no such active object");
            return;
        }
        bool delivered = false;
        foreach (var c in so.ComponentList.ToArray())
        {
            if (c.Destroyed)
            {
                continue;
            }
            var m = c.TypeInfo.FindMessage(method);
            if (m is null)
            {
                continue;
            }
            var ps = m.GetParameters();
            // Only methods with exactly one string parameter qualify; others are passed over as if
            // absent.
            if (ps.Length != 1 || ps[0].ParameterType != typeof(string))
            {
                continue;
            }
            delivered = true;
            // There is no break: each component with a fitting method gets the message.
            SceneObject.InvokeMessage(c, m, text);
        }
        if (!delivered)
        {
            Log.Warning($"native message {method} for '{objectName}': no component takes it");
        }
    }

    // ---- quit and teardown ---------------------------------------------------------------------

    private void RunQuit()
    {
        foreach (var c in _created.ToArray())
        {
            // Disabled components are told too, unlike in the pause delivery.
            if (!c.Destroyed)
            {
                SafeCall(c, c.CallApplicationQuit, "OnApplicationQuit");
            }
        }
        // Saved after the quit hooks, so the values they write are stored before objects are torn
        // down.
        Store.Save();
        foreach (var scene in Scenes.Loaded.ToArray())
        {
            // Destroying a root removes it from this list, hence the copy.
            foreach (var r in scene.Roots.ToArray())
            {
                DestroyNow(r);
            }
        }
        // From here on RunFrame returns at once, and the host's loop ends.
        HasQuit = true;
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        // A failed save is logged and must not stop the teardown that follows.
        try
        {
            Store.Save();
        }
        catch (Exception e)
        {
            Log.Exception(e, "saving the key-value store");
        }
        IsDisposed = true;
        Tasks.Clear();
        Repeats.Clear();
        // When a newer runtime has already taken over, its registration is left alone.
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }
    }
}
