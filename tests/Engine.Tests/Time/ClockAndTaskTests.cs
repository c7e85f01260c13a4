/*
 * Drives a headless host frame by frame with chosen deltas and checks what the clocks, fixed
 * steps, tasks, repeats and main-thread posts do in each frame. Components are made through
 * NewHost and own the tasks and repeats they start. Game time moves only when a test runs a frame,
 * so expected frame numbers follow from adding up the deltas, each capped at 0.1 s and multiplied
 * by TimeScale. The scale and the clocks are static, so a test sets the scale before the frames it
 * should affect.
 */
using System.Collections;
using Engine;
using Xunit;

namespace Engine.Tests.Time;

public class ClockAndTaskTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Counts its fixed steps and serves as the owner for tasks and repeats.
    /// </summary>
    private sealed class Host : Component
    {
        public int FixedSteps;
        protected override void OnFixedStep() => FixedSteps++;
    }

    private Host NewHost() => new SceneObject("host").AddComponent<Host>();

    [Theory]
    // dt, scale, expected fixed steps in that frame
    [InlineData(0.02f, 1f, 1)]
    [InlineData(0.05f, 1f, 2)]
    [InlineData(0.016f, 0f, 0)]
    [InlineData(0.04f, 0.5f, 1)]
    [InlineData(2.0f, 1f, 5)]   // a 2 s hitch: capped to 0.1 s, at most 5 steps
    [InlineData(0.1f, 2f, 5)]   // 0.2 s of game time needs 10 steps: capped at 5
    public void FixedStepsPerFrame(float dt, float scale, int expected)
    {
        var h = NewHost();
        // The name is qualified because plain Time would mean the enclosing namespace
        // Engine.Tests.Time.
        Engine.Time.TimeScale = scale;
        // The scale applies before the steps are counted: 0.04 s at scale 0.5 is 0.02 s of game
        // time, one step, while 0.05 s at scale 1 gives two steps and leaves 0.01 s over.
        _host.RunFrame(dt);
        Assert.Equal(expected, h.FixedSteps);
    }

    [Fact]
    public void LongFrameIsCappedAndClocksAgree()
    {
        Engine.Time.TimeScale = 0.5f;
        _host.RunFrame(2f);
        // The 2 s frame is capped to 0.1 s first and then scaled by 0.5 to 0.05 s; RealTime alone
        // keeps the full 2 s.
        Assert.Equal(0.1f, Engine.Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.05f, Engine.Time.DeltaTime, 5);
        Assert.Equal(2f, Engine.Time.RealTime, 5);
        Engine.Time.TimeScale = float.NaN;
        // NaN is ignored and the earlier 0.5 stays, whereas a negative scale is clamped to zero.
        Assert.Equal(0.5f, Engine.Time.TimeScale);
        Engine.Time.TimeScale = -3f;
        Assert.Equal(0f, Engine.Time.TimeScale);
    }

    [Fact]
    public void InsideAFixedStepTheClocksReadFixedValues()
    {
        var so = new SceneObject("probe");
        var p = so.AddComponent<FixedProbe>();
        _host.RunFrames(3, 0.02f);
        Assert.All(p.Deltas, d => Assert.Equal(0.02f, d, 5));
        Assert.Equal(p.Times.Count, p.Deltas.Count);
        // Inside a step GameTime is the time of that step, so the third step of 0.02 s reads 0.06.
        Assert.Equal(0.06f, p.Times[^1], 4);
    }

    private sealed class FixedProbe : Component
    {
        public readonly List<float> Deltas = new();
        public readonly List<float> Times = new();

        protected override void OnFixedStep()
        {
            Deltas.Add(Engine.Time.DeltaTime);
            Times.Add(Engine.Time.GameTime);
        }
    }

    [Fact]
    public void TasksResumeThroughEveryWaitKind()
    {
        var h = NewHost();
        // Each entry carries the frame number in which the code ran, so the checks below fix the
        // exact frame of every resume.
        var trace = new List<string>();
        var op = new AsyncOp();
        bool flag = false;

        IEnumerator Child()
        {
            trace.Add($"child-start@{Engine.Time.FrameCount}");
            yield return Wait.Seconds(0.5f);
            trace.Add($"child-end@{Engine.Time.FrameCount}");
        }

        IEnumerator Routine()
        {
            trace.Add($"start@{Engine.Time.FrameCount}");
            yield return null;
            trace.Add($"frame@{Engine.Time.FrameCount}");
            yield return Child();
            trace.Add($"after-child@{Engine.Time.FrameCount}");
            yield return Wait.Until(() => flag);
            trace.Add($"until@{Engine.Time.FrameCount}");
            yield return op;
            trace.Add($"op@{Engine.Time.FrameCount}");
            yield return Wait.EndOfFrame;
            trace.Add($"eof@{Engine.Time.FrameCount}");
            yield return Wait.FixedStep;
            trace.Add($"fixed@{Engine.Time.FrameCount}:{Engine.Time.InFixedStep}");
        }

        _host.RunFrame(0.1f); // frame 1
        var handle = h.StartTask(Routine());
        // StartTask runs the routine up to its first yield at once, without waiting for a frame.
        Assert.Equal(new[] { "start@1" }, trace);
        _host.RunFrame(0.1f); // frame 2: frame wait done, child starts
        Assert.Equal(new[] { "start@1", "frame@2", "child-start@2" }, trace);
        _host.RunFrames(4, 0.1f); // game time 0.6: child ends at frame 7 (0.2 + 0.5 = 0.7)
        Assert.DoesNotContain(trace, t => t.StartsWith("child-end", StringComparison.Ordinal));
        _host.RunFrame(0.1f);
        Assert.Contains("child-end@7", trace);
        // The parent does not resume in the frame where its child ends but one frame later, in
        // frame 8.
        _host.RunFrame(0.1f);
        Assert.Contains("after-child@8", trace);
        // Frames 9 to 11 poll the condition while it is false; setting the flag lets frame 12 pass
        // it.
        _host.RunFrames(3, 0.1f);
        Assert.DoesNotContain(trace, t => t.StartsWith("until", StringComparison.Ordinal));
        flag = true;
        _host.RunFrame(0.1f);
        Assert.Contains("until@12", trace);
        op.Complete();
        Assert.False(op.IsDone); // flips only in the next pump phase
        _host.RunFrame(0.1f);
        Assert.Contains("op@13", trace);
        // The end-of-frame wait begins during frame 13 and is met at the end of that same frame.
        Assert.Contains("eof@13", trace);
        // 0.02 s is one whole fixed step, so the last wait resumes inside a step, where
        // InFixedStep is true.
        _host.RunFrame(0.02f);
        Assert.Contains("fixed@14:True", trace);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void ScaledWaitsFreezeAtScaleZeroAndRealWaitsDoNot()
    {
        var h = NewHost();
        bool scaled = false, real = false;
        IEnumerator S() { yield return Wait.Seconds(0.5f); scaled = true; }
        IEnumerator R() { yield return Wait.RealSeconds(0.5f); real = true; }
        h.StartTask(S());
        h.StartTask(R());
        Engine.Time.TimeScale = 0f;
        // The 40 frames add up to 2 s of real time, well past both 0.5 s waits, but to no game
        // time at scale zero.
        _host.RunFrames(40, 0.05f);
        Assert.False(scaled);
        Assert.True(real);
    }

    [Fact]
    public void StoppingFromAnotherComponentAndDeactivationEndTasks()
    {
        var h = NewHost();
        int steps = 0;
        IEnumerator Loop()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var t1 = h.StartTask(Loop());
        var other = new SceneObject("other").AddComponent<Host>();
        _host.RunFrames(2);
        Assert.True(t1.IsRunning);
        t1.Stop();
        // Taken after Stop, so any later step of the loop would show up as a difference.
        int at = steps;
        _host.RunFrames(2);
        Assert.Equal(at, steps);

        var t2 = h.StartTask(Loop());
        h.Enabled = false; // disabling alone does not end tasks
        _host.RunFrame();
        Assert.True(t2.IsRunning);
        h.SceneObject.SetActive(false);
        // Deactivating the object ends its tasks at once: no frame runs between the call and this
        // check.
        Assert.False(t2.IsRunning);
        Assert.True(other.IsActiveAndEnabled);
    }

    [Fact]
    public void FaultedStepEndsItsTaskAndWaitingParentResumes()
    {
        var h = NewHost();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        var bad = h.StartTask(Bad());
        bool parentResumed = false;
        IEnumerator Parent()
        {
            yield return bad;
            parentResumed = true;
        }
        h.StartTask(Parent());
        // The exception does not escape RunFrames. It is kept on the handle as IsFaulted, and a
        // faulted task counts as finished for a parent that waits on it.
        _host.RunFrames(3);
        Assert.True(bad.IsFaulted);
        Assert.True(parentResumed);
    }

    [Fact]
    public void WorkerPostsArriveInTheNextPump()
    {
        var h = NewHost();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var op = AsyncOp<int>.FromTask(Task.Run(() => 41 + 1));
        // The task runs on a pool thread, so this waits in real time, for 10 s at most, instead of
        // counting frames.
        Assert.True(_host.RunUntilReal(() => op.IsDone, TimeSpan.FromSeconds(10)));
        var worker = new Thread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining makes sure the post is already queued, so the -1 below shows that Post did not
        // run the action on the worker thread itself.
        worker.Join();
        Assert.Equal(-1, ranOn);
        _host.RunFrame();
        Assert.Equal(mainThread, ranOn);
        Assert.True(op.IsDone);
        Assert.Equal(42, op.Result);
    }

    [Theory]
    // frame delta, frames, expected "Run" calls at 0.02 s
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(0.5f, 2, 10)] // each frame capped at 0.1 s: 5 calls a frame
    public void RepeatsCatchUpWithinTheFrameCap(float dt, int frames, int expected)
    {
        var h = NewHost();
        int calls = 0;
        h.Repeat("Run", () => calls++, 0.02f, 0.02f);
        _host.RunFrames(frames, dt);
        // 60 frames of 1/60 s make 1 s, or 50 periods of 0.02 s. One call fewer is accepted
        // because summed float deltas can leave the last due time just past the final frame.
        Assert.InRange(calls, expected - 1, expected);
    }

    [Fact]
    public void RepeatsStopAtScaleZeroAndCancelLeavesOthers()
    {
        var h = NewHost();
        int run = 0, frame = 0;
        h.Repeat("Run", () => run++, 0f, 0.02f);
        // "Run" is a prefix of "RunFrame", so the cancel below must match the whole name.
        h.Repeat("RunFrame", () => frame++, 0f, 0.02f);
        _host.RunFrames(5, 0.02f);
        h.CancelRepeat("Run");
        Assert.False(h.IsRepeating("Run"));
        Assert.True(h.IsRepeating("RunFrame"));
        int r = run, f = frame;
        _host.RunFrames(5, 0.02f);
        Assert.Equal(r, run);
        Assert.True(frame > f);
        Engine.Time.TimeScale = 0f;
        // The baseline is taken again, since the repeat kept running in the frames before the
        // scale went to zero.
        f = frame;
        _host.RunFrames(5, 0.02f);
        Assert.Equal(f, frame);
    }

    [Fact]
    public void ReRegisteringInsideACallRunsNextFrame()
    {
        var h = NewHost();
        var frames = new List<int>();
        void Once()
        {
            frames.Add(Engine.Time.FrameCount);
            if (frames.Count < 3)
            {
                // A zero delay set from inside the call waits for the next frame; if it were
                // served in the same one, the list would read 1, 1, 1.
                h.Invoke("again", Once, 0f);
            }
        }
        h.Invoke("again", Once, 0f);
        _host.RunFrames(5);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }
}

