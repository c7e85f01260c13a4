/*
 * Drives a draggable on-screen button with simulated pointer input, frame by frame, and checks
 * when it reports a tap, when it reports a hold and how far it can be dragged. Each test builds
 * its button through Cloud(), whose listeners write "name@frame" entries to _events; Taken()
 * strips the frame numbers and empties the list, so one test can check several gestures in turn.
 * The last test replaces the tap listener with a script call and adds a hold handler from Lua.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class UIBtnCloudTests : UiFixture
{
    /// <summary>
    /// Filled by the listeners from Cloud(). Tests that need the frame numbers must read it before
    /// calling Taken(), which clears it.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>A 100 px button centred on a portrait screen; its anchored position is its offset from the centre.</summary>
    private (SceneObject Btn, UIBtnCloud Cloud) Cloud(Action<UIBtnCloud>? before = null)
    {
        Screen.Resize(720, 1280);
        Host.RunFrame();
        var btn = new SceneObject("Cloud", CanvasObject.Transform);
        var rt = btn.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(100, 100);
        btn.AddComponent<Image>();
        var cloud = btn.AddComponent<UIBtnCloud>();
        cloud.onClick.AddListener(() => _events.Add("click@" + Time.FrameCount));
        cloud.onPress.AddListener(() => _events.Add("press@" + Time.FrameCount));
        // Runs after the component is added but before its first frame, so a test can set values
        // that the component's start-up must respect.
        before?.Invoke(cloud);
        Host.RunFrame();
        return (btn, cloud);
    }

    private string[] Taken()
    {
        var r = _events.Select(e => e[..e.IndexOf('@')]).ToArray();
        _events.Clear();
        return r;
    }

    [Fact]
    public void A_quick_release_is_a_tap_and_a_hold_fires_the_hold_event_every_frame_after_the_threshold_and_no_tap()
    {
        Cloud();
        Down(360, 640);
        Host.RunFrames(2);
        Up(360, 640); // 0.05 s after the press
        Assert.Equal(new[] { "click" }, Taken());

        Down(360, 640);
        // Frame numbers are compared relative to this one. By the 30 frames to 0.5 s used here, a
        // first event 6 to 7 frames later means a threshold of about 0.1 s, leaving roughly 23 of
        // the 30 frames with a hold event.
        int pressFrame = Time.FrameCount;
        Host.RunFrames(29);
        Up(360, 640); // 0.5 s
        var frames = _events.Select(e => int.Parse(e[(e.IndexOf('@') + 1)..])).ToArray();
        Assert.DoesNotContain(_events, e => e.StartsWith("click", StringComparison.Ordinal));
        Assert.InRange(frames[0] - pressFrame, 6, 7);
        Assert.Equal(Enumerable.Range(frames[0], frames.Length), frames); // every frame from then on
        Assert.InRange(frames.Length, 22, 24);
    }

    [Fact]
    public void With_invoke_once_the_hold_event_fires_once_per_press_and_leaving_the_button_ends_the_hold()
    {
        var (_, cloud) = Cloud(c => c.invokeOnce = true);
        Down(360, 640);
        Host.RunFrames(30);
        Up(360, 640);
        Down(360, 640);
        Host.RunFrames(30);
        Up(360, 640);
        Assert.Equal(new[] { "press", "press" }, Taken());

        // Back to repeating mode, so the silence checked below can only come from the pointer
        // leaving, not from the once-per-press limit.
        cloud.invokeOnce = false;
        Down(360, 640);
        Move(360, 645); // still on it, not a drag
        Move(500, 900); // a drag begins and the pointer leaves the button
        Assert.False(cloud.isPointerDown);
        Host.RunFrames(30);
        Assert.Empty(Taken());
    }

    [Fact]
    public void Dragging_moves_the_button_under_the_finger_within_its_range_and_a_quick_drag_is_no_tap()
    {
        var (btn, _) = Cloud();
        var rt = (RectTransform)btn.Transform;
        Down(360, 640);
        Move(400, 700);
        Assert.Equal(new Vector2(40, 60), rt.AnchoredPosition);
        // Unclamped, the offset would be (360, 640). It stops at (305, 582), which keeps the
        // centre 55 px from the side edge and 58 px from the top of the 720 x 1280 screen.
        Move(720, 1280);
        Up(720, 1280); // within 0.1 s of the press
        Assert.Equal(new Vector2(305, 582), rt.AnchoredPosition);
        Assert.Empty(Taken());

        // The button's centre is now at 360 + 305 = 665 and 640 + 582 = 1222, so the second press
        // has to land there.
        Down(665, 1222);
        Move(0, 0);
        Up(0, 0);
        Assert.Equal(new Vector2(-305, -582), rt.AnchoredPosition);
        Assert.Empty(Taken());
    }

    [Fact]
    public void A_range_set_before_the_first_frame_survives_the_start_and_the_scale_follows_the_scaler()
    {
        var scaler = CanvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(750, 1334);
        scaler.MatchWidthOrHeight = 1f;
        var (btn, cloud) = Cloud(c => c.SetTouchMinAndMaxValue(-10, -20, 10, 20));
        Assert.Equal((-10f, -20f, 10f, 20f), (cloud.m_minX, cloud.m_minY, cloud.m_maxX, cloud.m_maxY));
        Assert.Equal(1280f / 1334f, cloud.m_scale, 5);
        Assert.Same(CanvasObject, cloud.XXX);
        Down(360, 640);
        // A pull of (+340, -540), far beyond the custom range, so x stops at the maximum 10 and y
        // at the minimum -20.
        Move(700, 100);
        Up(700, 100);
        Assert.Equal(new Vector2(10, -20), ((RectTransform)btn.Transform).AnchoredPosition);

        scaler.MatchWidthOrHeight = 0.5f;
        var (_, other) = Cloud();
        // The width ratio 0.96 and the height ratio 0.95952 differ only in the fourth decimal, so
        // five digits are needed to tell which one was used.
        Assert.Equal(720f / 750f, other.m_scale, 5);
    }

    [Fact]
    public void AddClick_binds_the_tap_to_a_script_call_and_needs_a_button_component()
    {
        var (btn, cloud) = Cloud();
        using var log = new LogCapture();
        var plain = new SceneObject("Plain");
        cloud.AddClick(plain, Rec("tap"));
        Assert.Contains("Cloud的预设的Plain对象并没有Button组件", log.Errors);
        cloud.AddClick(null, Rec("tap"));
        cloud.AddClick(btn, null);
        Assert.Equal(1, cloud.onClick.ListenerCount); // the test's own listener is still there

        btn.AddComponent<Button>();
        cloud.AddClick(btn, Rec("tap"));
        // Still one listener, but now the script call: binding replaced the test's own listener
        // instead of adding to it.
        Assert.Equal(1, cloud.onClick.ListenerCount);
        Click(360, 640);
        Assert.Equal(new[] { "tap Cloud" }, Names());
        Assert.Empty(Taken()); // earlier listeners were removed

        Lua.SetGlobal("cloud", cloud);
        Lua.DoString("cloud.onPress:AddListener(function() rec('held') end) cloud.interval = 0.2");
        Down(360, 640);
        Host.RunFrames(14);
        Up(360, 640);
        // Only the first two calls are compared, because the hold event repeats until the release
        // and the exact count is not the point.
        Assert.Equal(new[] { "held", "held" }, Names().Take(2));
    }
}
