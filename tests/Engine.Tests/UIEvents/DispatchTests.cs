/*
 * Tests how pointer input turns into handler calls: press, click, drag, hover, scroll, selection
 * and touch. Run plays a small text script, one frame per step, and returns the calls that the
 * labelled recorder components wrote to a shared static trace. Labels are therefore what tells
 * objects apart in an expected string. Some tests also change hooks or flags that are static, and
 * these put them back in a finally block.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UIEvents;

public class DispatchTests : IDisposable
{
    private readonly UiFixture _ui = new();

    /// <summary>
    /// The recorders write to static lists that outlive a test, so both are emptied before one
    /// starts.
    /// </summary>
    public DispatchTests()
    {
        HandlerRecorder.Trace.Clear();
        HandlerRecorder.Events.Clear();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Adds a component and labels it if it is one of the three recorder types, since they share no
    /// common label member here. Another type is added without a label.
    /// </summary>
    private static T Add<T>(SceneObject so, string label) where T : Component, new()
    {
        var c = so.AddComponent<T>();
        switch (c)
        {
            case HandlerRecorder h: h.Label = label; break;
            case ClickRecorder r: r.Label = label; break;
            case ClickOnly o: o.Label = label; break;
        }
        return c;
    }

    /// <summary>
    /// Runs a pointer script, one frame per step: "down x,y", "move x,y", "up x,y", "wheel dx,dy",
    /// "tdown id x,y", "tmove id x,y", "tup id x,y", "frame".
    /// </summary>
    private string Run(string script)
    {
        // Only the trace restarts with a script. The list of event objects is kept, which lets a
        // test compare events across two scripts.
        HandlerRecorder.Trace.Clear();
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Reads "x,y" with the invariant culture, so the comma separates the two numbers and
            // never acts as a decimal sign.
            Vector2 P(string s)
            {
                var xy = s.Split(',');
                return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
            }
            var input = _ui.Input;
            switch (parts[0])
            {
                case "down": input.Press(P(parts[1])); break;
                case "move": input.MoveMouse(P(parts[1])); break;
                case "up": input.Release(P(parts[1])); break;
                case "wheel": input.Scroll(P(parts[1])); break;
                case "tdown": input.TouchBegin(int.Parse(parts[1]), P(parts[2])); break;
                case "tmove": input.TouchMove(int.Parse(parts[1]), P(parts[2])); break;
                case "tup": input.TouchEnd(int.Parse(parts[1]), P(parts[2])); break;
                case "frame": break;
                default: throw new ArgumentException(step);
            }
            // A frame after each step keeps the steps apart; a press and release without one
            // between them would reach the event system together.
            _ui.Host.RunFrame();
        }
        return string.Join(" ", HandlerRecorder.Trace);
    }

    // Layout used by the table: a panel (0,0,400,400) with a button (100,100,100,100) and,
    // on top of the button's right part, a badge (150,100,50,50).
    private (SceneObject Panel, SceneObject Button, SceneObject Badge) Layout()
    {
        var panel = UiFixture.Graphic("Panel", _ui.Canvas, 0, 0, 400, 400).SceneObject;
        var button = UiFixture.Graphic("Button", panel, 100, 100, 100, 100).SceneObject;
        var badge = UiFixture.Graphic("Badge", button, 150, 100, 50, 50).SceneObject;
        return (panel, button, badge);
    }

    /// <summary>
    /// Setup items are "object:kind". The drag numbers are steps from the previous position: with a
    /// press at 120, a move to 125 stays under the threshold, and the next one to 131 begins the
    /// drag and reports 6, not 11. Over its own object a drag still ends with a drop there.
    /// </summary>
    public static TheoryData<string, string, string> Table => new()
    {
        // setup, script, expected trace
        { "button:click", "down 120,120; up 120,120", "button.down button.up button.click" },
        { "button:click", "down 120,120; up 300,300", "button.down button.up" },
        { "button:click", "down 120,120; move 300,300; up 120,120", "button.down button.up button.click" },
        // The release goes to the press target even over another handler; no click there.
        { "button:click panel:click", "down 120,120; up 300,300", "button.down button.up" },
        // Bubbling: the badge has no handler, the button above it takes the press.
        { "button:click", "down 170,120; up 170,120", "button.down button.up button.click" },
        // The nearest handler wins: the badge's own handler takes it, the button hears nothing.
        { "button:click badge:click", "down 170,120; up 170,120", "badge.down badge.up badge.click" },
        // Two handlers on one object, both in component order.
        { "button:click button:click2", "down 120,120; up 120,120", "button.down button2.down button.up button2.up button.click button2.click" },
        // A disabled handler gets nothing; the enabled one beside it does.
        { "button:click(off) button:click2", "down 120,120; up 120,120", "button2.down button2.up button2.click" },
        // An object whose only handler is disabled does not stop the bubbling.
        { "badge:click(off) button:click", "down 170,120; up 170,120", "button.down button.up button.click" },
        // A press target with only a click handler.
        { "button:clickonly", "down 120,120; up 120,120", "button.click" },
        // Drag under the threshold (9 px) still clicks.
        { "button:all", "down 120,120; move 129,120; up 129,120", "button.enter button.select button.down button.init button.up button.click" },
        // Drag past the threshold: begin, steps with pixel deltas, up, end; no click.
        { "button:all", "down 120,120; move 125,120; move 131,120; move 131,125; up 131,125",
            "button.enter button.select button.down button.init button.begin button.drag6,0 button.drag0,5 button.up(dragging) button.end button.drop" },
        // A drag released over another object: end on the drag target, drop on the object below.
        { "button:all panel:all", "down 120,120; move 300,300; up 300,300",
            "button.enter panel.enter button.select button.down button.init button.exit button.begin button.drag180,180 button.up(dragging) button.end panel.drop" },
        // Dragging goes to the nearest drag handler; the press to the nearest press handler.
        { "button:click panel:all", "down 120,120; move 140,120; up 140,120",
            "panel.enter panel.select button.down panel.init panel.begin panel.drag20,0 button.up panel.end panel.drop" },
        // The wheel reaches the first scroll handler above the hit.
        { "panel:all", "move 120,120; wheel 0,2", "panel.enter panel.scroll0,2" },
        // Hover: entering the badge enters badge, button and panel; leaving to the panel exits badge and button.
        { "panel:all button:all badge:all", "move 170,120; move 50,50; move 500,500",
            "badge.enter button.enter panel.enter badge.exit button.exit panel.exit" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void DispatchRules(string setup, string script, string expected)
    {
        var (panel, button, badge) = Layout();
        var byName = new Dictionary<string, SceneObject> { ["panel"] = panel, ["button"] = button, ["badge"] = badge };
        foreach (var item in setup.Split(' '))
        {
            // For "button:click(off)" the name is "button" and the kind "click(off)"; the suffix
            // is noted, then removed so that the switch below sees the bare kind.
            var (name, kind) = (item.Split(':')[0], item.Split(':')[1]);
            bool off = kind.EndsWith("(off)");
            kind = kind.Replace("(off)", "");
            var so = byName[name];
            // Components are added in the order written, which is what the cases with two handlers
            // on one object depend on. The "2" in the label keeps their entries apart.
            Component c = kind switch
            {
                "click" => Add<ClickRecorder>(so, name),
                "click2" => Add<ClickRecorder>(so, name + "2"),
                "clickonly" => Add<ClickOnly>(so, name),
                "all" => Add<HandlerRecorder>(so, name),
                _ => throw new ArgumentException(kind),
            };
            if (off)
            {
                c.Enabled = false;
            }
        }
        Assert.Equal(expected, Run(script));
    }

    /// <summary>
    /// Moving over an object that handles presses alone must leave no trace: hovering does not call
    /// press handlers.
    /// </summary>
    [Fact]
    public void HoverOnlyTraceIsCleanWithoutHoverTargets()
    {
        var (_, button, _) = Layout();
        Add<ClickRecorder>(button, "button");
        Assert.Equal("", Run("move 120,120; move 130,130"));
    }

    /// <summary>
    /// The point (75, 75) lies in both squares, so sibling order decides who is pressed; (125, 125)
    /// lies in B alone, so B gets it even when it is at the bottom.
    /// </summary>
    [Fact]
    public void TheTopMostGraphicTakesThePressAndLaterSiblingsAreOnTop()
    {
        var a = UiFixture.Graphic("A", _ui.Canvas, 0, 0, 100, 100).SceneObject;
        var b = UiFixture.Graphic("B", _ui.Canvas, 50, 50, 100, 100).SceneObject;
        Add<ClickRecorder>(a, "a");
        Add<ClickRecorder>(b, "b");
        Assert.Equal("b.down b.up b.click", Run("down 75,75; up 75,75"));
        b.Transform.SiblingIndex = 0;
        Assert.Equal("a.down a.up a.click", Run("down 75,75; up 75,75"));
        Assert.Equal("b.down b.up b.click", Run("down 125,125; up 125,125"));
    }

    /// <summary>
    /// One name per way a graphic can refuse a hit; the test's switch turns it into a setup.
    /// </summary>
    public static TheoryData<string> SkippedGraphics => new() { "no-hit-flag", "filter", "mask", "group", "disabled", "inactive" };

    [Theory]
    [MemberData(nameof(SkippedGraphics))]
    public void GraphicsThatRefuseHitsAreSkipped(string how)
    {
        var under = UiFixture.Graphic("Under", _ui.Canvas, 0, 0, 300, 300).SceneObject;
        Add<ClickRecorder>(under, "under");
        var clip = UiFixture.Rect("Clip", _ui.Canvas, 0, 0, 300, 300);
        var top = UiFixture.Graphic("Top", clip, 10, 10, 100, 100);
        Add<ClickRecorder>(top.SceneObject, "top");
        // Shows that "Top" does take the press before the change, so the later result can be put
        // down to the refusal.
        Assert.Equal("top.down top.up top.click", Run("down 20,20; up 20,20"));
        switch (how)
        {
            case "no-hit-flag":
                top.RaycastTarget = false;
                break;
            case "filter":
                // "Top" spans x 10..110 with its middle at 60, so the press at 20 falls in the
                // refused half and the one at 100 does not.
                top.SceneObject.AddComponent<LeftHalfFilter>();
                break;
            case "mask":
                // The mask's rect ends left of the point: the part of Top outside it takes no hits.
                ((RectTransform)clip.Transform).SizeDelta = new Vector2(15, 300);
                clip.AddComponent<RectMask>();
                break;
            case "group":
                // The group sits on the parent, so the refusal has to be inherited by "Top".
                clip.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "disabled":
                top.Enabled = false;
                break;
            case "inactive":
                top.SceneObject.SetActive(false);
                break;
        }
        // Lets a frame pass with the changed state before the next press is sent.
        _ui.Host.RunFrame();
        Assert.Equal("under.down under.up under.click", Run("down 20,20; up 20,20"));
        // The right half still hits the top graphic through the filter.
        if (how == "filter")
        {
            Assert.Equal("top.down top.up top.click", Run("down 100,20; up 100,20"));
        }
    }

    /// <summary>
    /// The throwing recorder comes first in component order, so the second one is reached only if
    /// the exception is contained per handler.
    /// </summary>
    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRun()
    {
        var (_, button, _) = Layout();
        var first = Add<HandlerRecorder>(button, "first");
        first.Throw = true;
        Add<ClickRecorder>(button, "second");
        int errors = 0;
        // A named local function, so the very same handler can be removed from the static event
        // afterwards.
        void OnLog(LogEntry e)
        {
            if (e.Type == LogType.Exception) errors++;
        }
        Log.MainThreadMessage += OnLog;
        try
        {
            // The failing handler still appears in the trace, so it records the call before it
            // throws.
            Assert.Equal("first.enter first.select first.down second.down first.init first.up second.up first.click second.click", Run("down 120,120; up 120,120"));
        }
        finally
        {
            Log.MainThreadMessage -= OnLog;
        }
        // Six of its calls appear above; the check asks for at least five logged exceptions.
        Assert.True(errors >= 5);
    }

    /// <summary>
    /// Handlers receive the same event object from press to release, so data kept on it survives
    /// between calls, and a new press gets a new object.
    /// </summary>
    [Fact]
    public void OnePointerEventLivesFromPressToRelease()
    {
        var (_, button, _) = Layout();
        Add<HandlerRecorder>(button, "b");
        Run("down 120,120; move 140,120; move 150,120; up 150,120");
        var distinct = HandlerRecorder.Events.Distinct().ToList();
        Assert.Single(distinct);
        Assert.True(distinct[0].Dragging);
        Run("down 120,120; up 120,120");
        // One object from the earlier script plus one for this press, as Run does not clear the
        // event list.
        Assert.Equal(2, HandlerRecorder.Events.Distinct().Count());
    }

    /// <summary>
    /// The mouse stays still while the object below it disappears, so the hit has to be worked out
    /// again on each frame and not just on movement.
    /// </summary>
    [Fact]
    public void CurrentRaycastIsRefreshedEveryFrameWithoutMovement()
    {
        var (_, button, _) = Layout();
        Run("move 120,120");
        Assert.True(_ui.Events.IsPointerOverUI());
        button.SetActive(false);
        // The panel is still below the pointer; then nothing is.
        Run("frame");
        // The script moves only the mouse, and its pointer is looked up with id -1.
        Assert.Equal("Panel", _ui.Events.GetPointerEvent(-1)!.PointerCurrentRaycast.SceneObject!.Name);
        // Beyond the panel, which ends at 400 in both directions.
        Run("move 900,600");
        Assert.False(_ui.Events.IsPointerOverUI());
    }

    [Fact]
    public void RaycastAllFillsTheCallersListTopFirst()
    {
        Layout();
        // Starts with a stale entry: the three names expected below show that the list is cleared
        // before it is filled.
        var list = new List<RaycastResult> { default };
        _ui.Events.RaycastAll(new Vector2(170, 120), list);
        Assert.Equal(new[] { "Badge", "Button", "Panel" }, list.Select(r => r.SceneObject!.Name));
        Assert.Equal(new[] { 0, 1, 2 }, list.Select(r => r.Index));
    }

    /// <summary>
    /// Interleaves two touches. Each release must go to the object its own finger pressed, and a
    /// finished touch no longer counts as being over the UI.
    /// </summary>
    [Fact]
    public void TwoTouchesAreSeparatePointers()
    {
        var a = UiFixture.Graphic("A", _ui.Canvas, 0, 0, 100, 100).SceneObject;
        var b = UiFixture.Graphic("B", _ui.Canvas, 200, 0, 100, 100).SceneObject;
        Add<ClickRecorder>(a, "a");
        Add<ClickRecorder>(b, "b");
        Assert.Equal("a.down b.down a.up a.click b.up b.click",
            Run("tdown 0 50,50; tdown 1 250,50; tup 0 50,50; tup 1 250,50"));
        Assert.False(_ui.Events.IsPointerOverUI(0));
    }

    /// <summary>
    /// A press selects the object and a press elsewhere deselects it. In between, the selected
    /// object is updated once per frame, even with no input.
    /// </summary>
    [Fact]
    public void SelectionFollowsPressesAndUpdateSelectedRunsEachFrame()
    {
        var (panel, button, _) = Layout();
        Add<HandlerRecorder>(button, "button");
        var updates = button.AddComponent<UpdateCounter>();
        Assert.Equal("button.enter button.select button.down button.init button.up button.click", Run("down 120,120; up 120,120"));
        Assert.Equal(button, _ui.Events.CurrentSelected);
        // Taken after the press script, whose frames may already have been counted, so the
        // difference covers the two idle frames alone.
        int before = updates.Count;
        Run("frame; frame");
        Assert.Equal(before + 2, updates.Count);
        // A press on nothing selectable clears the selection.
        Assert.Equal("button.exit button.deselect", Run("down 300,300; up 300,300"));
        Assert.True(_ui.Events.CurrentSelected == null);
    }

    /// <summary>
    /// A consumer that answers true swallows the press before it reaches the UI, and the matching
    /// release then produces nothing either. The button spans x 100..200, so both points hit it and
    /// the consumer alone makes the difference.
    /// </summary>
    [Fact]
    public void AConsumedPressProducesNoEvents()
    {
        var (_, button, _) = Layout();
        Add<ClickRecorder>(button, "b");
        // Held in a variable because the same delegate is needed to remove it again; left
        // registered, it would swallow presses in later tests.
        Func<Vector2, bool> gui = p => p.X < 150;
        EventSystem.AddPressConsumer(gui);
        try
        {
            Assert.Equal("", Run("down 120,120; up 120,120"));
            Assert.Equal("b.down b.up b.click", Run("down 160,120; up 160,120"));
        }
        finally
        {
            EventSystem.RemovePressConsumer(gui);
        }
    }

    /// <summary>
    /// With emulation on, one mouse press could arrive both as a mouse and as a touch; the trace
    /// must still show a single click. The flag is static, so it is reset even when the assertion
    /// fails.
    /// </summary>
    [Fact]
    public void MouseIsNotATouchAndEmulatedTouchesDoNotDoubleTheEvents()
    {
        var (_, button, _) = Layout();
        Add<ClickRecorder>(button, "b");
        TouchEmulation.Enabled = true;
        try
        {
            Assert.Equal("b.down b.up b.click", Run("down 120,120; up 120,120"));
        }
        finally
        {
            TouchEmulation.Enabled = false;
        }
    }
}

/// <summary>
/// Counts the per-frame calls that the selected object receives, and writes nothing to the shared
/// trace, so it can sit beside a recorder without changing the expected string.
/// </summary>
public class UpdateCounter : Component, IUpdateSelectedHandler
{
    public int Count;

    public void OnUpdateSelected(BaseEventData e) => Count++;
}
