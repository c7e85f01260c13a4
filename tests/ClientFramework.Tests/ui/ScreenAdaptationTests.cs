/*
 * Checks how KyScreenAdaptationManager turns the device model, screen size and safe area into
 * insets, and how KyScreenAdaptation panels take those insets as rect offsets. The constructor
 * sets a known device and screen and builds a canvas root; Manager puts a configured manager on
 * that root and Panel hangs a stretched child under it. A test changes Screen or Device, calls
 * these helpers, then steps the engine through Host so that panels are fitted and the manager's
 * timers advance. Device, Screen and the manager's instance are static, so the constructor sets
 * them before the test body runs.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests.Ui;

public sealed class ScreenAdaptationTests : FrameworkFixture
{
    // Frames of 1/16 s keep the clock on exact binary values (and under the engine's frame cap).
    const float Step = 0.0625f;
    /// <summary>
    /// Eight frames of 0.0625 s add up to exactly 0.5 s, the interval at which the manager looks at
    /// the screen again.
    /// </summary>
    const int HalfSecond = 8;

    readonly SceneObject _root;

    public ScreenAdaptationTests()
    {
        // The manager's instance is static, so one left by an earlier test would otherwise answer
        // for this one.
        KyScreenAdaptationManager.ResetForTests();
        Device.Model = "PC";
        Screen.Resize(2532, 1170);
        Screen.SafeArea = new Rect(0, 0, 2532, 1170);
        // The root starts without a CanvasScaler; Manager adds one unless a test asks for none.
        _root = new SceneObject("UIRoot");
        _root.AddComponent<RectTransform>();
        _root.AddComponent<Canvas>();
    }

    public override void Dispose()
    {
        Device.Model = "PC";
        KyScreenAdaptationManager.ResetForTests();
        base.Dispose();
    }

    /// <summary>A manager set up before it is created, as a scene would hold it.</summary>
    KyScreenAdaptationManager Manager(KyScreenAdaptationSafeAreaType type, float refW = 1280, float refH = 720, bool scaler = true)
    {
        // The root is inactive while components are added, so the manager first wakes in
        // SetActive(true) with its type and scaler already in place.
        _root.SetActive(false);
        if (scaler)
        {
            // A scaler already on the root is reused, so calling this again does not stack a
            // second one.
            var s = _root.GetComponent<CanvasScaler>() ?? _root.AddComponent<CanvasScaler>();
            s.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            s.ReferenceResolution = new Vector2(refW, refH);
        }
        var manager = _root.AddComponent<KyScreenAdaptationManager>();
        manager.type = type;
        _root.SetActive(true);
        return manager;
    }

    RectTransform Panel(KyScreenAdaptationType type, float pivotY = 0.5f)
    {
        var so = new SceneObject("Panel", _root.Transform);
        var rt = so.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, pivotY);
        // Offsets of 3 and -3 are markers: zeros afterwards prove that the panel was fitted, and
        // unchanged values prove that it was left alone.
        rt.OffsetMin = new Vector2(3, 3);
        rt.OffsetMax = new Vector2(-3, -3);
        so.AddComponent<KyScreenAdaptation>().type = type;
        return rt;
    }

    /// <summary>
    /// The inset is 37.5 for the PC model and 50 for the iPhone rows. Only the 1920 x 1080
    /// reference rows are scaled, by screen width over 1920: 37.5 * 2532 / 1920 = 49.453125.
    /// Changing just one side of the reference leaves 37.5. The width is the screen less both
    /// insets, 2532 - 2 * 37.5 = 2457.
    /// </summary>
    [Theory]
    [InlineData("PC", 1280, 720, 37.5, 2457)]
    [InlineData("PC", 1920, 1080, 49.453125, 2433.09375)]
    [InlineData("PC", 1280, 1080, 37.5, 2457)]
    [InlineData("PC", 1920, 720, 37.5, 2457)]
    [InlineData("iPhone15,2", 1280, 720, 50, 2432)]
    [InlineData("iPhone15,3", 1920, 1080, 65.9375, 2400.125)]
    public void Fixed_insets_from_the_notch_width(string model, float refW, float refH, float side, float width)
    {
        Device.Model = model;
        var data = Manager(KyScreenAdaptationSafeAreaType.Fixed, refW, refH).GetData()!;
        Assert.Equal(side, data.left, 4);
        Assert.Equal(side, data.right, 4);
        Assert.Equal(0f, data.top);
        Assert.Equal(0f, data.bottom);
        Assert.Equal(1170f, data.height);
        Assert.Equal(width, data.width, 4);
    }

    /// <summary>
    /// Right and top are what the rect leaves over: for the second row 2532 - 132 - 2268 = 132 and
    /// 1170 - 63 - 1107 = 0. A NaN rect falls back to the whole screen with zero insets, and the
    /// manager still counts as initialised.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2532, 1170, 0, 0, 0, 0)]         // a desktop window: the whole window is safe
    [InlineData(132, 63, 2268, 1107, 132, 132, 0, 63)] // notch on both sides, home bar below
    [InlineData(0, 0, 2532, 1100, 0, 0, 70, 0)]
    [InlineData(float.NaN, 0, 2532, 1170, 0, 0, 0, 0)] // no usable safe area
    public void Safe_area_insets(float x, float y, float w, float h, float left, float right, float top, float bottom)
    {
        Screen.SafeArea = new Rect(x, y, w, h);
        var manager = Manager(KyScreenAdaptationSafeAreaType.ScreenSafeArea);
        Assert.True(manager.IsInit());
        var d = manager.GetData()!;
        Assert.Equal((left, right, top, bottom), (d.left, d.right, d.top, d.bottom));
        Assert.Equal(float.IsNaN(x) ? (2532f, 1170f) : (w, h), (d.width, d.height));
    }

    [Fact]
    public void An_unknown_mode_gives_no_insets_and_panels_fill_their_parent()
    {
        // The cast makes an enum value outside the modes used elsewhere here. The manager then
        // stays uninitialised, yet the panel is still fitted, with zero offsets instead of its
        // 3-unit markers.
        var manager = Manager((KyScreenAdaptationSafeAreaType)5);
        var rt = Panel(KyScreenAdaptationType.SafeArea);
        Host.RunFrame(Step);
        Assert.False(manager.IsInit());
        Assert.Equal((Vector2.Zero, Vector2.Zero), (rt.OffsetMin, rt.OffsetMax));
    }

    /// <summary>
    /// 2160 / 1080 is exactly 2 and already gives 1, so the limit belongs to the height side. 1920
    /// / 1080 = 1.78 and 2048 / 1536 = 1.33 give 0, while a portrait screen gives 1 despite its
    /// small ratio.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f)]
    [InlineData(2048, 1536, 0f)]
    [InlineData(2160, 1080, 1f)]
    [InlineData(2340, 1080, 1f)]
    [InlineData(1080, 1920, 1f)]
    public void The_scaler_matches_width_only_below_two_to_one_landscape(int w, int h, float match)
    {
        Screen.Resize(w, h);
        var manager = Manager(KyScreenAdaptationSafeAreaType.Fixed);
        Assert.Equal(match, manager.GetMatchWidthOrHeight());
    }

    [Fact]
    public void Without_a_scaler_the_notch_width_stays_unscaled()
    {
        // The log is captured before the manager exists, so an error raised during its creation is
        // seen too.
        using var log = new LogCapture();
        var manager = Manager(KyScreenAdaptationSafeAreaType.Fixed, scaler: false);
        var d = manager.GetData()!;
        Assert.Equal(37.5f, d.left);
        Assert.Equal(2457f, d.width);
        Assert.Equal(Vector2.Zero, manager.GetReferenceResolution());
        Assert.Equal(0f, manager.GetMatchWidthOrHeight());
        Assert.Contains(log.Errors, e => e.Contains("CanvasScaler", StringComparison.Ordinal));
    }

    [Fact]
    public void Panels_fit_by_their_type()
    {
        Manager(KyScreenAdaptationSafeAreaType.Fixed);
        var safe = Panel(KyScreenAdaptationType.SafeArea);
        var full = Panel(KyScreenAdaptationType.Screen);
        var scaled = Panel(KyScreenAdaptationType.ScreenScale, pivotY: 0.25f);
        // A panel type outside the three used above must leave the rect alone, so this one keeps
        // its 3-unit markers.
        var other = Panel((KyScreenAdaptationType)9);
        Host.RunFrame(Step);

        Assert.Equal((new Vector2(37.5f, 0), new Vector2(-37.5f, 0)), (safe.OffsetMin, safe.OffsetMax));
        Assert.Equal((Vector2.Zero, Vector2.Zero), (full.OffsetMin, full.OffsetMax));
        // 1170 / (2532 / 1280) = 591.469..., b = |591.469 - 720| = 128.531
        float b = MathF.Abs(1170f / (2532f / 1280f) - 720f);
        // The height difference b is shared out by the pivot: with pivot 0.25, a quarter (32.133)
        // extends below and three quarters (96.398) above.
        Assert.Equal(-b * 0.25f, scaled.OffsetMin.Y, 3);
        Assert.Equal(b * 0.75f, scaled.OffsetMax.Y, 3);
        Assert.Equal((new Vector2(3, 3), new Vector2(-3, -3)), (other.OffsetMin, other.OffsetMax));
    }

    [Fact]
    public void Without_a_manager_panels_fill_their_parent()
    {
        // This panel is fitted while no manager exists and takes zero offsets; the later one, made
        // after the manager, gets the 37.5 inset.
        var rt = Panel(KyScreenAdaptationType.SafeArea);
        Host.RunFrame(Step);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (rt.OffsetMin, rt.OffsetMax));

        var manager = Manager(KyScreenAdaptationSafeAreaType.Fixed);
        var later = Panel(KyScreenAdaptationType.SafeArea);
        Host.RunFrame(Step);
        Assert.Equal(37.5f, later.OffsetMin.X);

        EngineObject.Destroy(manager);
        // The frame lets the destruction take effect before the instance is read. SetRect is then
        // called by hand and must fall back to zero offsets rather than keep the old 37.5.
        Host.RunFrame(Step);
        Assert.Null(KyScreenAdaptationManager.GetInstance());
        later.SceneObject.GetComponent<KyScreenAdaptation>()!.SetRect();
        Assert.Equal(Vector2.Zero, later.OffsetMin);
    }

    [Fact]
    public void Turning_the_device_refits_the_panels_within_half_a_second()
    {
        Screen.Resize(2532, 1170);
        Manager(KyScreenAdaptationSafeAreaType.ScreenSafeArea);
        var rt = Panel(KyScreenAdaptationType.SafeArea);
        // 200 frames are 12.5 s, beyond the last timed re-check at 10 s, so only the screen
        // comparison can cause the refit below.
        Host.RunFrames(200, Step); // past the timed re-checks
        Assert.Equal(Vector2.Zero, rt.OffsetMin);

        Screen.Resize(1170, 2532);
        Screen.SafeArea = new Rect(0, 102, 1170, 2352);
        Host.RunFrames(HalfSecond, Step);
        // The top inset is 2532 - 102 - 2352 = 78, which becomes a negative upper offset.
        Assert.Equal((new Vector2(0, 102), new Vector2(0, -78)), (rt.OffsetMin, rt.OffsetMax));
    }

    [Fact]
    public void The_screen_is_compared_at_most_every_half_second()
    {
        var manager = Manager(KyScreenAdaptationSafeAreaType.ScreenSafeArea);
        Host.RunFrames(200, Step);
        // The count is read after the timed re-checks are over, so an increase from here on comes
        // from a detected screen change.
        int before = manager.Recomputes;

        Host.RunFrames(3 * HalfSecond, Step); // nothing changed: no work
        Assert.Equal(before, manager.Recomputes);

        Screen.SafeArea = new Rect(10, 0, 2512, 1170);
        Host.RunFrames(HalfSecond, Step);
        // One change costs one recompute, and the following 1.5 s add none because the new safe
        // area has become the one compared against.
        Assert.Equal(before + 1, manager.Recomputes);
        Host.RunFrames(3 * HalfSecond, Step);
        Assert.Equal(before + 1, manager.Recomputes);
        Assert.Equal(10f, manager.GetData()!.left);
    }

    [Fact]
    public void Timed_rechecks_run_at_half_a_second_one_and_ten()
    {
        var manager = Manager(KyScreenAdaptationSafeAreaType.Fixed);
        var seen = new List<(float time, int count)>();
        for (int i = 0; i < 200; i++)
        {
            Host.RunFrame(Step);
            seen.Add((Time.GameTime, manager.Recomputes));
        }
        // Gives the count at the last frame not later than t. The marks fall exactly on frames 8,
        // 16 and 160, so 0.49 reads the sample at 0.4375 and 0.5 reads the mark itself.
        int At(float t) => seen.Last(s => s.time <= t).count;
        Assert.Equal(0, At(0.49f));
        Assert.Equal(1, At(0.5f));
        Assert.Equal(1, At(0.99f));
        Assert.Equal(2, At(1f));
        Assert.Equal(2, At(9.99f));
        Assert.Equal(3, At(10f));

        // Done for good: asking again changes nothing.
        manager.SetCheck(true);
        Host.RunFrames(HalfSecond, Step);
        Assert.Equal(3, manager.Recomputes);
    }

    [Fact]
    public void A_recheck_picks_up_what_changed_since_creation()
    {
        var manager = Manager(KyScreenAdaptationSafeAreaType.Fixed);
        Device.Model = "iPhone15,2"; // the change check does not watch the model
        // Half a second reaches the first timed re-check, which reads the model again and so moves
        // the inset from 37.5 to 50.
        Host.RunFrames(HalfSecond, Step);
        Assert.Equal(50f, manager.GetData()!.left);
    }

    [Fact]
    public void A_manager_created_late_runs_all_three_rechecks_in_its_first_frame()
    {
        // 330 frames are 20.625 s. The re-checks go by game time, not by the manager's age, so the
        // marks at 0.5, 1 and 10 s have already passed and run together in one frame.
        Host.RunFrames(330, Step);
        Assert.True(Time.GameTime >= 20f);
        var manager = Manager(KyScreenAdaptationSafeAreaType.Fixed);
        Host.RunFrame(Step);
        Assert.Equal(3, manager.Recomputes);
        Host.RunFrames(4, Step);
        Assert.Equal(3, manager.Recomputes);
    }

    [Fact]
    public void The_native_notch_message_is_taken_and_dropped()
    {
        var manager = Manager(KyScreenAdaptationSafeAreaType.Fixed);
        var launcher = new SceneObject("Main");
        launcher.SetActive(false); // the launcher's start-up stays out of this
        var main = launcher.AddComponent<Main>();
        using var log = new LogCapture();
        // A well-formed message logs nothing, and its notchWidth of 120 does not replace the 37.5
        // inset taken from the model. Text that is not JSON costs exactly one logged error and
        // does not throw.
        main.ReceiveNotchFitMsg("{\"notchWidth\":120,\"notchHeight\":80,\"realMetricsWidth\":2532,\"realMetricsHeight\":1170}");
        Assert.Empty(log.Errors);
        Assert.Equal(37.5f, manager.GetData()!.left);

        main.ReceiveNotchFitMsg("not json");
        Assert.Single(log.Errors);
    }
}
