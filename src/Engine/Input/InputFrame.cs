namespace Engine;

/// <summary>
/// What an input source writes during its poll: the mouse, keys, typed text and touches as events
/// in the order they happened. A press and a release of one button in the same poll both count.
/// </summary>
public sealed class InputFrame
{
    private readonly InputState _state;

    internal InputFrame(InputState state) => _state = state;

    /// <summary>Pointer position in pixels, bottom-left origin, y up.</summary>
    public void MoveMouse(Vector2 position)
    {
        _state.MousePosition = position;
        _state.MousePresent = true;
    }

    public void PressMouse(int button)
    {
        if (!InputState.ValidButton(button) || _state.ButtonHeld[button])
        {
            return;
        }
        _state.ButtonHeld[button] = true;
        _state.ButtonDown[button] = true;
    }

    public void ReleaseMouse(int button)
    {
        if (!InputState.ValidButton(button) || !_state.ButtonHeld[button])
        {
            return;
        }
        _state.ButtonHeld[button] = false;
        _state.ButtonUp[button] = true;
    }

    /// <summary>Wheel movement in notches; positive y scrolls up (away from the user).</summary>
    public void Scroll(Vector2 delta) => _state.Wheel += delta;

    public void PressKey(KeyCode key)
    {
        if (key == KeyCode.None)
        {
            return;
        }
        if (_state.KeysHeld.Add(key))
        {
            _state.KeysDown.Add(key);
            _state.KeysRepeated.Add(key);
        }
    }

    /// <summary>The system's key auto-repeat while a key stays held.</summary>
    public void RepeatKey(KeyCode key)
    {
        if (_state.KeysHeld.Contains(key))
        {
            _state.KeysRepeated.Add(key);
        }
    }

    public void ReleaseKey(KeyCode key)
    {
        if (_state.KeysHeld.Remove(key))
        {
            _state.KeysUp.Add(key);
        }
    }

    /// <summary>Characters typed (after the keyboard layout and input method), any script.</summary>
    public void TypeText(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            _state.Typed.Append(text);
        }
    }

    public void TouchBegin(int fingerId, Vector2 position) => _state.TouchBegin(fingerId, position, emulated: false);

    public void TouchMove(int fingerId, Vector2 position) => _state.TouchMove(fingerId, position);

    public void TouchEnd(int fingerId, Vector2 position) => _state.TouchEnd(fingerId, position, TouchPhase.Ended);

    public void TouchCancel(int fingerId) => _state.TouchEnd(fingerId, null, TouchPhase.Canceled);
}
