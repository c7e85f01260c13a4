/*
 * Tests two button helpers: one that calls script functions on press, during a hold and on
 * release, and one that drives an animator flag from pointer events. Simulated pointer input and
 * engine frames move the state on, and the fixture's recorded functions log lines such as "press
 * Btn t @" plus the frame. Calls returns those lines and empties the log, so a bare call to it
 * discards what came before; Names gives them without the frame. Timings are checked in frames, at
 * 60 to the second.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class ButtonPressToolTests : UiFixture
{
    /// <summary>
    /// Builds a button with all three functions and a table, then runs a frame so that it is set up
    /// before any input.
    /// </summary>
    private (SceneObject Btn, ButtonPressTool Tool) Button(Transform? parent = null)
    {
        var btn = Box("Btn", 100, 100, 200, 80, parent);
        var tool = btn.AddComponent<ButtonPressTool>();
        tool.AddPressClick(btn, Rec("press"), Rec("repeat"), Rec("release"), Table("t"));
        Host.RunFrame();
        return (btn, tool);
    }

    [Fact]
    public void Holding_ten_seconds_repeats_faster_and_faster_between_one_press_and_one_release()
    {
        Button();
        Down(150, 130);
        int pressFrame = Time.FrameCount;
        Host.RunFrames(600);
        Up(150, 130);
        var calls = Calls();
        Assert.Equal("press Btn t", calls[0][..calls[0].LastIndexOf(" @", StringComparison.Ordinal)]);
        Assert.StartsWith("release Btn t", calls[^1]);
        var repeats = calls.Where(c => c.StartsWith("repeat Btn t", StringComparison.Ordinal)).Select(FrameOf).ToArray();
        // All calls except the first and the last must be repeats, so press and release happen
        // once each.
        Assert.Equal(calls.Length - 2, repeats.Length);

        // The first repeat comes interval + 0.15 s after the press.
        Assert.InRange(repeats[0] - pressFrame, 15, 17);
        // The first wait of 15 to 17 frames matches 0.1 + 0.15 s = 0.25 s, or 15 frames. From here
        // on, each gap is judged by how long the button had been held.
        for (int i = 1; i < repeats.Length; i++)
        {
            // Hold time at the earlier repeat, less the 0.1 s interval. A repeat 165 frames after
            // the press gives 2.75 - 0.1 = 2.65, so the next must follow in 9 or 10 frames. Gaps
            // within 0.05 s of the switches at 3, 5 and 8 s are not checked, since frame rounding
            // decides which rate applies there.
            float held = (repeats[i - 1] - pressFrame) / 60f - 0.1f;
            int gap = repeats[i] - repeats[i - 1];
            if (held < 2.95f)
            {
                Assert.InRange(gap, 9, 10);     // 0.15 s
            }
            else if (held > 3.05f && held < 4.95f)
            {
                Assert.InRange(gap, 6, 7);      // 0.1 s
            }
            else if (held > 5.05f && held < 7.95f)
            {
                Assert.InRange(gap, 3, 4);      // 0.05 s
            }
            else if (held > 8.05f)
            {
                Assert.Equal(2, gap);           // 0.02 s, but at most one repeat per frame
            }
        }
        // A repeat beyond 9.5 s shows that the fast rate lasts until the release.
        Assert.Contains(repeats, f => (f - pressFrame) / 60f > 9.5f);
    }

    [Fact]
    public void Sliding_off_the_object_pauses_the_repeats_without_resetting_the_hold_and_sliding_back_resumes_them()
    {
        var (_, tool) = Button();
        Down(150, 130);
        Host.RunFrames(60);
        Calls();
        float held = tool.totalTime;
        Move(500, 500);
        Host.RunFrames(60);
        Assert.Empty(Calls());
        // The hold time stands still while the pointer is off the object; it is neither reset nor
        // advanced.
        Assert.Equal(held, tool.totalTime, 3);
        Move(150, 130);
        Host.RunFrames(30);
        Assert.Contains(Calls(), c => c.StartsWith("repeat", StringComparison.Ordinal));
        Assert.True(tool.totalTime > held);
        Up(150, 130);
        Assert.Single(Calls(), c => c.StartsWith("release", StringComparison.Ordinal));
    }

    [Fact]
    public void A_press_that_becomes_a_drag_stops_repeating_and_its_release_calls_only_the_release_function()
    {
        var list = Box("List", 0, 0, 600, 400);
        // The listener makes the list a drag target, so moving the pointer on its child button
        // turns the press into a drag of the list.
        EventTriggerListener.Get(list);
        var (_, tool) = Button(list.Transform);
        int guide = 0;
        tool.AddNewbieGuideClick(() => guide++);
        Down(150, 130);
        Host.RunFrames(30);
        Assert.Contains(Calls(), c => c.StartsWith("repeat", StringComparison.Ordinal));
        Move(150, 150); // a drag of the list
        Host.RunFrames(60);
        Assert.Empty(Calls());
        Up(150, 150);
        // The release function runs even after a drag, but the native callback needs a real click.
        Assert.Equal(new[] { "release Btn t" }, Names());
        Assert.Equal(0, guide);

        // A real press: the release function, then the native callback.
        var order = new List<string>();
        // Calls().Length records how many script calls came before the callback, and empties the
        // log as it does so.
        tool.AddNewbieGuideClick(() => order.Add("guide " + Calls().Length));
        Click(150, 130);
        Assert.Equal(new[] { "guide 2" }, order); // press and release already recorded
        Host.RunFrames(60);
        Assert.Empty(Calls()); // no press record left after the release
    }

    [Fact]
    public void Disabling_forgets_the_press_so_a_hold_continues_without_repeats()
    {
        var (_, tool) = Button();
        Down(150, 130);
        Host.RunFrames(30);
        // The pointer stays down throughout; disabling drops the press record, and enabling again
        // does not bring it back.
        tool.Enabled = false;
        tool.Enabled = true;
        Calls();
        Host.RunFrames(60);
        Assert.Empty(Calls());
        Assert.Equal(0, tool.mPointerDownGameObjectInstanceID);
    }

    [Fact]
    public void Missing_functions_and_table_are_skipped_and_the_table_argument_is_nil()
    {
        var btn = Box("Btn", 100, 100, 200, 80);
        var tool = btn.AddComponent<ButtonPressTool>();
        tool.AddPressClick(btn, null, Rec("repeat"), null, null);
        Host.RunFrame();
        Down(150, 130);
        // 20 frames allow exactly one repeat: the first comes after about 15, the next at least 9
        // later.
        Host.RunFrames(20);
        Up(150, 130);
        Assert.Equal(new[] { "repeat Btn nil" }, Names());
    }

    [Fact]
    public void Scripts_bind_the_three_functions_the_interval_and_the_release_callback()
    {
        var btn = Box("Btn", 100, 100, 200, 80);
        var tool = btn.AddComponent<ButtonPressTool>();
        Lua.SetGlobal("tool", tool);
        Lua.SetGlobal("btn", btn);
        Lua.DoString("""
            tool:AddPressClick(btn, function(go, t) rec('p', go, t) end, nil, function(go, t) rec('r', go, t) end, { k = 'x' })
            tool.interval = 0.5
            tool:AddNewbieGuideClick(function() rec('guide') end)
            """);
        Assert.Equal(0.5f, tool.interval);
        Host.RunFrame();
        // The half-second interval keeps a short click clear of repeats, and the repeat function
        // is nil anyway.
        Click(150, 130);
        Assert.Equal(new[] { "p Btn x", "r Btn x", "guide" }, Names());
    }
}

/// <summary>
/// Covers the press animation, with the pointer handlers called directly. With no animator the
/// component disables itself at start and its handlers must do nothing; with one, it holds the
/// "ButtonDown" flag true between press and release.
/// </summary>
public class ButtonScaleAnimTests : UiFixture
{
    [Fact]
    public void Without_an_animator_it_turns_itself_off_at_start_and_presses_pass_through()
    {
        var btn = Box("Btn", 100, 100, 200, 80);
        var anim = btn.AddComponent<ButtonScaleAnim>();
        Host.RunFrame();
        Assert.False(anim.Enabled);
        Assert.Null(anim.anim);
        Click(150, 130);
        anim.OnPointerDown(new PointerEvent(null));
        anim.OnPointerUp(new PointerEvent(null));
    }

    [Fact]
    public void It_takes_the_objects_animator_off_and_drives_button_down()
    {
        var btn = Box("Btn", 100, 100, 200, 80);
        var animator = btn.AddComponent<Engine.Animation.StateAnimator>();
        var press = btn.AddComponent<ButtonScaleAnim>();
        // No frame has run yet, so the animator is found and switched off while the component is
        // being added.
        Assert.Same(animator, press.anim);
        Assert.False(animator.Enabled);
        press.OnPointerDown(new PointerEvent(null));
        Assert.True(animator.GetBool("ButtonDown"));
        press.OnPointerUp(new PointerEvent(null));
        Assert.False(animator.GetBool("ButtonDown"));
    }
}
