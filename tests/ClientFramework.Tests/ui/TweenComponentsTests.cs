/*
 * Checks components that change a number, a fill or an alpha over time: UINumberChangeTween,
 * ChangeNumber, UISliderTween, MoveImageFillAmount and GroupFadeInOutTool. Small factory methods
 * build an object with the component and its Text or Image; a test starts the change, steps Host
 * by a fixed time and reads the graphic back. Callbacks are Lua functions that write into the
 * global table calls, which Calls() copies to C# for comparison. The Lua host is opened in the
 * constructor, because the factories for functions and tables need it, and closed in Dispose.
 * GroupFadeInOutTool keeps a shared static clock, so its instances are tested together as well as
 * alone.
 */
using System.Globalization;
using ClientFramework;
using Engine;
using Engine.Lua;
using Engine.Lua.Hosting;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

/// <summary>The script-facing counters, bars and fades, stepped at 0.02 s frames (one fixed step each).</summary>
public class TweenComponentsTests : FrameworkFixture
{
    /// <summary>
    /// At 0.02 s a frame holds one fixed step, so 50 frames are one second and frame counts can be
    /// worked out from durations.
    /// </summary>
    private const float Step = 0.02f;
    private readonly LuaHost _lua = new();

    public TweenComponentsTests()
    {
        _lua.Open();
        // The loop runs to select('#', ...) so that nil arguments are recorded as 'nil' rather
        // than ending the list. The extra parentheses around select keep just its first value.
        _lua.DoString("calls = {} function rec(...) local t = {} for i = 1, select('#', ...) do t[#t + 1] = tostring((select(i, ...))) end calls[#calls + 1] = table.concat(t, ',') end", "setup");
        Host.RunFrame(Step);
    }

    public override void Dispose()
    {
        _lua.Close();
        base.Dispose();
    }

    /// <summary>
    /// Returns a Lua function object by running a chunk that evaluates to one; the body sees its
    /// arguments as "...".
    /// </summary>
    private LuaFunction Fn(string body) => (LuaFunction)_lua.DoString("return function(...) " + body + " end", "fn")![0]!;

    private LuaTable Table(string tag) => (LuaTable)_lua.DoString("return { tag = '" + tag + "' }", "tbl")![0]!;

    /// <summary>
    /// Records the tag of the table handed to the callback, which proves both that it was called
    /// and that the parameter given at the start was passed on.
    /// </summary>
    private LuaFunction RecTag() => Fn("local t = ... rec(t and t.tag or 'nil')");

    private string[] Calls()
    {
        // Lua arrays start at 1, hence the loop bounds below.
        var n = Convert.ToInt32(_lua.DoString("return #calls")![0], CultureInfo.InvariantCulture);
        var list = new List<string>();
        for (int i = 1; i <= n; i++)
        {
            list.Add((string)_lua.DoString($"return calls[{i}]")![0]!);
        }
        return list.ToArray();
    }

    // ---- number count-ups ---------------------------------------------------------------------

    private (UINumberChangeTween Tween, Text Label) NumberTween()
    {
        var so = new SceneObject("num");
        var label = so.AddComponent<Text>();
        return (so.AddComponent<UINumberChangeTween>(), label);
    }

    /// <summary>
    /// The target comes first and the old value second. With nothing to count, the label keeps its
    /// text, the component stays disabled and the callback is not made, even after a second of
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(-1, 5)]
    public void NumberTweenIgnoresNoChangeAndNegativeTargets(int num, int old)
    {
        var (tween, label) = NumberTween();
        label.Value = "x";
        tween.StartNumberTween(num, old, 0f, RecTag(), Table("end"));
        Host.RunFrames(50, Step);
        Assert.False(tween.Enabled);
        Assert.Equal("x", label.Value);
        Assert.Empty(Calls());
    }

    /// <summary>
    /// The step is 1 for a difference of 3 and 25 for one of 1000, so the counts take 3 and 1000 /
    /// 25 = 40 fixed steps. The third argument of 5 neither delays nor stretches them: the first
    /// frame already shows 1.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1f, 3, "1|2|3")]
    [InlineData(0, 1000, 25f, 40, null)]
    [InlineData(1000, 0, -25f, 40, null)]
    public void NumberTweenCountsOnFixedStepsAndEndsOnTheTarget(int from, int to, float step, int steps, string? shown)
    {
        var (tween, label) = NumberTween();
        Assert.False(tween.Enabled); // disabled until it counts
        tween.StartNumberTween(to, from, 5f, RecTag(), Table("done"));
        Assert.True(tween.Enabled);
        Assert.Equal(step, tween.m_addCountPerTimes);
        var seen = new List<string>();
        int ran = 0;
        // The bound of 200 frames makes a count that never ends fail on the step assertion instead
        // of hanging.
        while (tween.Enabled && ran < 200)
        {
            Host.RunFrame(Step);
            seen.Add(label.Value);
            ran++;
        }
        Assert.Equal(steps, ran);
        if (shown != null)
        {
            Assert.Equal(shown, string.Join("|", seen));
        }
        Assert.Equal(to.ToString(CultureInfo.InvariantCulture), label.Value);
        Assert.Equal(Vector3.One, tween.Transform.LocalScale);
        Assert.Equal(new[] { "done" }, Calls());
    }

    [Fact]
    public void NumberTweenPopsOnTheScaleCurveAndCloses()
    {
        var (tween, label) = NumberTween();
        tween.StartNumberTween(1000, 0, 0f, null, null);
        // After 15 steps of 25 the label has only reached 375, so the 1000 seen after SetClose
        // shows that closing jumps to the target.
        Host.RunFrames(15, Step); // 0.3 s of real time: the top of the pop
        Assert.Equal(1.3f, tween.Transform.LocalScale.X, 3);
        tween.SetClose();
        Assert.False(tween.Enabled);
        Assert.Equal("1000", label.Value);
        Host.RunFrames(5, Step);
        Assert.Equal("1000", label.Value);
    }

    [Fact]
    public void NumberTweenWithoutTextCallsBackAtOnce()
    {
        var tween = new SceneObject("bare").AddComponent<UINumberChangeTween>();
        // No frame is run: with no Text to count on, the callback has to come from within the call
        // itself.
        tween.StartNumberTween(5, 0, 0f, RecTag(), Table("now"));
        Assert.Equal(new[] { "now" }, Calls());
        Assert.False(tween.Enabled);
    }

    private ChangeNumber Counter(out Text label)
    {
        var so = new SceneObject("counter");
        label = so.AddComponent<Text>();
        return so.AddComponent<ChangeNumber>();
    }

    /// <summary>
    /// One second holds 50 fixed steps, so a range of 100 gives 2 per step, with the sign of the
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(0L, 100L, 2L)]
    [InlineData(100L, 0L, -2L)]
    public void ChangeNumberCountsByItsStepAndEndsOnce(long from, long to, long step)
    {
        var counter = Counter(out var label);
        counter.PlayAni(from, to, 1f, 0f, RecTag(), Table("end"));
        Assert.Equal(step, counter.mUnitNum);
        Assert.Equal(from.ToString(CultureInfo.InvariantCulture), label.Value);
        Host.RunFrame(Step);
        Assert.Equal((from + step).ToString(CultureInfo.InvariantCulture), label.Value);
        // With the frame above this makes 49 steps, or 98 of 100, so the count is still playing;
        // the next step ends it. The ten further frames show that the callback is not repeated.
        Host.RunFrames(48, Step);
        Assert.True(counter.mIsPlaying);
        Host.RunFrame(Step);
        Assert.False(counter.mIsPlaying);
        Assert.Equal(to.ToString(CultureInfo.InvariantCulture), label.Value);
        Host.RunFrames(10, Step);
        Assert.Equal(new[] { "end" }, Calls());
    }

    [Fact]
    public void ChangeNumberWaitsItsDelay()
    {
        var counter = Counter(out var label);
        counter.PlayAni(0, 100, 1f, 0.5f, null, null);
        // The delay of 0.5 s is 25 frames. After 24 the start value still stands, and two frames
        // later exactly one step of 2 has been taken.
        Host.RunFrames(24, Step);
        Assert.Equal("0", label.Value);
        Host.RunFrames(2, Step);
        Assert.Equal("2", label.Value);
    }

    [Fact]
    public void ChangeNumberSmallRangeStillShowsItsEndWhenTimeRunsOut()
    {
        var counter = Counter(out var label);
        // The step is a whole number, and 10 / 50 truncates to 0. The label therefore holds at 0
        // until the time is up, and then the end value is set directly.
        counter.PlayAni(0, 10, 1f, 0f, RecTag(), Table("late"));
        Assert.Equal(0L, counter.mUnitNum);
        Host.RunFrames(49, Step);
        Assert.Equal("0", label.Value);
        Host.RunFrame(Step);
        Assert.Equal("10", label.Value);
        Assert.Equal(new[] { "late" }, Calls());
    }

    /// <summary>
    /// A zero or negative duration gives no steps to divide by, so the first frame goes straight to
    /// the end value and the callback.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ChangeNumberWithoutLengthLandsOnTheEnd(float duration)
    {
        var counter = Counter(out var label);
        counter.PlayAni(5, 70, duration, 0f, RecTag(), Table("jump"));
        Host.RunFrame(Step);
        Assert.Equal("70", label.Value);
        Assert.Equal(new[] { "jump" }, Calls());
    }

    /// <summary>
    /// The step is the range divided by the number of fixed steps, truncated: 2 s are 100 steps,
    /// and 0.3 s are 15, so 10^15 / 15 gives 66,666,666,666,666. Near 9 * 10^18 neighbouring
    /// doubles lie 1024 apart, so the trailing 7 in the third row would be lost if the values went
    /// through floating point.
    /// </summary>
    [Theory]
    [InlineData(0L, 100_000_000_000L, 1f, 2_000_000_000L)]
    [InlineData(100_000_000_000L, 0L, 1f, -2_000_000_000L)]
    [InlineData(7L, 9_000_000_000_000_000_007L, 2f, 90_000_000_000_000_000L)]
    [InlineData(1L, 1_000_000_000_000_001L, 0.3f, 66_666_666_666_666L)]
    public void ChangeNumberStepIsExactOverSixtyFourBitRanges(long from, long to, float duration, long step)
    {
        var counter = Counter(out var label);
        counter.PlayAni(from, to, duration, 0f, null, null);
        Assert.Equal(step, counter.mUnitNum);
        Host.RunFrames(3, Step);
        Assert.Equal((from + 3 * step).ToString(CultureInfo.InvariantCulture), label.Value);
    }

    [Fact]
    public void ChangeNumberCarriesSixtyFourBitRangesAndStopsSilently()
    {
        var counter = Counter(out var label);
        counter.PlayAni(0, 100_000_000_000L, 1f, 0f, RecTag(), Table("never"));
        Host.RunFrames(3, Step);
        // Three steps of 2,000,000,000 exceed the 32-bit range. Stop then freezes the label at
        // this value and drops the callback.
        Assert.Equal("6000000000", label.Value);
        counter.Stop();
        string held = label.Value;
        Host.RunFrames(60, Step);
        Assert.Equal(held, label.Value);
        Assert.Empty(Calls());
    }

    // ---- bars and fills -----------------------------------------------------------------------

    private UISliderTween Slider(out Image image)
    {
        var so = new SceneObject("bar");
        image = so.AddComponent<Image>();
        return so.AddComponent<UISliderTween>();
    }

    [Fact]
    public void SliderFillsFromTheSecondStepAndEndsOnceOnTheTarget()
    {
        var slider = Slider(out var image);
        // The component sets its image to a horizontal fill itself when it is added; the fill
        // amount would not show on another image type.
        Assert.Equal(ImageType.Filled, image.Type);
        Assert.Equal(FillMethod.Horizontal, image.FillMethod);
        Assert.False(slider.Enabled);
        slider.Init(1f, Fn("rec('bar')"), Fn("rec('end')"));
        // The first step after the start only holds the bar at 0.2, and the second adds 1 * 0.02.
        // The remaining way to 0.6 is about 20 steps, well inside the limit of 40 frames. With no
        // full bars requested, only the end callback is made.
        slider.SetSlider(0.2f, 0.6f, 0);
        Assert.Equal(0.2f, image.FillAmount, 4);
        Host.RunFrame(Step);
        Assert.Equal(0.2f, image.FillAmount, 4);
        Host.RunFrame(Step);
        Assert.Equal(0.22f, image.FillAmount, 4);
        Assert.True(Host.RunUntil(() => !slider.Enabled, 40, Step));
        Assert.Equal(0.6f, image.FillAmount, 4);
        Host.RunFrames(10, Step);
        Assert.Equal(new[] { "end" }, Calls());
    }

    [Fact]
    public void SliderRunsFullBarsBeforeItsTarget()
    {
        var slider = Slider(out var image);
        var trace = new List<string>();
        slider.Init(1f, Fn("rec('bar')"), Fn("rec('end')"));
        // Two extra loops mean that the bar fills to 1 twice before it heads for 0.3.
        slider.SetSlider(0.5f, 0.3f, 2);
        int calls = 0;
        for (int i = 0; i < 200 && slider.Enabled; i++)
        {
            Host.RunFrame(Step);
            var now = Calls();
            // A frame with a new callback is noted with the fill it left; otherwise a full bar is
            // noted. The expected trace shows the bar standing full for one frame, and then
            // dropping to 0 in the same frame as its callback.
            if (now.Length != calls)
            {
                trace.Add(now[^1] + "@" + image.FillAmount.ToString("0.00", CultureInfo.InvariantCulture));
                calls = now.Length;
            }
            else if (image.FillAmount == 1f)
            {
                trace.Add("full");
            }
        }
        Assert.Equal(new[] { "full", "bar@0.00", "full", "bar@0.00", "end@0.30" }, trace);
        Assert.Equal(0, slider.m_loopNum);
    }

    /// <summary>
    /// Targets outside the range are clamped when they are set, before a frame runs.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0f, 0f)]
    public void SliderTargetIsKeptInZeroToOne(float target, float kept)
    {
        var slider = Slider(out _);
        slider.SetSlider(0f, target, 0);
        Assert.Equal(kept, slider.m_targetPercent);
    }

    [Fact]
    public void SliderInitAndClearOnARunningBarDoNotCallTheEnd()
    {
        var slider = Slider(out var image);
        slider.Init(1f, null, Fn("rec('end')"));
        slider.SetSlider(0.1f, 0.9f, 0);
        Host.RunFrames(5, Step);
        // Init on a running bar stops it at its target of 0.9 without calling the old end
        // function.
        slider.Init(1f, null, Fn("rec('end2')"));
        Assert.False(slider.Enabled);
        Assert.Equal(0.9f, image.FillAmount, 4); // stopping lands on the target
        slider.SetSlider(0.1f, 0.9f, 0);
        Host.RunFrames(5, Step);
        slider.Clear();
        Assert.Equal(0f, image.FillAmount);
        Assert.Empty(Calls());
        // Clear empties the bar but keeps the functions from Init, so adding 0.2 runs up from 0
        // and ends with "end2".
        slider.AddPercent(0.2f, 0);
        Assert.True(Host.RunUntil(() => !slider.Enabled, 40, Step));
        Assert.Equal(new[] { "end2" }, Calls());
    }

    private MoveImageFillAmount Mover(out Image image)
    {
        var so = new SceneObject("fill");
        image = so.AddComponent<Image>();
        return so.AddComponent<MoveImageFillAmount>();
    }

    /// <summary>
    /// The fill of 0.5 lies above the start of 0 and drops there at once. Progress follows the
    /// length of the frame, not fixed steps: 0.1 / 2 = 0.05, then another 0.05 / 2 = 0.025.
    /// </summary>
    [Fact]
    public void FillMoveDropsToItsStartAndGrowsByFrameTime()
    {
        var mover = Mover(out var image);
        Assert.Same(image, mover.image);
        image.FillAmount = 0.5f;
        mover.StartMove(0f, 1f, 2f);
        Assert.Equal(0f, image.FillAmount);
        Host.RunFrame(0.1f);
        Assert.Equal(0.05f, image.FillAmount, 4);
        Host.RunFrame(0.05f);
        Assert.Equal(0.075f, image.FillAmount, 4);
        Assert.True(Host.RunUntil(() => !mover.isMoving, 100, 0.05f));
        Assert.Equal(1f, image.FillAmount, 3);
    }

    [Fact]
    public void FillMoveBelowItsStartGrowsFromWhereItIs()
    {
        var mover = Mover(out var image);
        image.FillAmount = 0.2f;
        // A fill already below the start is not raised to it. The speed still comes from the given
        // range, (1 - 0.5) / 1 s, so 0.1 s adds 0.05 to 0.2.
        mover.StartMove(0.5f, 1f, 1f);
        Assert.Equal(0.2f, image.FillAmount);
        Host.RunFrame(0.1f);
        Assert.Equal(0.25f, image.FillAmount, 4);
    }

    [Fact]
    public void DecreasingFillMoveRunsDownToItsEnd()
    {
        var mover = Mover(out var image);
        image.FillAmount = 1f;
        mover.StartMove(1f, 0.2f, 1f);
        // The range of -0.8 over one second takes 0.08 off in 0.1 s.
        Host.RunFrame(0.1f);
        Assert.True(mover.isMoving);
        Assert.Equal(0.92f, image.FillAmount, 4);
        Assert.True(Host.RunUntil(() => !mover.isMoving, 100, 0.1f));
        Assert.Equal(0.2f, image.FillAmount, 3);
    }

    [Fact]
    public void FillMoveWithoutLengthJumpsAndSetFillStops()
    {
        var mover = Mover(out var image);
        mover.StartMove(0f, 0.7f, 0f);
        // With no duration the end is reached in the next frame.
        Host.RunFrame(Step);
        Assert.Equal(0.7f, image.FillAmount, 4);
        Assert.False(mover.isMoving);
        mover.StartMove(0f, 1f, 1f);
        // Setting the fill by hand cancels the move, so the later frames leave 0.4 alone.
        // Disabling the component below ends a move as well.
        mover.SetFillAmount(0.4f);
        Host.RunFrames(5, Step);
        Assert.Equal(0.4f, image.FillAmount, 4);
        mover.Reset();
        Assert.Equal(0f, image.FillAmount);
        mover.StartMove(0f, 1f, 1f);
        mover.Enabled = false;
        Assert.False(mover.isMoving);
    }

    // ---- cross-fades --------------------------------------------------------------------------

    private (GroupFadeInOutTool Tool, Image[] One, Image[] Two) Fader(string name, int ones = 1, int twos = 1)
    {
        var so = new SceneObject(name);
        // The images are children of the fader's object, with names that differ by group and
        // index.
        Image Part(string n) => new SceneObject(n, so.Transform).AddComponent<Image>();
        var one = Enumerable.Range(0, ones).Select(i => Part(name + "a" + i)).ToArray();
        var two = Enumerable.Range(0, twos).Select(i => Part(name + "b" + i)).ToArray();
        var tool = so.AddComponent<GroupFadeInOutTool>();
        // The groups are assigned after the component is added and before a frame runs, since the
        // fade picks them up when it starts.
        tool.Group1 = one;
        tool.Group2 = two;
        return (tool, one, two);
    }

    [Fact]
    public void FirstFadeAfterStartUpRunsWhole()
    {
        // The shared clock must begin with the first fader and not at game time zero; otherwise
        // these two seconds would put the first fade in the middle of its cycle.
        Host.RunFrames(100, Step); // 2 s of game time pass before the first fader appears
        var (_, one, two) = Fader("f");
        Host.RunFrame(Step);
        Assert.Equal(GroupFadeInOutTool.EnFadeInOut.In, GroupFadeInOutTool.eCurState);
        Assert.Equal(0f, one[0].Color.A, 3);
        Assert.Equal(1f, two[0].Color.A, 3);
        Host.RunFrames(12, Step); // each frame poses the t of the frame before: 0.22 at the 13th
        // The alphas move in opposite directions and add up to 1. A fade lasts half a second, so
        // 0.22 s give 0.22 / 0.5 = 0.44.
        Assert.Equal(0.44f, one[0].Color.A, 3);
        Assert.Equal(0.56f, two[0].Color.A, 3);
    }

    [Fact]
    public void FadersStartedAtDifferentTimesShareOnePhaseThroughTheCycle()
    {
        var a = Fader("a");
        // The second fader starts 0.4 s after the first, yet it has to join the running phase
        // instead of beginning its own.
        Host.RunFrames(20, Step);
        var b = Fader("b");
        Host.RunFrame(Step);
        // The first fader of a frame moves the shared clock, so a later one is at most a frame ahead.
        Assert.InRange(Math.Abs(a.One[0].Color.A - b.One[0].Color.A), 0f, 2f * Step + 1e-4f);
        var phases = new List<GroupFadeInOutTool.EnFadeInOut>();
        for (int i = 0; i < 200; i++) // one 4 s cycle and a bit
        {
            Host.RunFrame(Step);
            Assert.InRange(Math.Abs(a.One[0].Color.A - b.One[0].Color.A), 0f, 2f * Step + 1e-4f);
            Assert.InRange(Math.Abs(a.Two[0].Color.A - b.Two[0].Color.A), 0f, 2f * Step + 1e-4f);
            Assert.InRange(a.One[0].Color.A, 0f, 1f);
            // A phase is noted only when it differs from the last one. Sampling starts about 0.4 s
            // into the cycle, still in the first fade, and 200 frames later it is back in In,
            // which is why that phase closes the list as well.
            if (phases.Count == 0 || phases[^1] != GroupFadeInOutTool.eCurState)
            {
                phases.Add(GroupFadeInOutTool.eCurState);
            }
        }
        Assert.Equal(new[]
        {
            GroupFadeInOutTool.EnFadeInOut.In, GroupFadeInOutTool.EnFadeInOut.StayIn, GroupFadeInOutTool.EnFadeInOut.Out,
            GroupFadeInOutTool.EnFadeInOut.StayOut, GroupFadeInOutTool.EnFadeInOut.In,
        }, phases);
    }

    [Fact]
    public void StoppingAFadeLeavesEveryGraphicOpaqueWithItsColour()
    {
        var (tool, one, two) = Fader("s", 3, 2);
        // A colour with distinct channels shows that the fade touches alpha only.
        one[1].Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        Host.RunFrames(10, Step);
        Assert.True(tool.isAniStart);
        Assert.Contains(one.Concat(two), g => g.Color.A < 1f);
        tool.FadeInOut(false);
        // The alphas are checked before another frame runs, so stopping has to restore them at
        // once. The check after ten more frames shows that no fade takes them up again.
        Assert.All(one.Concat(two), g => Assert.Equal(1f, g.Color.A));
        Assert.Equal(0.4f, one[1].Color.G);
        Host.RunFrames(10, Step);
        Assert.All(one.Concat(two), g => Assert.Equal(1f, g.Color.A));
    }

    [Fact]
    public void FaderNotPlayingAutomaticallyWaitsForItsStart()
    {
        var (tool, one, _) = Fader("w");
        // The flag is cleared before the first frame, where a fader would otherwise start by
        // itself.
        tool.playAutomatically = false;
        Host.RunFrames(5, Step);
        Assert.False(tool.isAniStart);
        Assert.Equal(1f, one[0].Color.A);
        tool.FadeInOut(true);
        Host.RunFrame(Step);
        Assert.True(one[0].Color.A < 1f);
    }

    // ---- from the scripts ---------------------------------------------------------------------

    [Fact]
    public void ScriptsDriveTheComponentsThroughTheBinding()
    {
        var slider = Slider(out var bar);
        var counter = Counter(out var label);
        var mover = Mover(out var fill);
        var (fader, _, _) = Fader("lua");
        _lua.SetGlobal("slider", slider);
        _lua.SetGlobal("counter", counter);
        _lua.SetGlobal("mover", mover);
        _lua.SetGlobal("fader", fader);
        // The counter's values lie beyond 32 bits to show that they cross the binding whole.
        // UpdateTime is static and called with a dot, and the last line records fields read back
        // from Lua.
        _lua.DoString(@"
            slider:Init(1, nil, function() rec('bar end') end)
            slider:SetSlider(0.2, 0.6, 0)
            counter:PlayAni(10000000000, 10000000100, 1, 0, function(p) rec('count ' .. p.n) end, { n = 7 })
            mover:StartMove(0, 1, 2)
            fader.playAutomatically = false
            fader:FadeInOut(false)
            GroupFadeInOutTool.UpdateTime()
            rec(tostring(mover.isMoving), tostring(mover.time), tostring(slider.m_onFinishTween ~= nil))
        ", "drive");
        Host.RunFrames(60, Step);
        // The immediate record comes first, with the float time printed by Lua as 2.0. The bar
        // needs about 20 steps and the counter 50, which fixes the order of the other two.
        Assert.Equal(new[] { "true,2.0,true", "bar end", "count 7" }, Calls());
        Assert.Equal(0.6f, bar.FillAmount, 4);
        Assert.Equal("10000000100", label.Value);
        // 60 frames are 1.2 s of the 2 s move, so the fill stands near 0.6.
        Assert.True(fill.FillAmount > 0.5f);
    }

    [Fact]
    public void TemplatesWireTheFaderGroupsAndTheFillImage()
    {
        // The references name components by id, and 21 is used twice: once in Group2 and once as
        // the fill image.
        const string json = """
            {
              "format": "cf-template/1",
              "root": {
                "id": 1, "name": "Glow",
                "components": [
                  { "type": "GroupFadeInOutTool", "fields": { "Group1": [ { "$ref": 11 }, { "$ref": 12 } ], "Group2": [ { "$ref": 21 } ] } },
                  { "type": "MoveImageFillAmount", "fields": { "image": { "$ref": 21 } } }
                ],
                "children": [
                  { "name": "A", "components": [ { "type": "Image", "id": 11 } ] },
                  { "name": "B", "components": [ { "type": "Image", "id": 12 } ] },
                  { "name": "C", "components": [ { "type": "Image", "id": 21 } ] }
                ]
              }
            }
            """;
        var template = Engine.Templates.ObjectTemplate.Parse(json, "Glow", null);
        var copy = template!.Instantiate()!;
        var tool = copy.GetComponent<GroupFadeInOutTool>()!;
        var mover = copy.GetComponent<MoveImageFillAmount>()!;
        // The image is looked up in the copy, so Assert.Same proves that the references were
        // resolved to the copy's own components.
        var c = copy.Transform.Find("C")!.SceneObject.GetComponent<Image>();
        Assert.Equal(2, tool.Group1!.Length);
        Assert.Same(c, tool.Group2![0]);
        Assert.Same(c, mover.image);
        Host.RunFrame(Step);
        // The joint list holds the two images of Group1 and the one of Group2. It is read after a
        // frame, when the fader has started.
        Assert.Equal(3, tool.mTotalGroup.Count);
        Assert.True(tool.isAniStart);
    }
}
