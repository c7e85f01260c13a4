/*
 * Turns polled mouse input into button clicks and a list of controls to draw. BeginPass samples
 * Input into the shared event and press fields, Label and Button record controls against that
 * sample, and EndPass swaps the lists so the finished pass becomes the last one. The press fields
 * outlive a pass, because a click may begin in one frame and end in a later one.
 */
namespace Engine;

/// <summary>
/// The GUI of one runtime: the pass's event, the press being tracked, and the controls recorded by
/// this frame's pass and the last one. Button rects of the last pass claim presses for the next
/// frame, since the event system runs before the GUI pass.
/// </summary>
internal sealed class GuiState
{
    private static GuiState? s_state;

    /// <summary>
    /// The two lists trade places in EndPass, so their storage is reused from frame to frame.
    /// </summary>
    private List<GuiCall> _calls = new();
    private List<GuiCall> _lastCalls = new();
    private readonly GuiEvent _event = new();
    private Vector2 _pressPos;
    private bool _pressActive;
    /// <summary>
    /// Set for the one pass in which the left button goes up after a tracked press.
    /// </summary>
    private bool _released;
    private bool _clickTaken;

    private GuiState(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    public GuiEvent? CurrentEvent { get; private set; }

    public bool InPass { get; private set; }

    public IReadOnlyList<GuiCall> Calls => InPass ? _calls : _lastCalls;

    public IReadOnlyList<GuiCall> LastCalls => _lastCalls;

    public static GuiState? ForCurrent()
    {
        var rt = Runtime.CurrentOrNull;
        if (rt == null)
        {
            return null;
        }
        // A new current runtime gets a fresh state, which drops the old one's controls and press.
        if (s_state == null || !ReferenceEquals(s_state.Runtime, rt))
        {
            s_state = new GuiState(rt);
        }
        return s_state;
    }

    /// <summary>Screen pixels (bottom-left, y up) to GUI pixels (top-left, y down).</summary>
    public static Vector2 ToGui(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);

    public void BeginPass()
    {
        InPass = true;
        _calls.Clear();
        _clickTaken = false;
        _released = false;
        var pos = ToGui(Input.MousePosition);
        var delta = new Vector2(Input.MouseDelta.X, -Input.MouseDelta.Y);
        // Clicks follow the left button alone, while the event below reports all three buttons.
        if (Input.GetMouseButtonDown(0))
        {
            _pressPos = pos;
            _pressActive = true;
        }
        if (Input.GetMouseButtonUp(0) && _pressActive)
        {
            _released = true;
        }
        _event.MousePosition = pos;
        _event.Delta = delta;
        _event.Button = -1;
        int down = FirstButton(Input.GetMouseButtonDown), up = FirstButton(Input.GetMouseButtonUp), held = FirstButton(Input.GetMouseButton);
        // One event per frame, so the order ranks them: down, up, drag, move, scroll. If the right
        // button goes down as the left goes up, the event is MouseDown with button 1, yet
        // _released is still set and the click is kept.
        if (down >= 0)
        {
            _event.Type = GuiEventType.MouseDown;
            _event.Button = down;
        }
        else if (up >= 0)
        {
            _event.Type = GuiEventType.MouseUp;
            _event.Button = up;
        }
        else if (held >= 0 && delta != Vector2.Zero)
        {
            _event.Type = GuiEventType.MouseDrag;
            _event.Button = held;
        }
        else if (delta != Vector2.Zero)
        {
            _event.Type = GuiEventType.MouseMove;
        }
        else if (Input.MouseScrollDelta != Vector2.Zero)
        {
            _event.Type = GuiEventType.ScrollWheel;
            // Here Delta carries the scroll amount, with y not flipped.
            _event.Delta = Input.MouseScrollDelta;
        }
        else
        {
            _event.Type = GuiEventType.Repaint;
        }
        CurrentEvent = _event;
    }

    public void EndPass()
    {
        (_lastCalls, _calls) = (_calls, _lastCalls);
        _calls.Clear();
        // Runs after the pass so buttons could still see the press. Testing the held state as well
        // ends a press whose release no pass saw.
        if (_released || !Input.GetMouseButton(0))
        {
            _pressActive = false;
        }
        CurrentEvent = null;
        InPass = false;
    }

    public void Label(Rect rect, string text, GuiStyle style)
        => Record(GuiCallKind.Label, rect, text, style, false, false, false);

    public bool Button(Rect rect, string text, GuiStyle style)
    {
        if (!InPass)
        {
            return false;
        }
        var pos = _event.MousePosition;
        bool hover = Contains(rect, pos);
        // Tests where the press began, not where the pointer is now, so dragging onto a button
        // does not press it.
        bool pressedHere = _pressActive && Contains(rect, _pressPos);
        // Press and release must both lie on the rect. Where buttons overlap, the first one called
        // takes the click.
        bool clicked = _released && pressedHere && hover && !_clickTaken;
        if (clicked)
        {
            _clickTaken = true;
            _event.Use();
        }
        // A held button stays pressed in the record even while the pointer is off it.
        Record(GuiCallKind.Button, rect, text, style, hover, pressedHere && !_released, clicked);
        return clicked;
    }

    /// <summary>Whether a button of the last pass lies under this screen point.</summary>
    public bool ButtonCovers(Vector2 screen)
    {
        if (_lastCalls.Count == 0)
        {
            return false;
        }
        // With a screen height of 720, a screen y of 700 becomes 20 here.
        var p = ToGui(screen);
        foreach (var c in _lastCalls)
        {
            if (c.Kind == GuiCallKind.Button && Contains(c.Rect, p))
            {
                return true;
            }
        }
        return false;
    }

    private void Record(GuiCallKind kind, Rect rect, string text, GuiStyle style, bool hover, bool pressed, bool clicked)
    {
        if (!InPass)
        {
            return;
        }
        _calls.Add(new GuiCall(kind, rect, text ?? "", style.FontSize, style.TextColor, style.Alignment, hover, pressed, clicked));
    }

    // Top-left origin: the rect spans [x, x + w) by [y, y + h).
    private static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

    /// <summary>
    /// Returns the lowest button index that passes the test, or -1 when none does.
    /// </summary>
    private static int FirstButton(Func<int, bool> test)
    {
        for (int b = 0; b < 3; b++)
        {
            if (test(b))
            {
                return b;
            }
        }
        return -1;
    }
}
