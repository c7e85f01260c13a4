/*
 * Checks what the static Input class reports after scripted mouse, key, text and touch events.
 * Tests queue events on the host's input, call RunFrame, then read Input, so what they see is the
 * state for the frame just run. Buttons and TouchTrace turn that state into short strings, which
 * lets a whole sequence of frames be compared in one assert. Touch emulation is a static switch,
 * so it is turned off before and after each test. The last test replaces the input source with one
 * that throws.
 */
using Engine;
using Xunit;

namespace Engine.Tests.InputTests;

public class InputTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();

    public InputTests() => TouchEmulation.Enabled = false;

    public void Dispose()
    {
        TouchEmulation.Enabled = false;
        _host.Dispose();
    }

    /// <summary>
    /// Three places for down, held and up on button 0, with "-" for false: "DH-" is the frame of a
    /// press, "--U" the frame of its release.
    /// </summary>
    private string Buttons() => $"{(Input.GetMouseButtonDown(0) ? "D" : "-")}{(Input.GetMouseButton(0) ? "H" : "-")}{(Input.GetMouseButtonUp(0) ? "U" : "-")}";

    [Fact]
    public void MouseButtonStatesLastOneFrameEach()
    {
        var seen = new List<string>();
        _host.Input.Press(new Vector2(10, 20));
        _host.RunFrame();
        seen.Add(Buttons());
        _host.RunFrame();
        seen.Add(Buttons());
        _host.Input.Release();
        _host.RunFrame();
        seen.Add(Buttons());
        _host.RunFrame();
        seen.Add(Buttons());
        // Down and up inside one frame both show, and the button is not held after it.
        _host.Input.Press().Release();
        _host.RunFrame();
        seen.Add(Buttons());
        Assert.Equal(new[] { "DH-", "-H-", "--U", "---", "D-U" }, seen);
        // The later Press and Release calls gave no position, so the pointer stays where the first
        // press put it.
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
    }

    [Fact]
    public void MovementAndWheelAreForThisFrameOnly()
    {
        _host.Input.MoveMouse(100, 100);
        _host.RunFrame();
        // The first move has no earlier position to measure from, so it gives no jump from the
        // origin.
        Assert.Equal(Vector2.Zero, Input.MouseDelta);
        _host.Input.MoveMouse(130, 90).Scroll(new Vector2(0, 1)).Scroll(new Vector2(0, 2));
        _host.RunFrame();
        // From (100, 100) to (130, 90) is (30, -10). The two scrolls in this frame add up: 1 + 2 =
        // 3.
        Assert.Equal(new Vector2(30, -10), Input.MouseDelta);
        Assert.Equal(new Vector2(0, 3), Input.MouseScrollDelta);
        _host.RunFrame();
        Assert.Equal(Vector2.Zero, Input.MouseDelta);
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        // The deltas drop to zero in a frame without input, but the position is kept.
        Assert.Equal(new Vector2(130, 90), Input.MousePosition);
    }

    [Fact]
    public void KeysAndTypedTextIncludingCjk()
    {
        _host.Input.PressKey(KeyCode.Backspace).Type("你好").Type("a");
        _host.RunFrame();
        Assert.True(Input.GetKeyDown(KeyCode.Backspace));
        // The first press counts as a repeat too, so code that handles held keys can test
        // GetKeyRepeat alone.
        Assert.True(Input.GetKeyRepeat(KeyCode.Backspace));
        Assert.True(Input.GetKey(KeyCode.Backspace));
        // Separate Type calls in one frame are joined in the order they were queued.
        Assert.Equal("你好a", Input.InputString);
        _host.Input.RepeatKey(KeyCode.Backspace);
        _host.RunFrame();
        // A repeat from a held key sets GetKeyRepeat but not GetKeyDown, and the text of the frame
        // before is gone.
        Assert.False(Input.GetKeyDown(KeyCode.Backspace));
        Assert.True(Input.GetKeyRepeat(KeyCode.Backspace));
        Assert.Equal("", Input.InputString);
        _host.Input.ReleaseKey(KeyCode.Backspace);
        _host.RunFrame();
        Assert.True(Input.GetKeyUp(KeyCode.Backspace));
        Assert.False(Input.GetKey(KeyCode.Backspace));
        // Releasing a key that is not held reports nothing.
        _host.Input.ReleaseKey(KeyCode.A);
        _host.RunFrame();
        Assert.False(Input.GetKeyUp(KeyCode.A));
    }

    /// <summary>
    /// Writes finger, phase, position and delta for each touch, with commas between touches; an
    /// empty string means there are none.
    /// </summary>
    private string TouchTrace() => string.Join(",", Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}:{t.Position.X},{t.Position.Y}:{t.DeltaPosition.X},{t.DeltaPosition.Y}"));

    [Fact]
    public void TouchPhasesAcrossFrames()
    {
        var trace = new List<string>();
        _host.Input.TouchBegin(0, new Vector2(10, 10));
        _host.RunFrame();
        trace.Add(TouchTrace());
        // Finger 0 moves by (5, 2) while finger 1 begins, so one frame holds two touches in
        // different phases.
        _host.Input.TouchMove(0, new Vector2(15, 12)).TouchBegin(1, new Vector2(50, 50));
        _host.RunFrame();
        trace.Add(TouchTrace());
        // Fingers that stay down without moving are still listed, as Stationary with a zero delta.
        _host.RunFrame();
        trace.Add(TouchTrace());
        // The end position may differ from the last move: 15 to 16 gives a delta of (1, 0). Ended
        // and Canceled touches last this one frame, and the next trace is empty.
        _host.Input.TouchEnd(0, new Vector2(16, 12)).TouchCancel(1);
        _host.RunFrame();
        trace.Add(TouchTrace());
        _host.RunFrame();
        trace.Add(TouchTrace());
        // A finger that begins and ends in one frame shows Began, then Ended.
        _host.Input.TouchBegin(2, new Vector2(5, 5)).TouchEnd(2, new Vector2(5, 5));
        _host.RunFrame();
        trace.Add(TouchTrace());
        _host.RunFrame();
        trace.Add(TouchTrace());
        _host.RunFrame();
        trace.Add(TouchTrace());
        Assert.Equal(new[]
        {
            "0:Began:10,10:0,0",
            "0:Moved:15,12:5,2,1:Began:50,50:0,0",
            "0:Stationary:15,12:0,0,1:Stationary:50,50:0,0",
            "0:Ended:16,12:1,0,1:Canceled:50,50:0,0",
            "",
            "2:Began:5,5:0,0",
            "2:Ended:5,5:0,0",
            "",
        }, trace);
    }

    [Fact]
    public void MouseMakesNoTouchesWithoutEmulation()
    {
        _host.Input.Press(new Vector2(10, 10));
        _host.RunFrame();
        // Shows that the touches in the emulation test come from the switch and not from the mouse
        // alone.
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void EmulationReportsButtonZeroAsTouchZero()
    {
        TouchEmulation.Enabled = true;
        var trace = new List<string>();
        _host.Input.Press(new Vector2(10, 10));
        _host.RunFrame();
        trace.Add(TouchTrace());
        _host.Input.MoveMouse(20, 10);
        _host.RunFrame();
        trace.Add(TouchTrace());
        // The end delta is zero because the pointer last moved in the frame before.
        _host.Input.Release();
        _host.RunFrame();
        trace.Add(TouchTrace());
        _host.RunFrame();
        trace.Add(TouchTrace());
        // Another mouse button produces no touch, so the last trace stays empty.
        _host.Input.Press(1);
        _host.RunFrame();
        trace.Add(TouchTrace());
        Assert.Equal(new[] { "0:Began:10,10:0,0", "0:Moved:20,10:10,0", "0:Ended:20,10:0,0", "", "" }, trace);
        _host.Input.Press(0);
        _host.RunFrame();
        Assert.True(Input.GetTouch(0).IsEmulated);
    }

    private sealed class ThrowingSource : IInputSource
    {
        public void Poll(InputFrame frame) => throw new InvalidOperationException("device gone");
    }

    [Fact]
    public void AThrowingSourceIsLoggedAndTheFrameGoesOn()
    {
        var logged = new List<LogEntry>();
        void OnLog(LogEntry e) => logged.Add(e);
        Log.MainThreadMessage += OnLog;
        try
        {
            // Puts the failing source on the host's own runtime, so the next frame polls it.
            Input.Install(_host.Runtime, new ThrowingSource());
            int before = Engine.Time.FrameCount;
            _host.RunFrame();
            // The frame must complete despite the exception, which is reported as a log entry of
            // type Exception.
            Assert.Equal(before + 1, Engine.Time.FrameCount);
            Assert.Contains(logged, e => e.Type == LogType.Exception && e.Text.Contains("device gone"));
        }
        finally
        {
            Log.MainThreadMessage -= OnLog;
        }
    }
}
