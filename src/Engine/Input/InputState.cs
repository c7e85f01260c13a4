/*
 * Turns the events a source reports during one poll into a snapshot that stays put until the next.
 * Poll clears the per-frame events, lets the source write through Frame, then derives mouse delta,
 * typed text and touches. Held buttons, held keys and unfinished fingers carry over between polls.
 * The touch methods edit the finger list, and BuildTouches converts it into the list readers see.
 */
using System.Text;

namespace Engine;

/// <summary>The input of one runtime: what is held, and what happened this frame.</summary>
internal sealed class InputState
{
    public const int ButtonCount = 3;

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 Previous;
        public bool Began;
        /// <summary>
        /// Once set, the finger is reported with this phase for one frame and removed at the start
        /// of the next poll.
        /// </summary>
        public TouchPhase? EndPhase;
        /// <summary>
        /// An end that came in the same poll as the beginning, held back until the next poll.
        /// </summary>
        public TouchPhase? PendingEnd;
        public bool Emulated;
    }

    private readonly List<Finger> _fingers = new();
    private readonly List<Touch> _touches = new();
    private Vector2 _lastMouse;
    private bool _hadMouse;

    public InputState(Runtime? runtime, IInputSource? source)
    {
        Runtime = runtime;
        Source = source;
        Frame = new InputFrame(this);
    }

    public Runtime? Runtime { get; }
    public IInputSource? Source { get; set; }
    public InputFrame Frame { get; }

    public Vector2 MousePosition;
    public bool MousePresent;
    public Vector2 MouseDelta;
    public Vector2 Wheel;
    public readonly bool[] ButtonHeld = new bool[ButtonCount];
    public readonly bool[] ButtonDown = new bool[ButtonCount];
    public readonly bool[] ButtonUp = new bool[ButtonCount];
    public readonly HashSet<KeyCode> KeysHeld = new();
    public readonly HashSet<KeyCode> KeysDown = new();
    public readonly HashSet<KeyCode> KeysUp = new();
    public readonly HashSet<KeyCode> KeysRepeated = new();
    public readonly StringBuilder Typed = new();
    public string TypedText = "";
    public int PollFrame = -1;
    public bool Installed;

    public IReadOnlyList<Touch> Touches => _touches;

    public static bool ValidButton(int b) => b >= 0 && b < ButtonCount;

    /// <summary>Runs in the pump phase: forget last frame's events, poll the source, derive the rest.</summary>
    public void Poll()
    {
        Array.Clear(ButtonDown);
        Array.Clear(ButtonUp);
        KeysDown.Clear();
        KeysUp.Clear();
        KeysRepeated.Clear();
        Typed.Clear();
        Wheel = Vector2.Zero;
        // Must come before the loop below: a held-back end promoted there would otherwise be
        // removed before any reader saw it.
        _fingers.RemoveAll(static f => f.EndPhase != null);
        foreach (var f in _fingers)
        {
            // Taken before the source runs, so Position minus Previous is the movement of this
            // poll alone.
            f.Previous = f.Position;
            f.Began = false;
            // A finger that began and ended in one poll shows Began first, then its end.
            if (f.PendingEnd != null)
            {
                f.EndPhase = f.PendingEnd;
                f.PendingEnd = null;
            }
        }
        // If the source throws, events it has already written stay and the rest of the snapshot is
        // still built.
        try
        {
            Source?.Poll(Frame);
        }
        catch (Exception e)
        {
            Log.Exception(e, "input source " + Source!.GetType().Name);
        }
        // Zero on the first reported position, as there is nothing to compare with: a pointer
        // first seen at (100, 50) gives no delta, and (110, 50) in the next poll gives (10, 0).
        MouseDelta = _hadMouse && MousePresent ? MousePosition - _lastMouse : Vector2.Zero;
        _lastMouse = MousePosition;
        _hadMouse = MousePresent;
        TypedText = Typed.ToString();
        if (TouchEmulation.Enabled)
        {
            Emulate();
        }
        else
        {
            // Switching emulation off drops emulated fingers at once, without an end phase.
            _fingers.RemoveAll(static f => f.Emulated);
        }
        BuildTouches();
        PollFrame = Time.FrameCount;
    }

    /// <summary>
    /// Drives finger 0 from mouse button 0, after the source has reported, and yields to a real
    /// finger 0. A click pressed and released within one poll has ButtonDown set but ButtonHeld
    /// clear, so it begins and ends here together.
    /// </summary>
    private void Emulate()
    {
        var f = FindFinger(0);
        if (f != null && !f.Emulated)
        {
            return;
        }
        if (ButtonDown[0] && f == null)
        {
            TouchBegin(0, MousePosition, emulated: true);
            if (!ButtonHeld[0])
            {
                TouchEnd(0, MousePosition, TouchPhase.Ended);
            }
        }
        else if (f != null)
        {
            f.Position = MousePosition;
            if (!ButtonHeld[0])
            {
                TouchEnd(0, MousePosition, TouchPhase.Ended);
            }
        }
    }

    /// <summary>
    /// Matches only fingers with no end recorded, so an id can begin again while its previous touch
    /// is still being reported as ended.
    /// </summary>
    private Finger? FindFinger(int id)
    {
        foreach (var f in _fingers)
        {
            if (f.Id == id && f.EndPhase == null && f.PendingEnd == null)
            {
                return f;
            }
        }
        return null;
    }

    public void TouchBegin(int id, Vector2 position, bool emulated)
    {
        // A second begin for a live id counts as a move, which keeps one live finger per id.
        if (FindFinger(id) != null)
        {
            TouchMove(id, position);
            return;
        }
        _fingers.Add(new Finger { Id = id, Position = position, Previous = position, Began = true, Emulated = emulated });
    }

    public void TouchMove(int id, Vector2 position)
    {
        var f = FindFinger(id);
        if (f != null)
        {
            f.Position = position;
        }
    }

    public void TouchEnd(int id, Vector2? position, TouchPhase phase)
    {
        var f = FindFinger(id);
        if (f == null)
        {
            return;
        }
        if (position is { } p)
        {
            f.Position = p;
        }
        // For a finger that begins and ends in poll 10, that poll reports Began, poll 11 promotes
        // the held-back end and reports it, and poll 12 removes the finger.
        if (f.Began)
        {
            f.PendingEnd = phase;
        }
        else
        {
            f.EndPhase = phase;
        }
    }

    private void BuildTouches()
    {
        // The same list is refilled at each poll, so a reader that keeps Touches sees its contents
        // change.
        _touches.Clear();
        foreach (var f in _fingers)
        {
            // An end outranks Began, which outranks movement. A finger that goes from (5, 5) to
            // (8, 5) is Moved with delta (3, 0); one that begins and moves in the same poll is
            // Began with zero delta.
            TouchPhase phase = f.EndPhase ?? (f.Began ? TouchPhase.Began : f.Position != f.Previous ? TouchPhase.Moved : TouchPhase.Stationary);
            var delta = f.Began ? Vector2.Zero : f.Position - f.Previous;
            _touches.Add(new Touch(f.Id, f.Position, delta, phase) { IsEmulated = f.Emulated });
        }
    }
}
