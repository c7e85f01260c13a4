/*
 * Checks how pointer events on canvas objects reach C# delegates and Lua functions through
 * EventTriggerListener, UIEventDrag and UIEventSystem. A test builds a box, fills the relay's
 * slots, plays mouse steps with Pointer and compares what was recorded. Lua handlers record by
 * calling the global rec, and Calls fetches and empties that record; C# handlers use local lists
 * and counters. The Lua state is opened in the constructor before any Fn can be compiled and
 * closed on disposal.
 */
using System.Globalization;
using ClientFramework;
using Engine;
using Engine.Lua;
using Engine.Lua.Hosting;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class RelayTests : FrameworkFixture
{
    private readonly LuaHost _lua = new();
    private readonly SceneObject _canvas;

    public RelayTests()
    {
        TouchEmulation.Enabled = false;
        _lua.Open();
        // Lua's rec turns its arguments into text and joins them with commas, so rec('down',
        // 'Btn') is stored as "down,Btn". The extra parentheses round select keep only one value,
        // as select returns that argument and the rest after it.
        _lua.DoString("calls = {} function rec(...) local t = {} for i = 1, select('#', ...) do t[#t + 1] = tostring((select(i, ...))) end calls[#calls + 1] = table.concat(t, ',') end", "setup");
        _canvas = UiScene.NewCanvas();
        Host.RunFrame();
    }

    /// <summary>
    /// The hook is static and its delegate uses this Lua state, so it is removed before the state
    /// closes; otherwise it would outlive the test.
    /// </summary>
    public override void Dispose()
    {
        Util.CallFunctionHook = null;
        _lua.Close();
        base.Dispose();
    }

    /// <summary>
    /// Wraps the body in a variadic function and returns it from the chunk, so bodies read their
    /// arguments from "...".
    /// </summary>
    private LuaFunction Fn(string body) => (LuaFunction)_lua.DoString("return function(...) " + body + " end", "fn")![0]!;

    /// <summary>
    /// Returns the calls recorded since the last read and then empties the Lua table, so
    /// consecutive checks in one test do not see each other's entries. Lua counts from 1, hence the
    /// loop bounds.
    /// </summary>
    private string[] Calls()
    {
        var n = Convert.ToInt32(_lua.DoString("return #calls")![0], CultureInfo.InvariantCulture);
        var list = new List<string>();
        for (int i = 1; i <= n; i++)
        {
            list.Add((string)_lua.DoString($"return calls[{i}]")![0]!);
        }
        _lua.DoString("calls = {}");
        return list.ToArray();
    }

    /// <summary>An image at screen pixels (x, y) of size (w, h) under the canvas.</summary>
    private SceneObject Box(string name, float x, float y, float w, float h) =>
        UiScene.PixelRect(_canvas.Transform, name, x, y, w, h);

    /// <summary>
    /// Plays steps written as "verb x,y", with a frame after each one so that every step is handled
    /// as separate input. Missing coordinates count as 0,0. For "wheel" the pair is the scroll
    /// amount, not a position.
    /// </summary>
    private void Pointer(params string[] steps)
    {
        foreach (var s in steps)
        {
            var p = s.Split(' ');
            var xy = p.Length > 1 ? p[1].Split(',') : new[] { "0", "0" };
            var v = new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
            switch (p[0])
            {
                case "down": Host.Input.Press(v); break;
                case "move": Host.Input.MoveMouse(v); break;
                case "up": Host.Input.Release(v); break;
                case "wheel": Host.Input.Scroll(v); break;
            }
            Host.RunFrame();
        }
    }

    [Fact]
    public void DownAndUpWithoutClickCallOnlyThoseTwo()
    {
        var box = Box("Btn", 10, 10, 100, 100);
        var l = EventTriggerListener.Get(box)!;
        l.ScriptOnDown = EventTriggerListener.VoidFromLua(Fn("rec('down', (...).name)"));
        l.ScriptOnUp = EventTriggerListener.VoidFromLua(Fn("rec('up')"));
        Pointer("down 50,50", "up 50,50");
        // The click slot was left empty, so the press and release inside the box record just these
        // two calls.
        Assert.Equal(new[] { "down,Btn", "up" }, Calls());
        Assert.Same(l, EventTriggerListener.Get(box.Transform));
        Assert.Single(box.GetComponents<EventTriggerListener>());
        Assert.Null(EventTriggerListener.Get((SceneObject?)null));
    }

    [Fact]
    public void EverySlotGetsItsEventWithTheObjectAndDragAndScrollGetDeltas()
    {
        var box = Box("Btn", 10, 10, 100, 100);
        var l = EventTriggerListener.Get(box)!;
        var trace = new List<string>();
        l.onEnter = go => trace.Add("enter");
        l.onExit = go => trace.Add("exit");
        l.onDown = go => trace.Add("down");
        l.onUp = go => trace.Add("up");
        l.onClick = go => trace.Add("click");
        l.onBeginDrag = go => trace.Add("begin");
        l.onDrag = (go, d) => trace.Add($"drag {d.X},{d.Y}");
        l.onEndDrag = go => trace.Add("end");
        l.onScroll = (go, d) => trace.Add($"scroll {d.X},{d.Y}");
        Pointer("move 50,50", "wheel 0,3", "down 50,50", "move 70,50", "move 70,58", "up 70,58", "move 300,300");
        // The first move is 70 - 50 = 20 in x and fires begin and then drag; the next is 58 - 50 =
        // 8 in y. Although the release is still inside the box, no click follows, because a drag
        // had begun.
        Assert.Equal(new[] { "enter", "scroll 0,3", "down", "begin", "drag 20,0", "drag 0,8", "up", "end", "exit" }, trace);
        // The trigger's own configured entries do not run through the listener.
        int entries = 0;
        l.Entry(EventTriggerType.PointerClick).Callback.AddListener(_ => entries++);
        Pointer("down 50,50", "up 50,50");
        Assert.Equal(0, entries);
        Assert.Equal("click", trace[^1]);
    }

    [Fact]
    public void SelectAndUpdateSelectedReachTheirSlots()
    {
        var box = Box("Field", 10, 10, 100, 100);
        var l = EventTriggerListener.Get(box)!;
        int selects = 0, refreshes = 0;
        l.onSelect = _ => selects++;
        l.onRefreshSelect = _ => refreshes++;
        // The first press selects the box, and it stays selected through the later frames. Select
        // fires once, while the update slot fires again on later frames.
        Pointer("down 50,50", "up 50,50", "move 50,50", "move 50,50");
        Assert.Equal(1, selects);
        Assert.True(refreshes >= 3);
    }

    [Fact]
    public void SlotsFromScriptsTakeAnOptionalSelfTable()
    {
        var box = Box("Btn", 10, 10, 100, 100);
        var l = EventTriggerListener.Get(box)!;
        var self = (LuaTable)_lua.DoString("return { tag = 'panel' }")![0]!;
        // With a self table the function receives that table first and the object second; with
        // null it receives the object first.
        l.SetSlot("onClick", Fn("local s, go = ... rec(s.tag, go.name)"), self);
        l.SetSlot("onDrag", Fn("local go, d = ... rec('drag', d.x)"), null);
        Pointer("down 50,50", "up 50,50", "down 50,50", "move 65,50", "up 65,50");
        // The second press turns into a drag of 65 - 50 = 15, so it adds no click. Lua prints the
        // float delta as 15.0.
        Assert.Equal(new[] { "panel,Btn", "drag,15.0" }, Calls());
        var fn = EventTriggerListener.VoidFromLua(Fn("rec('x')"));
        l.ScriptOnClick = fn;
        Assert.Same(fn, l.ScriptOnClick);
        // The script property and the delegate slot are linked: clearing one empties the other.
        l.ScriptOnClick = null;
        Assert.Null(l.onClick);
        Pointer("down 50,50", "up 50,50");
        Assert.Empty(Calls());
    }

    [Fact]
    public void DragRelayCallsPhaseZeroOnceOneForEachStepAndTwoOnce()
    {
        var box = Box("Card", 10, 10, 100, 100);
        var args = new object?[] { "a", 2 };
        var d = UIEventDrag.Get(box, args)!;
        d.onDrag = Fn("local go, phase, e, a = ... rec(go.name, phase, a[1], a[2], e.dragging)");
        Pointer("down 50,50", "move 62,50", "move 70,50", "move 80,50", "up 80,50");
        // The first move gives both phase 0 and a phase 1 call, so three moves make 1 + 3 + 1 = 5
        // calls. The event still reports dragging as true in phase 2.
        Assert.Equal(new[] { "Card,0,a,2,true", "Card,1,a,2,true", "Card,1,a,2,true", "Card,1,a,2,true", "Card,2,a,2,true" }, Calls());
        // An existing relay keeps its arguments.
        Assert.Same(args, UIEventDrag.Get(box, new object?[] { "other" })!.args);
        Assert.Null(UIEventDrag.Get(null, args));
    }

    [Fact]
    public void AddDragEventTwiceReplacesTheFunctionAndKeepsTheFirstArguments()
    {
        var box = Box("Card", 10, 10, 100, 100);
        var first = Fn("rec('first')");
        Util.AddDragEvent(box, first);
        var relay = box.GetComponent<UIEventDrag>()!;
        var firstArgs = relay.args;
        // With no arguments passed, the relay gets an empty array rather than null.
        Assert.NotNull(firstArgs);
        Assert.Empty(firstArgs!);
        Util.AddDragEvent(box, Fn("local go, phase = ... rec('second', phase)"));
        Assert.Single(box.GetComponents<UIEventDrag>());
        Assert.Same(firstArgs, relay.args);
        // Replacing the function also releases the old Lua reference, so a caller must not use it
        // afterwards.
        Assert.False(first.IsAlive);
        Pointer("down 50,50", "move 70,50", "up 70,50");
        Assert.Equal(new[] { "second,0", "second,1", "second,2" }, Calls());
        Util.AddDragEvent(null, Fn("rec('never')"));
    }

    [Fact]
    public void EventSystemCatcherReportsDragStepsToItsModule()
    {
        _lua.DoString("Catcher = { OnDrag = function(e) rec('drag', e.delta.x) end }");
        // Sends calls by name into this test's own Lua state, as no Lua manager is set up here.
        Util.CallFunctionHook = (name, a) => _lua.CallFunction(name, a);
        var so = new SceneObject("Catcher", _canvas.Transform);
        var catcher = so.AddComponent<UIEventSystem>();
        // The catcher supplies its own image: fully transparent, and 10000 units wide and high, so
        // it takes drags far from any visible element.
        var image = so.GetComponent<Image>()!;
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(new Vector2(10000, 10000), ((RectTransform)so.Transform).SizeDelta);
        Pointer("down 600,300", "move 620,300", "up 620,300");
        // Until SetModule names a Lua table there is nothing to call, so the same drag leaves no
        // record.
        Assert.Empty(Calls());
        catcher.SetModule("Catcher");
        Pointer("down 600,300", "move 620,300", "move 640,300", "up 640,300");
        // Each move of 20 pixels makes one call; pressing and releasing add none.
        Assert.Equal(new[] { "drag,20.0", "drag,20.0" }, Calls());
    }
}
