/*
 * Checks how GroupScaleAnim scales a button and its companions on press and release, and which
 * clicks it passes on to a script function. A test builds boxes, adds the component, usually binds
 * it with AddClick, and runs a frame before sending pointer input. Scales are then read frame by
 * frame, or after enough frames for the animation to end, and the recorded script calls are
 * compared as text. The boxes, input helpers, call recorder and Lua state come from the base
 * fixture.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class GroupScaleAnimTests : UiFixture
{
    /// <summary>
    /// Differs from Vector3.One so that a return to the saved scale cannot be mistaken for a reset
    /// to one.
    /// </summary>
    private static readonly Vector3 Saved = new(1.5f, 1.5f, 1f);

    /// <summary>
    /// At 60 frames a second this is about 0.67 s, more than the half second in which a second
    /// click is dropped, so a test's first click counts.
    /// </summary>
    public GroupScaleAnimTests() => Host.RunFrames(40); // past the first debounce window of the run

    private (SceneObject Btn, GroupScaleAnim Anim) Button(Vector3? scale = null)
    {
        var btn = Box("Btn", 100, 100, 200, 80);
        btn.Transform.LocalScale = scale ?? Vector3.One;
        var anim = btn.AddComponent<GroupScaleAnim>();
        return (btn, anim);
    }

    private static Transform HitChild(SceneObject btn) => btn.Transform.Find("Raycast")!;

    /// <summary>
    /// Counts by name instead of using Find, which yields a single match and would hide a duplicate
    /// hit child.
    /// </summary>
    private static int HitChildren(SceneObject btn) => btn.Transform.Children.Count(c => c.Name == "Raycast");

    [Fact]
    public void A_press_shrinks_to_the_min_factor_and_a_release_overshoots_and_settles_on_the_saved_scale_while_the_hit_area_keeps_its_size()
    {
        var (btn, anim) = Button(Saved);
        var sibling = Box("Badge", 400, 100, 40, 40);
        sibling.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var child = Box("Icon", 10, 10, 20, 20, btn.Transform);
        child.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // The group holds an unrelated box and a child of the button, because the two must be
        // treated differently below.
        anim.groupGo = new[] { sibling, child };
        anim.AddClick(btn, true, Rec("click"), null);
        Host.RunFrame();
        var hit = HitChild(btn);
        // Icon was parented to the button earlier, so index 0 shows that the hit child is placed
        // ahead of existing children and not appended.
        Assert.Equal(0, hit.SiblingIndex);

        var trace = new List<float>();
        // Samples are taken before each frame runs, so the first one is the scale right after the
        // press. While the button goes from 1.5 to 1.35, the hit child must grow from 1 to 1/0.9
        // locally for its world scale to stay 1.5.
        Down(150, 130);
        for (int i = 0; i < 12; i++)
        {
            trace.Add(btn.Transform.LocalScale.X);
            Assert.Equal(Saved.X, hit.LossyScale.X, 4);   // the hit area stays at the unscaled size
            Assert.Equal(Saved.Y, hit.LossyScale.Y, 4);
            Host.RunFrame();
        }
        // Pairs each sample with the next one, so the shrink may pause but must not grow at any
        // step. The whole trace is the failure message.
        Assert.True(trace.Zip(trace.Skip(1)).All(p => p.Second <= p.First), string.Join(",", trace));
        Assert.Equal(Saved * 0.9f, btn.Transform.LocalScale);
        // The factor applies to the companion's own scale on all three axes: 2 * 0.9 = 1.8 and 1 *
        // 0.9 = 0.9.
        Assert.Equal(new Vector3(1.8f, 1.8f, 0.9f), sibling.Transform.LocalScale);
        // Scaling the child as well would shrink it twice on screen, by 0.9 * 0.9 = 0.81.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), child.Transform.LocalScale); // follows its parent only
        Assert.False(anim.IsShrinking);

        trace.Clear();
        Up(150, 130);
        for (int i = 0; i < 20; i++)
        {
            trace.Add(btn.Transform.LocalScale.X);
            Assert.Equal(Saved.X, hit.LossyScale.X, 4);
            Host.RunFrame();
        }
        // The peak is relative to the saved scale, 1.5 * 1.1 = 1.65, and has to be reached on a
        // sampled frame, not just approached.
        Assert.Equal(Saved.X * 1.1f, trace.Max(), 5);
        Assert.Equal(Saved, btn.Transform.LocalScale);
        Assert.Equal(new Vector3(2f, 2f, 1f), sibling.Transform.LocalScale);
        Assert.Equal(Vector3.One, hit.LocalScale);
        Assert.False(anim.IsSettling);
        Assert.Equal(new[] { "click Btn" }, Names());
    }

    [Theory]
    [InlineData(0.4f, 1f, 1)]
    [InlineData(0.6f, 1f, 2)]
    [InlineData(0.4f, 0f, 1)] // the game paused: the debounce runs on unscaled time all the same
    [InlineData(0.6f, 0f, 2)]
    public void Clicks_closer_than_half_a_second_of_real_time_call_the_script_once(float gap, float timeScale, int expected)
    {
        // The gap becomes frames at 60 a second less two: 0.4 gives 22 and 0.6 gives 34, on either
        // side of the 30 frames that make up half a second. The time scale changes only after the
        // binding frame, and a value of 0 must not alter the result.
        var (btn, anim) = Button();
        anim.AddClick(btn, true, Rec("click"), Table("panel"));
        Host.RunFrame();
        Time.TimeScale = timeScale;
        Click(150, 130);
        Host.RunFrames((int)MathF.Round(gap * 60f) - 2);
        Click(150, 130);
        Assert.Equal(Enumerable.Repeat("click Btn panel", expected), Names());
    }

    [Fact]
    public void A_click_the_engine_reports_outside_the_hit_area_or_as_part_of_a_drag_is_ignored()
    {
        var (btn, anim) = Button();
        // The button spans x 100 to 300 and the tip 310 to 370, so the release at x 330 hits a
        // child of the button but misses the button's own area.
        Box("Tip", 210, 0, 60, 30, btn.Transform); // sticks out to the right of the button
        anim.AddClick(btn, false, Rec("click"), null);
        Host.RunFrame();
        Down(150, 130);
        Up(330, 110); // over the tip: the engine reports a click on the button
        Assert.Empty(Calls());
        // The handler is called directly with a position inside the button, which leaves the drag
        // flag as the only reason to reject the click.
        anim.OnPointerClick(new PointerEvent(null) { Position = new Vector2(150, 130), Dragging = true });
        Assert.Empty(Calls());
        // This click follows at once and still counts, so the ignored ones did not start a
        // debounce window.
        Click(150, 130);
        Assert.Equal(new[] { "click Btn" }, Names());
        Assert.Equal(Vector3.One, btn.Transform.LocalScale); // scale feedback off
    }

    [Fact]
    public void A_press_that_becomes_a_drag_of_the_list_under_it_calls_nothing()
    {
        var list = Box("List", 0, 0, 600, 400);
        EventTriggerListener.Get(list); // takes the drags
        var btn = Box("Btn", 100, 100, 200, 80, list.Transform);
        var anim = btn.AddComponent<GroupScaleAnim>();
        anim.AddClick(btn, true, Rec("click"), null);
        Host.RunFrame();
        Down(150, 130);
        Move(150, 145); // 15 px: a drag
        Up(150, 145);
        // Gives the scale time to return from the press, so that the last check sees the resting
        // state.
        Host.RunFrames(20);
        Assert.Empty(Calls());
        Assert.Equal(Vector3.One, btn.Transform.LocalScale);
    }

    [Fact]
    public void Binding_the_same_object_again_keeps_one_hit_child_and_replaces_only_function_table_and_switch()
    {
        var (btn, anim) = Button(Saved);
        // A null object is refused with false and leaves the component free to be bound
        // afterwards.
        Assert.False(anim.AddClick(null, true, Rec("x"), null));
        Assert.True(anim.AddClick(btn, true, Rec("first"), null));
        // If the second AddClick saved the scale again, the button would later rest at 1 instead
        // of 1.5.
        btn.Transform.LocalScale = Vector3.One; // not saved again by the second call
        Assert.True(anim.AddClick(btn, false, Rec("second"), Table("t")));
        Assert.Equal(1, HitChildren(btn));
        Host.RunFrame();
        Click(150, 130);
        Assert.Equal(new[] { "second Btn t" }, Names());
        // Disabling restores the resting scale at once, with no frame run in between.
        anim.Enabled = false;
        Assert.Equal(Saved, btn.Transform.LocalScale); // the first saved scale is what it rests at

        var sound = btn.GetComponent<ButtonSoundPlay>()!;
        // Binding adds a click sound when the object has none, and the second binding must not add
        // another.
        Assert.Equal(SoundName.ButtonIcon, sound.audioName);
        Assert.Single(btn.GetComponents<ButtonSoundPlay>());

        var other = Box("Other", 400, 100, 50, 50);
        // A different object becomes the new main object and gets a hit child of its own.
        Assert.True(anim.AddClick(other, true, Rec("third"), null));
        Assert.Equal((1, 1), (HitChildren(btn), HitChildren(other))); // the old hit child stays where it was
        Assert.Same(other, anim.mainGo);
    }

    [Fact]
    public void An_existing_click_sound_is_kept()
    {
        var (btn, anim) = Button();
        var sound = btn.AddComponent<ButtonSoundPlay>();
        sound.SetType(SoundName.ButtonClose);
        // A null function is accepted, and binding must leave the sound type chosen beforehand
        // untouched.
        anim.AddClick(btn, true, null, null);
        Assert.Equal(SoundName.ButtonClose, btn.GetComponent<ButtonSoundPlay>()!.audioName);
        Assert.Single(btn.GetComponents<ButtonSoundPlay>());
    }

    [Fact]
    public void Removing_a_companion_stops_it_scaling_and_removing_a_stranger_changes_nothing()
    {
        var (btn, anim) = Button();
        var a = Box("A", 400, 100, 40, 40);
        var b = Box("B", 500, 100, 40, 40);
        anim.AddClick(btn, true, null, null);
        anim.Add(a);
        anim.Add(b);
        // Removing an object outside the group, removing null and adding null must all leave the
        // count at two.
        anim.Remove(Box("Stranger", 0, 0, 1, 1));
        anim.Remove(null);
        anim.Add(null);
        Assert.Equal(2, anim.GroupCount);
        anim.Remove(b);
        Host.RunFrame();
        Down(150, 130);
        Host.RunFrames(10);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), a.Transform.LocalScale);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
    }

    [Fact]
    public void Hiding_a_button_in_mid_press_puts_it_back_at_rest()
    {
        var (btn, anim) = Button(Saved);
        var sibling = Box("Badge", 400, 100, 40, 40);
        anim.AddClick(btn, true, null, null);
        anim.Add(sibling);
        Host.RunFrame();
        Down(150, 130);
        Host.RunFrames(3);
        // Proves that three frames really stop partway through the shrink; otherwise the hide
        // would not be tested in mid press.
        Assert.NotEqual(Saved, btn.Transform.LocalScale);
        btn.SetActive(false);
        // Checked without running a frame, so hiding itself must restore both the button and its
        // companion.
        Assert.Equal(Saved, btn.Transform.LocalScale);
        Assert.Equal(Vector3.One, sibling.Transform.LocalScale);
        btn.SetActive(true);
        Host.RunFrames(10);
        Assert.Equal(Saved, btn.Transform.LocalScale); // the shrink ended with the hide
    }

    [Fact]
    public void Before_the_first_frame_it_binds_its_template_object_and_group_and_times_and_factors_can_be_changed()
    {
        var holder = Box("Holder", 0, 0, 10, 10);
        var btn = Box("Btn", 100, 100, 200, 80);
        var companion = Box("C", 400, 100, 40, 40);
        var anim = holder.AddComponent<GroupScaleAnim>();
        // The fields are filled in without AddClick, so the first frame has to do the binding, and
        // to mainGo rather than to the object that carries the component.
        anim.mainGo = btn;
        // The empty slot must be skipped, which is why the group count below is 1.
        anim.groupGo = new[] { companion, null! };
        anim.SetScale(0.5f, 2f);
        anim.SetTime(0.05f, 0.05f, 0.05f);
        Host.RunFrame();
        Assert.Same(btn.Transform, anim.MainTransform);
        Assert.Equal(1, HitChildren(btn));
        Assert.Equal(0, HitChildren(holder));
        Assert.Equal(1, anim.GroupCount);
        anim.OnPointerDown(new PointerEvent(null));
        // A time of 0.05 s is three frames at 60 a second, so six are enough for the shrink to
        // finish.
        Host.RunFrames(6);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), btn.Transform.LocalScale);
        // The hit child makes up for the shrink with the inverse factor, 1 / 0.5 = 2.
        Assert.Equal(new Vector3(2f, 2f, 2f), HitChild(btn).LocalScale);
    }

    [Fact]
    public void A_main_scale_with_a_zero_component_leaves_that_component_of_the_hit_area_alone()
    {
        var (btn, anim) = Button(new Vector3(1f, 1f, 0f));
        anim.AddClick(btn, true, null, null);
        Host.RunFrame();
        anim.OnPointerDown(new PointerEvent(null));
        Host.RunFrames(10);
        // X and Y get 1 / 0.9, about 1.11. On Z the same division would be 0 / 0, so that
        // component has to keep its 1.
        var s = HitChild(btn).LocalScale;
        Assert.Equal(new Vector3(1f / 0.9f, 1f / 0.9f, 1f), s);
        Assert.False(float.IsNaN(s.Z) || float.IsInfinity(s.Z));
    }

    [Fact]
    public void Scripts_bind_a_click_and_reach_the_hit_area()
    {
        var (btn, anim) = Button();
        Lua.SetGlobal("anim", anim);
        Lua.SetGlobal("btn", btn);
        // The script passes a Lua function and table through AddClick and reads members back, so
        // this covers the binding names and conversions as well as the click.
        var r = Lua.DoString("""
            local ok = anim:AddClick(btn, true, function(go, t) rec('lua', go, t) end, { k = 'tbl' })
            anim:SetScale(0.8, 1.2)
            anim:SetTime(0.1, 0.1, 0.1)
            return ok, anim._uiRaycast ~= nil, anim.mainGo.name
            """)!;
        Assert.Equal((true, true, "Btn"), ((bool)r[0]!, (bool)r[1]!, (string)r[2]!));
        Host.RunFrame();
        Click(150, 130);
        Assert.Equal(new[] { "lua Btn tbl" }, Names());
    }
}
