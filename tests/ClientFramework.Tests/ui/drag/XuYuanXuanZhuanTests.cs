/*
 * Tests a carousel that places cards on a circle, turns idly, follows a finger and brings a tapped
 * card to the front. The constructor builds four cards with buttons and one inactive child, and
 * registers Lua recorders for taps and for the return to idle turning. Nothing moves until
 * `SetKaPai` lays the cards out, so the tests call it first. Many then set `mRotateSpeed` to zero
 * so that idle turning does not disturb the angles they measure.
 */
using Engine;
using Engine.Lua;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class XuYuanXuanZhuanTests : UiFixture
{
    private readonly SceneObject _centre;
    private readonly XuYuanXuanZhuan _wheel;
    private readonly List<SceneObject> _cards = new();
    private readonly List<Button> _buttons = new();

    public XuYuanXuanZhuanTests()
    {
        // Records the tag, the arguments and the frame number in `calls`, so a test can check both
        // what was reported and when.
        Lua.DoString("function recn(tag, ...) local t = { tag } for i = 1, select('#', ...) do t[#t + 1] = tostring((select(i, ...))) end t[#t + 1] = '@' .. Time.frameCount calls[#calls + 1] = table.concat(t, ' ') end", "recn");
        _centre = new SceneObject("Wheel");
        for (int i = 0; i < 4; i++)
        {
            var card = new SceneObject("Card" + i, _centre.Transform);
            _buttons.Add(new SceneObject("Button", card.Transform).AddComponent<Button>());
            _cards.Add(card);
        }
        // An inactive child must get no place on the circle. Counting it would give five cards and
        // steps of 72 degrees instead of 90.
        var hidden = new SceneObject("Hidden", _centre.Transform);
        hidden.SetActive(false);
        _wheel = _centre.AddComponent<XuYuanXuanZhuan>();
        _wheel.AddBTClickListener(RecN("click"));
        _wheel.AddAutoRotateListener(RecN("rotate"));
        Host.RunFrame();
    }

    private LuaFunction RecN(string tag) => (LuaFunction)Lua.DoString($"return function(...) recn('{tag}', ...) end", "fn")![0]!;

    /// <summary>
    /// Compares by distance, because positions computed with sine and cosine are rarely exact.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 0.5f) =>
        Assert.True((expected - actual).Magnitude < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Frozen_until_the_cards_are_laid_out_on_the_circle_at_quarter_turns()
    {
        Host.RunFrames(10);
        Assert.Equal(0f, _centre.Transform.LocalEulerAngles.Y);
        _wheel.SetKaPai();
        Assert.Equal(_cards.Select(c => c.Transform), _wheel.mTrlist);
        // Card i sits at angle i × 360 / 4 on a circle of radius 320, with x from the cosine and z
        // from the sine. Card 1 is at 90 degrees, hence (0, 0, 320).
        Near(new Vector3(320, 0, 0), _cards[0].Transform.LocalPosition);
        Near(new Vector3(0, 0, 320), _cards[1].Transform.LocalPosition);
        Near(new Vector3(-320, 0, 0), _cards[2].Transform.LocalPosition);
        Near(new Vector3(0, 0, -320), _cards[3].Transform.LocalPosition);
    }

    [Fact]
    public void Nearer_cards_draw_on_top_lower_and_larger_and_the_circle_turns_idly()
    {
        _wheel.SetKaPai();
        _wheel.mRotateSpeed = 0f;
        Host.RunFrame();
        // card 3 is nearest (z = -320), card 1 farthest
        Assert.Equal(3, _cards[3].Transform.SiblingIndex); // the last of the four laid-out cards
        // At z = -320 this gives 20 × -339 × 0.125 = -847.5, so the nearest card is the lowest.
        Assert.Equal(20f * (-320f - 19f) * 0.125f, _cards[3].Transform.LocalPosition.Y, 3);
        // The same depth term with its sign reversed: 1 + 0.3 × 42.375 = 13.7125. For card 1 at z
        // = 320 it gives -10.2875, which is why the nearer card compares as larger.
        Assert.Equal(1f + 0.3f * (-320f - 19f) * -0.125f, _cards[3].Transform.LocalScale.X, 3);
        Assert.True(_cards[3].Transform.LocalScale.X > _cards[1].Transform.LocalScale.X);

        _wheel.mRotateSpeed = 10f;
        Host.RunFrames(60);
        // The speed is in degrees per second, so the angle is elapsed time multiplied by 10.
        Assert.Equal(60 * Time.DeltaTime * 10f, _centre.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_finger_sliding_sideways_turns_the_circle_and_a_mouse_does_nothing()
    {
        _wheel.SetKaPai();
        _wheel.mRotateSpeed = 0f;
        // A mouse drag of 100 pixels comes first and must leave the angle at zero, so the turn
        // measured below comes from the touch alone.
        Host.Input.Press(new Vector2(100, 100)); Host.RunFrame();
        Host.Input.MoveMouse(new Vector2(200, 100)); Host.RunFrame();
        Host.Input.Release(); Host.RunFrame();
        Assert.Equal(0f, _centre.Transform.LocalEulerAngles.Y, 3);

        Host.Input.TouchBegin(0, new Vector2(300, 100)); Host.RunFrame();
        Host.Input.TouchMove(0, new Vector2(250, 100)); Host.RunFrame();
        Host.Input.TouchEnd(0, new Vector2(250, 100)); Host.RunFrame();
        // Sliding 50 pixels to the left turns the circle by +10 degrees, at 0.2 degrees per pixel.
        Assert.Equal(50f * 0.2f, _centre.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Tapping_the_card_at_the_back_turns_it_to_the_front_then_reports_its_index_and_resumes_after_the_pause()
    {
        _wheel.SetKaPai();
        _wheel.mRotateSpeed = 0f;
        Host.RunFrame();
        int start = Time.FrameCount;
        _buttons[1].OnClick.Invoke();
        _buttons[0].OnClick.Invoke(); // ignored while turning
        // Card 1 starts at the back, half a circle from the front. At 70 degrees per second that
        // takes about 2.57 s.
        var turn = 180f / 70f;
        // Stops three frames short to show that nothing is reported early. The six frames after it
        // straddle the expected arrival, leaving room for rounding.
        Host.RunFrames((int)(turn / Time.DeltaTime) - 3);
        Assert.Empty(Names());
        Host.RunFrames(6);
        var calls = Calls();
        Assert.Single(calls);
        Assert.StartsWith("click 1", calls[0]);
        Assert.Equal(turn, (FrameOf(calls[0]) - start) * Time.DeltaTime, 1);
        // The front is the -z direction. Height is left out because the layout also moves cards up
        // and down with depth.
        var rel = _cards[1].Transform.Position - _centre.Transform.Position;
        Assert.True(Vector3.Angle(new Vector3(rel.X, 0, rel.Z), new Vector3(0, 0, -1)) < 1f, rel.ToString());

        // Idle speed is restored now so that any turning during the pause would show up in the
        // angle.
        _wheel.mRotateSpeed = 10f;
        var y = _centre.Transform.LocalEulerAngles.Y;
        // The pause is bracketed: still frozen after 1.8 s, over by 2.2 s. Its end is reported as
        // "rotate" and clears `mIsSelect`, and turning resumes on the next frame.
        Host.RunFrames((int)(1.8f / Time.DeltaTime));
        Assert.Empty(Names());
        Assert.Equal(y, _centre.Transform.LocalEulerAngles.Y, 3); // no turning during the pause
        Host.RunFrames((int)(0.4f / Time.DeltaTime));
        Assert.Equal(new[] { "rotate" }, Names());
        Assert.False(_wheel.mIsSelect);
        Host.RunFrame();
        Assert.NotEqual(y, _centre.Transform.LocalEulerAngles.Y);
    }

    [Fact]
    public void A_return_speed_of_zero_turns_at_once()
    {
        _wheel.SetKaPai();
        _wheel.mRotateSpeed = 0f;
        _wheel.mReturnSelfSpeed = 0f;
        Host.RunFrame();
        // No frame runs after this call, so both the turn and the report must happen inside it.
        _wheel.KaPaiClick(_cards[2].Transform, 2);
        Assert.StartsWith("click 2", Calls().Single());
        var rel = _cards[2].Transform.Position - _centre.Transform.Position;
        Assert.True(Vector3.Angle(new Vector3(rel.X, 0, rel.Z), new Vector3(0, 0, -1)) < 1f, rel.ToString());
    }

    [Fact]
    public void Freezing_stops_layout_and_turning_and_cards_without_a_button_are_skipped()
    {
        // Card 0 stays but loses its button, so `SetKaPai` has to lay out a card it cannot attach
        // a click handler to.
        EngineObject.Destroy(_buttons[0].SceneObject);
        Host.RunFrame();
        _wheel.SetKaPai();
        _wheel.SetSelectKapaiState(true);
        var y = _centre.Transform.LocalEulerAngles.Y;
        Host.RunFrames(30);
        Assert.Equal(y, _centre.Transform.LocalEulerAngles.Y);
        // Releasing the freeze is enough for idle turning to resume at the default speed; the
        // cards need no new layout.
        _wheel.SetSelectKapaiState(false);
        Host.RunFrames(3);
        Assert.NotEqual(y, _centre.Transform.LocalEulerAngles.Y);
    }

    [Fact]
    public void Scripts_lay_out_tap_and_tune_the_carousel()
    {
        Lua.SetGlobal("wheel", _wheel);
        Lua.SetGlobal("card", _cards[2].Transform);
        // The new listener replaces the "click" one from the constructor, so a single "tap 2" is
        // recorded. With a return speed of zero it arrives before the script ends.
        Lua.DoString("""
            wheel.mRotateSpeed = 0
            wheel.mReturnSelfSpeed = 0
            wheel:AddBTClickListener(function(i) recn('tap', i) end)
            wheel:SetKaPai()
            wheel:SetSelectKapaiState(false)
            wheel:KaPaiClick(card, 2)
            """);
        Assert.Equal(0f, _wheel.mRotateSpeed);
        Assert.StartsWith("tap 2", Calls().Single());
    }
}
