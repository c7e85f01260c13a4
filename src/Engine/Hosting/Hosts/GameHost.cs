using System.Diagnostics;

namespace Engine;

/// <summary>
/// The frame loop every host runs: one runtime frame after another until the application quits, the
/// host is stopped or <see cref="MaxFrames"/> is reached. On a test clock each frame steps the clock by
/// an exact delta and nothing waits; on a real clock frames are paced to the target frame rate, so
/// per-frame speeds keep their meaning. Hosts fill in what lies around a frame (window events before,
/// drawing after).
/// </summary>
public abstract class GameHost : IDisposable
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private bool _stopRequested;

    /// <param name="testClock">The clock to step each frame; null paces frames on real time.</param>
    protected GameHost(FakeClock? testClock)
    {
        TestClock = testClock;
    }

    /// <summary>Stop after this many frames of one run (0 = until quit or stop).</summary>
    public int MaxFrames { get; set; }

    /// <summary>The clock this host steps, or null when frames run on real time.</summary>
    public FakeClock? TestClock { get; }

    /// <summary>Real seconds the last frame took, waiting for the next one not counted.</summary>
    public double LastFrameSeconds { get; private set; }

    /// <summary>Frames run since this host was made.</summary>
    public long TotalFrames { get; private set; }

    /// <summary>Runs at the end of a run, inside its last frame while that frame's picture is still there.</summary>
    public event Action<GameHost>? RunEnding;

    /// <summary>Ends the current run after the frame in progress.</summary>
    public void Stop() => _stopRequested = true;

    /// <summary>Runs frames until the application quits, the host stops or the frame limit is reached; the frames run.</summary>
    public int Run(Runtime runtime)
    {
        _stopRequested = false;
        BeginRun(runtime);
        int frames = 0;
        while (!runtime.HasQuit && !_stopRequested && !ShouldClose())
        {
            double start = _watch.Elapsed.TotalSeconds;
            Step(runtime, 1.0 / Math.Max(1, Application.TargetFrameRate));
            frames++;
            // A run that quits early still gets its hook: the quitting frame is the last one.
            bool last = (MaxFrames > 0 && frames >= MaxFrames) || runtime.HasQuit || _stopRequested;
            try
            {
                DrawFrame(runtime);
                if (last)
                {
                    EndOfRun();
                }
            }
            finally
            {
                PresentFrame();
            }
            LastFrameSeconds = _watch.Elapsed.TotalSeconds - start;
            if (last)
            {
                break;
            }
            WaitForNextFrame(start);
        }
        return frames;
    }

    /// <summary>Runs one frame without drawing: steps the test clock by dt first when there is one.</summary>
    protected void Step(Runtime runtime, double dt)
    {
        TestClock?.Advance(dt);
        BeforeFrame(runtime);
        runtime.RunFrame();
        TotalFrames++;
    }

    /// <summary>Once before the first frame of a run.</summary>
    protected virtual void BeginRun(Runtime runtime)
    {
    }

    /// <summary>True when the host itself ends the run (its window closed).</summary>
    protected virtual bool ShouldClose() => false;

    /// <summary>Before each frame: events from outside (window, focus) into the runtime.</summary>
    protected virtual void BeforeFrame(Runtime runtime)
    {
    }

    /// <summary>After each frame: the picture of it.</summary>
    protected virtual void DrawFrame(Runtime runtime)
    {
    }

    /// <summary>Shows the frame drawn; the end-of-run hook comes before it.</summary>
    protected virtual void PresentFrame()
    {
    }

    /// <summary>The end-of-run hook; hosts override it to keep something of the last frame.</summary>
    protected virtual void OnRunEnding()
    {
    }

    private void EndOfRun()
    {
        try
        {
            OnRunEnding();
            RunEnding?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "end of run");
        }
    }

    /// <summary>Waits out the rest of the frame's budget on a real clock; a host with its own limiter overrides it.</summary>
    protected virtual void WaitForNextFrame(double frameStart)
    {
        if (TestClock != null)
        {
            return;
        }
        double budget = 1.0 / Math.Max(1, Application.TargetFrameRate);
        double left = budget - (_watch.Elapsed.TotalSeconds - frameStart);
        if (left > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }

    public abstract void Dispose();
}
