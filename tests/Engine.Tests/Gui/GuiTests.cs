/*
 * Checks the immediate-mode GUI against scripted pointer input, and the helpers that read and
 * convert the machine's memory size. The GuiTests constructor adds a Panel, whose OnGui draws a
 * label and a button, and runs a frame, so a test starts with that frame's calls recorded. Tests
 * queue input on the host, call RunFrame to have it processed, then read the panel's lists or the
 * recorded calls. xUnit builds a new GuiTests for each test case, so the host and panel are fresh
 * each time. MemoryProbeTests creates no host.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Gui;

public class GuiTests : IDisposable
{
    private sealed class Panel : Component
    {
        public readonly List<(int Frame, bool Clicked)> Clicks = new();
        public readonly List<GuiEventType> Events = new();
        public Rect ButtonRect = new(100, 100, 100, 100);

        protected override void OnGui()
        {
            // Added before the button is drawn, so it holds the event type as the pass delivered
            // it to this component.
            Events.Add(GuiEvent.Current!.Type);
            Engine.Gui.Label(new Rect(10, 10, 200, 30), "标签", new GuiStyle { FontSize = 30, TextColor = Color.Black });
            if (Engine.Gui.Button(ButtonRect, "清理"))
            {
                Clicks.Add((Engine.Time.FrameCount, true));
            }
        }
    }

    private sealed class PressRecorder : Component, IPointerDownHandler, IPointerClickHandler
    {
        public int Downs;
        public int Clicks;
        public void OnPointerDown(PointerEvent e) => Downs++;
        public void OnPointerClick(PointerEvent e) => Clicks++;
    }

    private readonly HeadlessHost _host = EngineHost.CreateHeadless();
    private readonly Panel _panel;

    public GuiTests()
    {
        // The switch is static and could carry over from another test, so it is cleared before the
        // first frame.
        TouchEmulation.Enabled = false;
        _panel = new SceneObject("Debug").AddComponent<Panel>();
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    // GUI (150, 150) is screen (150, 720 - 150).
    private static Vector2 Screen(float x, float y) => new(x, 720 - y);

    [Fact]
    public void CallsAreRecordedPerFrameWithTheirStyle()
    {
        // Filled by the frame the constructor ran: the label first, then the button, in the order
        // OnGui made the calls.
        var calls = Engine.Gui.FrameCalls;
        Assert.Equal(2, calls.Count);
        Assert.Equal(GuiCallKind.Label, calls[0].Kind);
        Assert.Equal("标签", calls[0].Text);
        Assert.Equal(30, calls[0].FontSize);
        Assert.Equal(Color.Black, calls[0].TextColor);
        Assert.Equal(TextAnchor.MiddleCenter, calls[1].Alignment);
        Assert.Equal(new Rect(100, 100, 100, 100), calls[1].Rect);
        // A second frame still gives two calls, not four, so the list starts over with the frame.
        // The current event is null once the pass is over.
        _host.RunFrame();
        Assert.Equal(2, Engine.Gui.FrameCalls.Count);
        Assert.Null(GuiEvent.Current);
    }

    [Theory]
    [InlineData(150, 150, 150, 150, 1)]   // press and release inside
    [InlineData(150, 150, 300, 300, 0)]   // released outside
    [InlineData(300, 300, 150, 150, 0)]   // pressed outside, released inside
    [InlineData(100, 100, 199, 199, 1)]   // both corners belong to the rect
    [InlineData(200, 150, 150, 150, 0)]   // the right edge does not
    public void AButtonIsTrueOnceOnTheReleaseFrame(float px, float py, float rx, float ry, int expected)
    {
        _host.Input.Press(Screen(px, py));
        _host.RunFrame();
        // The press frame must not count as a click, whatever the release does later.
        Assert.Empty(_panel.Clicks);
        _host.Input.Release(Screen(rx, ry));
        _host.RunFrame();
        Assert.Equal(expected, _panel.Clicks.Count);
        // Further frames without input must not repeat the click.
        _host.RunFrames(3);
        Assert.Equal(expected, _panel.Clicks.Count);
    }

    [Fact]
    public void APressAndReleaseInOneFrameClicksOnce()
    {
        _host.Input.Press(Screen(150, 150)).Release();
        _host.RunFrame();
        Assert.Single(_panel.Clicks);
    }

    [Fact]
    public void EventTypesFollowThePointer()
    {
        // Settles the pointer at a known place first; clearing Events then leaves exactly the five
        // frames below to compare.
        _host.Input.MoveMouse(Screen(5, 5));
        _host.RunFrame();
        _panel.Events.Clear();
        _host.Input.MoveMouse(Screen(10, 10));
        _host.RunFrame();
        _host.Input.Press(Screen(10, 10));
        _host.RunFrame();
        _host.Input.MoveMouse(Screen(20, 30));
        _host.RunFrame();
        _host.Input.Release();
        _host.RunFrame();
        // With no new input the pass still runs, and its event is Repaint.
        _host.RunFrame();
        Assert.Equal(new[] { GuiEventType.MouseMove, GuiEventType.MouseDown, GuiEventType.MouseDrag, GuiEventType.MouseUp, GuiEventType.Repaint }, _panel.Events);
    }

    [Fact]
    public void DragDeltaIsInGuiPixels()
    {
        Vector2 delta = default;
        // Starts at a value the assert rejects, so the test fails if no drag event arrives.
        int button = -2;
        var reader = new SceneObject("Reader").AddComponent<DeltaReader>();
        reader.Read = e => { if (e.Type == GuiEventType.MouseDrag) { delta = e.Delta; button = e.Button; } };
        _host.Input.Press(Screen(10, 10), 1);
        _host.RunFrame();
        // Screen y goes from 710 to 690, a change of -20, but the GUI delta must be +20 because
        // its y axis is flipped.
        _host.Input.MoveMouse(Screen(15, 30));
        _host.RunFrame();
        Assert.Equal(new Vector2(5, 20), delta);
        Assert.Equal(1, button);
    }

    private sealed class DeltaReader : Component
    {
        public Action<GuiEvent>? Read;
        protected override void OnGui() => Read?.Invoke(GuiEvent.Current!);
    }

    [Fact]
    public void APressOverAGuiButtonNeverReachesTheEventSystem()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(1280, 720);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasRaycaster>();
        var box = new SceneObject("Box", canvas.Transform);
        var rt = box.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        // The box gets the same size as the canvas, so it lies under both the GUI button and the
        // empty area beside it. That lets one handler show which presses reach the event system.
        rt.SizeDelta = new Vector2(1280, 720);
        box.AddComponent<Image>();
        var rec = box.AddComponent<PressRecorder>();
        _host.RunFrame();

        _host.Input.Press(Screen(150, 150));
        _host.RunFrame();
        _host.Input.Release();
        _host.RunFrame();
        // The box lies under this point, yet gets no pointer-down, while the GUI button does get
        // its click.
        Assert.Equal(0, rec.Downs);
        Assert.Single(_panel.Clicks);

        // Beside the button the UI gets the press as before.
        _host.Input.Press(Screen(400, 400));
        _host.RunFrame();
        _host.Input.Release();
        _host.RunFrame();
        Assert.Equal(1, rec.Downs);
        Assert.Equal(1, rec.Clicks);
    }

    [Fact]
    public void OutsideThePassNothingIsRecordedOrClicked()
    {
        Assert.False(Engine.Gui.Button(new Rect(0, 0, 1000, 1000), "x"));
        Engine.Gui.Label(new Rect(0, 0, 1, 1), "x");
        // The two calls are the ones left from the constructor's frame; calls made outside the
        // pass add nothing.
        Assert.Equal(2, Engine.Gui.FrameCalls.Count);
    }
}

public class MemoryProbeTests
{
    [Theory]
    [InlineData("MemTotal:       16314412 kB", 16314412L * 1024)]
    [InlineData("MemTotal: 0 kB", 0L)]
    [InlineData("MemTotal: x kB", null)]
    [InlineData("MemTotal: 99999999999999999 kB", null)]
    [InlineData("MemFree: 5 kB", null)]
    public void MemTotalIsReadAsBytes(string line, long? expected)
    {
        // The wanted line comes second, so the parser has to look past unrelated ones. Kilobytes
        // are multiplied by 1024; 99999999999999999 kB would exceed a long, so it gives null, as
        // do a non-number and a missing MemTotal.
        Assert.Equal(expected, MemoryProbe.ParseMemTotalBytes(new[] { "Junk: 1", line }));
    }

    [Theory]
    [InlineData(0L, 0)]
    [InlineData(1048575L, 0)]
    [InlineData(3L * 1048576 + 5, 3)]
    [InlineData(long.MaxValue, int.MaxValue)]
    public void MegabytesSaturateToInt(long bytes, int mb)
    {
        // Whole megabytes of 1048576 bytes, remainder dropped: 1048575 gives 0, and 3 * 1048576 +
        // 5 gives 3. long.MaxValue is still about 8.8 million million megabytes, so it is held at
        // int.MaxValue instead of wrapping.
        Assert.Equal(mb, MemoryProbe.ToMegabytesInt(bytes));
        Assert.Equal(int.MaxValue, MemoryProbe.SaturateToInt(5_000_000_000L));
        Assert.Equal(int.MinValue, MemoryProbe.SaturateToInt(long.MinValue));
    }

    [Fact]
    public void TheMachineReportsItsMemory()
    {
        Assert.True(Device.SystemMemoryBytes > 0);
        Assert.Equal(MemoryProbe.ToMegabytesInt(Device.SystemMemoryBytes), Device.SystemMemoryMB);
    }
}
