namespace Engine;

/// <summary>
/// This frame's input: mouse buttons, position (pixels, bottom-left origin, y up), movement and wheel;
/// keys; typed characters; touches. The snapshot is taken once per frame in the pump phase from the
/// runtime's input source, so every reader in a frame sees the same values.
/// </summary>
public static class Input
{
    private static InputState s_state = new(null, null);

    private static InputState State
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            if (!ReferenceEquals(s_state.Runtime, rt))
            {
                // A new runtime starts with no input until a source is installed for it.
                s_state = new InputState(rt, null);
            }
            return s_state;
        }
    }

    /// <summary>Plugs a source into the runtime's pump phase; a second call swaps the source.</summary>
    public static void Install(Runtime runtime, IInputSource source)
    {
        if (!ReferenceEquals(s_state.Runtime, runtime))
        {
            s_state = new InputState(runtime, null);
        }
        s_state.Source = source;
        if (!s_state.Installed)
        {
            s_state.Installed = true;
            runtime.AddSystem(FramePhase.Pump, new InputPump(s_state));
        }
    }

    /// <summary>The source polled for the current runtime, if any.</summary>
    public static IInputSource? Source => State.Source;

    public static Vector2 MousePosition => State.MousePosition;

    /// <summary>False until the source has reported a pointer position.</summary>
    public static bool MousePresent => State.MousePresent;

    public static Vector2 MouseDelta => State.MouseDelta;

    /// <summary>Wheel notches this frame; positive y is away from the user.</summary>
    public static Vector2 MouseScrollDelta => State.Wheel;

    public static bool GetMouseButton(int button) => InputState.ValidButton(button) && State.ButtonHeld[button];

    public static bool GetMouseButtonDown(int button) => InputState.ValidButton(button) && State.ButtonDown[button];

    public static bool GetMouseButtonUp(int button) => InputState.ValidButton(button) && State.ButtonUp[button];

    public static bool GetKey(KeyCode key) => State.KeysHeld.Contains(key);

    public static bool GetKeyDown(KeyCode key) => State.KeysDown.Contains(key);

    public static bool GetKeyUp(KeyCode key) => State.KeysUp.Contains(key);

    /// <summary>The first press and each auto-repeat of a held key (text editing).</summary>
    public static bool GetKeyRepeat(KeyCode key) => State.KeysRepeated.Contains(key);

    public static bool AnyKey => State.KeysHeld.Count > 0 || State.ButtonHeld.Contains(true);

    public static bool AnyKeyDown => State.KeysDown.Count > 0 || State.ButtonDown.Contains(true);

    /// <summary>Characters typed this frame, in order.</summary>
    public static string InputString => State.TypedText;

    public static int TouchCount => State.Touches.Count;

    public static IReadOnlyList<Touch> Touches => State.Touches;

    public static Touch GetTouch(int index)
    {
        var t = State.Touches;
        return index >= 0 && index < t.Count ? t[index] : default;
    }

    /// <summary>Whether the source has been polled this frame (pump phase done).</summary>
    internal static bool PolledThisFrame => State.PollFrame == Time.FrameCount;
}
