/*
 * Checks how a headless host runs frames: what ends a run, how time advances and what happens at
 * the end. Tests add ActionFrameSystem callbacks to a runtime phase to act at a chosen frame, then
 * call Run, which returns the number of frames it ran. RunScriptedScene plays the same five-frame
 * scene on a given host and returns a text trace, which lets a stepped clock and real time be
 * compared line by line. Frame numbers go on counting across runs of one host, so later callbacks
 * test for absolute numbers.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Hosting;

public class GameHostTests
{
    private static readonly FramePhase[] TracedPhases =
    {
        FramePhase.Pump, FramePhase.Input, FramePhase.Update, FramePhase.Agents, FramePhase.Animation,
        FramePhase.Late, FramePhase.UI, FramePhase.Render, FramePhase.EndOfFrame,
    };

    /// <summary>Writes its hooks into the shared trace; fixed steps are left out, their count follows real time.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static because the probes are created inside the script; it must be set while a Probe
        /// can receive hooks, since Add dereferences it.
        /// </summary>
        public static List<string>? Trace;

        private void Add(string hook) => Trace!.Add($"{Name}.{hook}");

        protected override void OnStart() => Add("Start");

        protected override void OnUpdate() => Add("Update");

        protected override void OnLateUpdate() => Add("Late");

        protected override void OnDestroy() => Add("Destroy");

        protected override void OnApplicationQuit() => Add("Quit");
    }

    /// <summary>
    /// Frame 1 makes two objects, frame 3 destroys one and makes another, frame 5 quits; every
    /// traced phase and hook of each frame is written down.
    /// </summary>
    private static List<string> RunScriptedScene(HeadlessHost host, out int framesRun)
    {
        var trace = new List<string>();
        Probe.Trace = trace;
        var runtime = host.Runtime;
        foreach (var phase in TracedPhases)
        {
            // Evaluated when the phase runs, so the line holds that moment's frame and phase name,
            // such as "1:pump".
            runtime.AddSystem(phase, new ActionFrameSystem(() => trace.Add($"{Engine.Time.FrameCount}:{runtime.CurrentPhase}")));
        }
        // Kept outside the callback so that the object made in frame 1 can be destroyed in frame
        // 3.
        SceneObject? a = null;
        runtime.AddSystem(FramePhase.Update, new ActionFrameSystem(() =>
        {
            switch (Engine.Time.FrameCount)
            {
                case 1:
                    a = new SceneObject("a");
                    a.AddComponent<Probe>();
                    new SceneObject("b").AddComponent<Probe>();
                    break;
                case 3:
                    SceneObject.Destroy(a!);
                    new SceneObject("c").AddComponent<Probe>();
                    break;
                case 5:
                    Application.Quit();
                    break;
            }
        }));
        // A ceiling that keeps the test from running on if Quit fails to end it; the script should
        // stop at frame 5.
        host.MaxFrames = 100;
        framesRun = host.Run();
        Probe.Trace = null;
        return trace;
    }

    [Fact]
    public void TestClockAndRealTimeHostsGiveTheSameTrace()
    {
        List<string> stepped, real;
        int steppedFrames, realFrames;
        using (var host = EngineHost.CreateHeadless())
        {
            stepped = RunScriptedScene(host, out steppedFrames);
            Assert.True(host.Runtime.HasQuit);
        }
        using (var host = EngineHost.CreateHeadless(new HeadlessOptions { RealTime = true }))
        {
            // A real-time host has no test clock, which confirms that the two runs really use
            // different time sources.
            Assert.Null(host.TestClock);
            real = RunScriptedScene(host, out realFrames);
            Assert.True(host.Runtime.HasQuit);
        }
        Assert.Equal(5, steppedFrames);
        Assert.Equal(steppedFrames, realFrames);
        // Equal traces mean that phase and hook order do not depend on the clock.
        Assert.Equal(stepped, real);
        // The trace holds what the scene did, not only the phase marks.
        Assert.Contains("a.Start", stepped);
        Assert.Contains("a.Destroy", stepped);
        // c is made in frame 3 and still alive at the quit in frame 5, so it gets the quit hook; a
        // was destroyed in frame 3, so it must not.
        Assert.Contains("c.Quit", stepped);
        Assert.DoesNotContain("a.Quit", stepped);
        Assert.Equal("1:pump", stepped[0]);
        // The frame that calls Quit still runs through its last phase, and no sixth frame begins.
        Assert.Contains("5:endofframe", stepped);
        Assert.DoesNotContain(stepped, s => s.StartsWith("6:"));
    }

    [Fact]
    public void TestClockStepsOneTargetFrameEachFrame()
    {
        // The rate is a static setting, so it is put back in the finally block even when an assert
        // fails.
        int rate = Application.TargetFrameRate;
        try
        {
            Application.TargetFrameRate = 30;
            using var host = EngineHost.CreateHeadless();
            double before = host.Clock.Now;
            host.MaxFrames = 6;
            Assert.Equal(6, host.Run());
            // Six frames at 30 per second advance the clock by 0.2 s, compared to nine decimals
            // because the steps are summed as doubles.
            Assert.Equal(6.0 / 30.0, host.Clock.Now - before, 9);
            Assert.Equal(6, Engine.Time.FrameCount);
        }
        finally
        {
            Application.TargetFrameRate = rate;
        }
    }

    [Fact]
    public void MaxFramesEndsEachRunAndStopEndsOneEarly()
    {
        using var host = EngineHost.CreateHeadless();
        host.MaxFrames = 3;
        Assert.Equal(3, host.Run());
        // The limit applies to one run, not to the host's life, so the second run gets three
        // frames of its own and the total becomes 6.
        Assert.Equal(3, host.Run());
        Assert.Equal(6, host.TotalFrames);
        Assert.False(host.Runtime.HasQuit);

        // Zero removes the limit, leaving Stop as the thing that ends this run.
        host.MaxFrames = 0;
        host.Runtime.AddSystem(FramePhase.Late, new ActionFrameSystem(() =>
        {
            if (Engine.Time.FrameCount == 10)
            {
                host.Stop();
            }
        }));
        // The run covers frames 7 to 10. Frame 10 is counted although Stop is called within it,
        // and stopping does not set HasQuit.
        Assert.Equal(4, host.Run());
        Assert.Equal(10, Engine.Time.FrameCount);
        Assert.False(host.Runtime.HasQuit);
    }

    [Fact]
    public void QuitEndsTheRunAndLaterRunsDoNothing()
    {
        using var host = EngineHost.CreateHeadless();
        host.Runtime.AddSystem(FramePhase.Update, new ActionFrameSystem(() =>
        {
            if (Engine.Time.FrameCount == 2)
            {
                Application.Quit();
            }
        }));
        Assert.Equal(2, host.Run());
        Assert.True(host.Runtime.HasQuit);
        // After a quit the host runs no more frames, and Run returns 0 instead of throwing.
        Assert.Equal(0, host.Run());
    }

    [Fact]
    public void EndOfRunHookRunsOnceInTheLastFrameOfEachRun()
    {
        using var host = EngineHost.CreateHeadless();
        var seen = new List<(int Frame, string Phase)>();
        // Notes the frame and phase at the moment of the call; "?" would show up in the comparison
        // if the host passed were not a HeadlessHost.
        host.RunEnding += h => seen.Add((Engine.Time.FrameCount, h is HeadlessHost hh ? hh.Runtime.CurrentPhase : "?"));
        host.MaxFrames = 4;
        host.Run();
        // "idle" shows the hook runs after the phases are over, while the frame count still names
        // the run's last frame.
        Assert.Equal(new[] { (4, "idle") }, seen);

        // A run that quits early still gets it, in the quitting frame.
        host.Runtime.AddSystem(FramePhase.Update, new ActionFrameSystem(() =>
        {
            if (Engine.Time.FrameCount == 6)
            {
                Application.Quit();
            }
        }));
        host.MaxFrames = 0;
        host.Run();
        // The second run covers frames 5 and 6, so one entry is added and the first run's entry is
        // not repeated.
        Assert.Equal(new[] { (4, "idle"), (6, "idle") }, seen);
    }

    [Fact]
    public void AThrowingEndOfRunHookIsLoggedAndTheRunStillEnds()
    {
        using var host = EngineHost.CreateHeadless();
        var logged = new List<string>();
        // A named local function gives the finally block the same handler to remove; the log event
        // is static and would otherwise keep it.
        void OnLog(LogEntry e) => logged.Add(e.Text);
        Log.AnyThreadMessage += OnLog;
        try
        {
            host.RunEnding += _ => throw new InvalidOperationException("hook broke");
            host.MaxFrames = 2;
            // The exception must not escape Run or change the frame count it returns.
            Assert.Equal(2, host.Run());
        }
        finally
        {
            Log.AnyThreadMessage -= OnLog;
        }
        Assert.Contains(logged, m => m.Contains("hook broke"));
    }
}
