/*
 * Drives the engine by calling Run once per frame, which walks through the phases and records the
 * current one in CurrentPhase. Time is computed first and written to the shared TimeState, so
 * every later phase of that frame reads the same values. Component hooks go through RunPass over
 * the registry's lists, while plugged-in systems go through RunSystems. Both catch exceptions for
 * each call, so one failing hook or system does not stop the rest of its phase. Starts and
 * destroys are handed to LifecycleQueues at fixed points, which decides when a component gets its
 * first update and when an object disappears.
 */
namespace Engine;

/// <summary>
/// One frame in the engine's fixed phase order (clocks, pump, starts, fixed steps, input, update,
/// repeats, tasks, agents, animation, late, flush, UI, render, end of frame, close), and the module
/// systems plugged into its phases.
/// </summary>
internal sealed class FrameLoop
{
    private readonly Dictionary<FramePhase, List<IFrameSystem>> _systems = new();
    // What each phase runs, copied once per change: systems added while a phase runs join the next frame.
    private readonly Dictionary<FramePhase, IFrameSystem[]> _systemSnapshots = new();
    private readonly Runtime _runtime;
    private readonly ObjectRegistry _registry;
    private readonly LifecycleQueues _lifecycle;
    private readonly RuntimeInbox _inbox;
    private readonly TimeState _ts;

    public FrameLoop(Runtime runtime, ObjectRegistry registry, LifecycleQueues lifecycle, RuntimeInbox inbox)
    {
        _runtime = runtime;
        _registry = registry;
        _lifecycle = lifecycle;
        _inbox = inbox;
        _ts = runtime.TimeState;
    }

    /// <summary>Which phase the frame is in.</summary>
    public string CurrentPhase { get; private set; } = "idle";

    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        if (!_systems.TryGetValue(phase, out var list))
        {
            _systems[phase] = list = new List<IFrameSystem>();
        }
        list.Add(system);
        // Dropping the snapshot makes the next RunSystems call rebuild it. A pass already under
        // way keeps iterating its old array, so the list can change safely beneath it. Since the
        // Fixed phase can run several times in one frame, a system added there joins at the next
        // step.
        _systemSnapshots.Remove(phase);
    }

    public void RemoveSystem(FramePhase phase, IFrameSystem system)
    {
        if (_systems.TryGetValue(phase, out var list))
        {
            list.Remove(system);
            // A system removed while its phase is running is still called in that pass if its turn
            // has not come yet.
            _systemSnapshots.Remove(phase);
        }
    }

    /// <summary>
    /// Returns the first match, searching phase by phase and in the order of adding within a phase,
    /// or null when none is registered.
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
        if (!_systemSnapshots.TryGetValue(phase, out var snapshot))
        {
            _systemSnapshots[phase] = snapshot = list.ToArray();
        }
        foreach (var s in snapshot)
        {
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

    /// <summary>Runs one frame, reading the elapsed time from the clock.</summary>
    public void Run(double startClock)
    {
        var ts = _ts;
        var rt = _runtime;
        // F1 clocks
        CurrentPhase = "clock";
        double now = rt.Clock.Now;
        // A clock that steps backwards counts as zero elapsed time. LastClock still takes the new
        // reading, so the following frame measures from there.
        double real = Math.Max(0, now - ts.LastClock);
        ts.LastClock = now;
        // Caps what one long stall can feed into the simulation. With MaxFrameDelta at 0.1, a 0.5
        // second stall advances UnscaledTime by 0.1, while RealTime, taken straight from the
        // clock, advances by the full 0.5.
        float u = (float)Math.Min(real, ts.MaxFrameDelta);
        ts.UnscaledDeltaTime = u;
        ts.DeltaTime = u * ts.TimeScale;
        ts.GameTime += ts.DeltaTime;
        ts.UnscaledTime += u;
        ts.RealTime = now - startClock;
        ts.FrameCount++;

        // F2 pump
        CurrentPhase = "pump";
        _inbox.Drain();
        rt.Scenes.RunPendingLoads(rt);
        RunSystems(FramePhase.Pump);

        // F3 start
        CurrentPhase = "start";
        // RunPass skips components that have not started, so starting them here lets them take
        // part in this frame's fixed steps.
        _lifecycle.RunStarts();

        // F4 fixed steps
        CurrentPhase = "fixed";
        RunFixedSteps();

        // F5 start of what the fixed steps enabled
        CurrentPhase = "start";
        // Without this second round, components queued during the fixed steps would miss this
        // frame's update.
        _lifecycle.RunStarts();

        // F6 input
        CurrentPhase = "input";
        RunSystems(FramePhase.Input);

        // F7 update
        CurrentPhase = "update";
        _registry.MergePending();
        RunPass(_registry.Update, static c => c.CallUpdate(), "OnUpdate");
        RunSystems(FramePhase.Update);

        // F8 repeating calls
        CurrentPhase = "repeats";
        rt.Repeats.RunPhase();

        // F9 tasks
        CurrentPhase = "tasks";
        rt.Tasks.RunTasksPhase();

        // F10 agents, F11 animation
        CurrentPhase = "agents";
        RunSystems(FramePhase.Agents);
        CurrentPhase = "animation";
        RunSystems(FramePhase.Animation);

        // F12 late
        CurrentPhase = "late";
        _registry.MergePending();
        RunPass(_registry.Late, static c => c.CallLateUpdate(), "OnLateUpdate");
        RunSystems(FramePhase.Late);

        // F13 first flush
        CurrentPhase = "flush";
        // Runs after the late hooks and before UI and render, so objects whose destruction is due
        // by now are gone before anything is drawn.
        _lifecycle.FlushDestroys();

        // F14 UI, F15 render and GUI
        CurrentPhase = "ui";
        RunSystems(FramePhase.UI);
        CurrentPhase = "render";
        RunSystems(FramePhase.Render);
        _registry.MergePending();
        Gui.BeginPass();
        RunPass(_registry.Gui, static c => c.CallGui(), "OnGui");
        Gui.EndPass();

        // F16 end of frame
        CurrentPhase = "endofframe";
        rt.Tasks.RunEndOfFrame();
        RunSystems(FramePhase.EndOfFrame);

        // F17 close
        CurrentPhase = "close";
        // Picks up destroys requested since the first flush, by UI, render, GUI or end-of-frame
        // code.
        _lifecycle.FlushDestroys();
        rt.Scenes.RunPendingUnloads(rt);
        _registry.Compact();
        rt.Store.Tick(ts.RealTime);
        // Checked last, so a quit requested in any earlier phase lets the frame finish first.
        if (rt.QuitRequested)
        {
            rt.RunQuit();
        }
        CurrentPhase = "idle";
    }

    private void RunFixedSteps()
    {
        var ts = _ts;
        // While time is stopped the accumulator keeps its remainder, and stepping resumes from it.
        if (ts.TimeScale <= 0f)
        {
            return;
        }
        ts.FixedAccumulator += ts.DeltaTime;
        // The small epsilon counts a step whose sum fell just short of a whole multiple through
        // rounding.
        int steps = (int)Math.Floor((ts.FixedAccumulator + 1e-9) / ts.FixedDeltaTime);
        if (steps > ts.MaxFixedStepsPerFrame)
        {
            ts.DroppedFixedSteps += steps - ts.MaxFixedStepsPerFrame;
            // Discards the time of the surplus steps so that it is not carried into later frames.
            // With a step of 0.02, a limit of 5 and 0.16 accumulated, 8 steps are due: 3 are
            // dropped, the accumulator falls to 0.10, and the 5 steps that run use it up.
            ts.FixedAccumulator -= (steps - ts.MaxFixedStepsPerFrame) * ts.FixedDeltaTime;
            steps = ts.MaxFixedStepsPerFrame;
        }
        for (int i = 0; i < steps; i++)
        {
            ts.FixedAccumulator -= ts.FixedDeltaTime;
            ts.FixedTime += ts.FixedDeltaTime;
            ts.InFixedStep = true;
            try
            {
                _registry.MergePending();
                RunPass(_registry.Fixed, static c => c.CallFixedStep(), "OnFixedStep");
                _runtime.Tasks.RunFixedStep();
                RunSystems(FramePhase.Fixed);
            }
            finally
            {
                ts.InFixedStep = false;
            }
        }
        // The epsilon can grant a step slightly early and leave a tiny negative remainder, which
        // is reset here.
        if (ts.FixedAccumulator < 0)
        {
            ts.FixedAccumulator = 0;
        }
    }

    private static void RunPass(List<Component> list, Action<Component> hook, string name)
    {
        // The count is taken up front so entries appended by a hook wait for the next pass, and
        // the second loop condition guards against the list shrinking. State is checked at each
        // component's turn, so one disabled or destroyed by an earlier hook is skipped.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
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
}
