/*
 * Tests dragging formation cards between six slots with simulated mouse and touch input. The
 * constructor builds the object tree the tool searches, then adds the tool and runs a frame so it
 * can find its cards. Lua callbacks made by `RecN` and `Allow` append to a script-side `calls`
 * list. `Names` and `Calls` from the base fixture read that list and empty it, so each read
 * returns only what happened since the last one. A bare `Names()` call therefore just discards
 * earlier entries.
 */
using Engine;
using Engine.Lua;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class DragImagePosToolTests : UiFixture
{
    private readonly SceneObject _root;
    private readonly DragImagePosTool _tool;

    // Six 100x100 slot cards in a row at x = 0, 150, ..., 750, y = 100, under the panel.
    public DragImagePosToolTests()
    {
        var gui = new SceneObject("GuiCamera", CanvasObject.Transform);
        Stretch(gui.AddComponent<RectTransform>());
        var panel = new SceneObject("Panel", gui.Transform);
        var prt = panel.AddComponent<RectTransform>();
        Stretch(prt);
        _root = new SceneObject("Formation", panel.Transform);
        // Every level down to the slots is stretched over its parent, so a ModelRoot's anchored
        // position can be compared directly with pointer coordinates.
        var rrt = _root.AddComponent<RectTransform>();
        Stretch(rrt);
        var embattle = new SceneObject("Embattle", _root.Transform);
        var ert = embattle.AddComponent<RectTransform>();
        Stretch(ert);
        for (int i = 1; i <= 6; i++)
        {
            var slot = new SceneObject("Card" + i, embattle.Transform);
            var srt = slot.AddComponent<RectTransform>();
            Stretch(srt);
            // The ModelRoot is the part that moves: `CardRectTransform` for slot 2 reads (150,
            // 100), the position given to this box, not that of the stretched slot around it.
            Box("ModelRoot", (i - 1) * 150, 100, 100, 100, slot.Transform);
        }
        _tool = _root.AddComponent<DragImagePosTool>();
        Lua.DoString("function recn(tag, ...) local t = { tag } for i = 1, select('#', ...) do t[#t + 1] = tostring((select(i, ...))) end t[#t + 1] = '@' .. Time.frameCount calls[#calls + 1] = table.concat(t, ' ') end", "recn");
        Host.RunFrame();
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
    }

    private LuaFunction RecN(string tag) => (LuaFunction)Lua.DoString($"return function(...) recn('{tag}', ...) end", "fn")![0]!;

    /// <summary>
    /// The permission callback: returning true lets the pick-up go ahead, although it records
    /// itself under the tag "forbid".
    /// </summary>
    private LuaFunction Allow(bool allow) =>
        (LuaFunction)Lua.DoString($"return function(slot) recn('forbid', slot) return {(allow ? "true" : "false")} end", "fn")![0]!;

    private void Listen(bool allow = true) =>
        _tool.AddListener(RecN("drop"), Allow(allow), RecN("start"), RecN("end"), RecN("hover"));

    /// <summary>
    /// The horizontal centre of a card: slot 5 gives 4 × 150 + 50 = 650. Slots count from 1.
    /// </summary>
    private static float X(int slot) => (slot - 1) * 150 + 50;

    private Vector2 CardPos(int slot) => _tool.cds[slot - 1].CardRectTransform!.AnchoredPosition;

    [Fact]
    public void Finds_the_six_slot_cards_and_the_panel()
    {
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, _tool.cds.Select(c => c.CardPositionNum));
        Assert.All(_tool.cds, c => Assert.NotNull(c.CardRectTransform));
        Assert.NotNull(_tool.rect);
    }

    [Fact]
    public void Dropping_card_2_on_slot_5_reports_both_slots_and_puts_the_card_back()
    {
        Listen();
        Down(X(2), 150);
        Move(X(3), 160);
        Assert.Equal(new Vector2(X(3), 160), CardPos(2)); // its pivot follows the pointer
        Move(X(5), 150);
        Up(X(5), 150);
        // Hover reports are dropped here because their number depends on the hover interval, not
        // on the drop being tested.
        var calls = Names().Where(c => !c.StartsWith("hover", StringComparison.Ordinal)).ToArray();
        // A release over another slot reports "drop" with the source slot, then the target. "end"
        // is not sent as well.
        Assert.Equal(new[] { "forbid 2", "start 2", "drop 2 5" }, calls);
        Assert.Equal(new Vector2(150, 100), CardPos(2));
        Assert.False(_tool.InRange);
    }

    [Fact]
    public void Dropping_on_empty_space_reports_the_slot_and_the_drag_time()
    {
        Listen();
        Down(X(2), 150);
        for (int i = 0; i < 30; i++)
        {
            // The cards span y 100 to 200, so a pointer at 400 or above is over none of them.
            Move(X(2), 400 + i); // above the row, over no slot
        }
        Up(X(2), 430);
        var end = Names().Single(c => c.StartsWith("end", StringComparison.Ordinal)).Split(' ');
        Assert.Equal("2", end[1]);
        // The time covers the 30 moves plus one more frame, so the press and release frames do not
        // both count.
        Assert.Equal(31 * Time.DeltaTime, float.Parse(end[2], System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Equal(new Vector2(150, 100), CardPos(2));
        Assert.Equal(0f, _tool.mDragTime);
    }

    [Fact]
    public void Hovering_reports_the_slot_at_most_every_interval_and_only_on_change_and_leaving_reports_0()
    {
        Listen();
        Down(X(2), 150);
        Names();
        for (int i = 0; i < 40; i++)
        {
            // The pointer shifts by one pixel each frame, so it keeps moving while the slot under
            // it stays the same. 40 such frames must give one report.
            Move(X(4) + (i % 2), 150); // wiggle over slot 4
        }
        var hovers = Calls();
        Assert.Equal(new[] { "hover 4" }, hovers.Select(c => c[..c.LastIndexOf(" @", StringComparison.Ordinal)]));
        for (int i = 0; i < 40; i++)
        {
            Move(X(4), 400 + i); // off every slot
        }
        // Leaving the slots counts as a change and is reported as slot 0. It also clears the
        // remembered slot, so coming back to slot 4 is reported again.
        Assert.Equal(new[] { "hover 0" }, Names());
        for (int i = 0; i < 15; i++)
        {
            Move(X(4), 150 + (i % 2));
        }
        Assert.Equal(new[] { "hover 4" }, Names()); // back over slot 4: reported again, once
    }

    [Fact]
    public void Hover_checks_are_spaced_by_the_interval()
    {
        Listen();
        Down(X(2), 150);
        Names();
        var seen = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            // The slot differs on every frame, so only the interval can hold reports back.
            Move(i % 2 == 0 ? X(4) : X(5), 150); // alternates every frame
            seen.AddRange(Calls().Select(FrameOf));
        }
        Assert.True(seen.Count >= 2);
        // Pairs each report's frame with the next and turns the difference into seconds. The small
        // tolerance below absorbs float rounding at the 0.2 s limit.
        var gaps = seen.Zip(seen.Skip(1), (a, b) => (b - a) * Time.DeltaTime);
        Assert.All(gaps, g => Assert.True(g > 0.2f - 1e-4f, g.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_refused_pick_up_starts_nothing_and_skips_the_rest_of_the_frame()
    {
        Listen(allow: false);
        Down(X(2), 150);
        Move(X(5), 150);
        Up(X(5), 150);
        // Permission is asked once for the press; later moves with the pointer still down do not
        // ask again.
        Assert.Equal(new[] { "forbid 2" }, Names());
        Assert.False(_tool.InRange);
        Assert.Equal(new Vector2(150, 100), CardPos(2));
    }

    [Fact]
    public void Without_a_permission_function_no_drag_starts()
    {
        // A null permission function counts as a refusal.
        _tool.AddListener(RecN("drop"), null, RecN("start"), RecN("end"), RecN("hover"));
        Down(X(2), 150);
        Move(X(5), 150);
        Up(X(5), 150);
        Assert.Empty(Names());
        Assert.False(_tool.InRange);
    }

    [Fact]
    public void Suspending_mid_drag_puts_the_card_back_without_a_callback_and_resuming_needs_a_new_press()
    {
        Listen();
        Down(X(2), 150);
        Move(X(3), 180);
        Names();
        // Suspending returns the card at once, without waiting for a frame or the release. Neither
        // "drop" nor "end" is reported.
        _tool.SetCanDrag(false);
        Assert.Equal(new Vector2(150, 100), CardPos(2));
        Move(X(5), 150);
        Up(X(5), 150);
        _tool.SetCanDrag(true);
        // Moving after the resume must not revive the old drag; only a new press may start one.
        Move(X(6), 150);
        Assert.Empty(Names());
        Assert.False(_tool.InRange);
        Assert.Equal(new Vector2(150, 100), CardPos(2));
    }

    [Fact]
    public void A_missing_slot_card_is_passed_over()
    {
        // Index 2 is slot 3. Its entry stays in `cds` after the card is destroyed, so the tool has
        // to skip it both when picking up and when dropping.
        EngineObject.Destroy(_tool.cds[2].CardRectTransform!.SceneObject);
        Host.RunFrame();
        Listen();
        Down(X(3), 150);          // where card 3 was
        Up(X(3), 150);
        Assert.Equal(Array.Empty<string>(), Names());
        Down(X(2), 150);
        Move(X(3), 150);
        Up(X(3), 150);            // no slot 3 to drop on
        Assert.Contains(Names(), c => c.StartsWith("end 2", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_touch_drives_a_drag_too()
    {
        Listen();
        // Each touch phase gets its own frame so the tool sees begin, move and end separately.
        Host.Input.TouchBegin(0, new Vector2(X(1), 150)); Host.RunFrame();
        Host.Input.TouchMove(0, new Vector2(X(6), 150)); Host.RunFrame();
        Host.Input.TouchEnd(0, new Vector2(X(6), 150)); Host.RunFrame();
        Assert.Contains("drop 1 6", Names());
    }

    [Fact]
    public void Scripts_set_the_listeners_the_interval_and_the_switch_and_read_the_slots()
    {
        Lua.SetGlobal("tool", _tool);
        // The end and hover callbacks are nil, so dragging must work without them. The permission
        // function refuses slot 3 only.
        Lua.DoString("""
            tool:AddListener(function(a, b) recn('drop', a, b) end, function(s) return s ~= 3 end,
                function(s) recn('start', s) end, nil, nil)
            tool:SetDragingCallInterval(0.5)
            tool:AddVariables(nil, nil, nil, {})
            tool:SetCanDrag(true)
            slots = tool.cds
            """);
        Assert.Equal(0.5f, _tool.dragingCallInterval);
        Assert.True(_tool.isCanDrag);
        Down(X(1), 150);
        Move(X(2), 150);
        Up(X(2), 150);
        Assert.Equal(new[] { "start 1", "drop 1 2" }, Names());
        Lua.DoString("tool.isCanDrag = false");
        Assert.False(_tool.isCanDrag);
    }
}
