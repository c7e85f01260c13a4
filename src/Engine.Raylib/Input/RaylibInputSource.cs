/*
 * Turns raylib's polled state and queues into events on the InputFrame the caller passes in. Poll
 * is meant to run once per frame and handles mouse position, buttons, wheel, keys and typed
 * characters in that order. Buttons and keys both take two steps: queued events come first, so
 * quick taps are kept, and the current down state then corrects what the queue did not deliver.
 * _buttonHeld and _keysHeld live on between calls and record what was reported as down, which is
 * how presses are paired with releases.
 */
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Reads the window's mouse, keyboard and text input each frame. The window's y axis points down;
/// the engine's points up, so positions are flipped against the window height.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyboardKey Native, KeyCode Key)[] s_keys = BuildKeyTable();
    /// <summary>
    /// The position in this array is the button number passed to the frame and the index into
    /// _buttonHeld, so both must keep the same length.
    /// </summary>
    private static readonly MouseButton[] s_buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    /// <summary>
    /// Must stay below s_keys: static initializers run in textual order, and this one reads that
    /// table. A native key listed twice would make ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> s_keyMap = s_keys.ToDictionary(k => k.Native, k => k.Key);
    private readonly bool[] _buttonHeld = new bool[3];
    private readonly HashSet<KeyboardKey> _keysHeld = new();
    private readonly List<(int Button, bool Press)> _buttonEvents = new();
    private readonly List<KeyboardKey> _released = new();

    public void Poll(InputFrame frame)
    {
        var p = Raylib.GetMousePosition();
        // With a window 720 high, a raw y of 700 becomes 20.
        frame.MoveMouse(new Vector2(p.X, Raylib.GetScreenHeight() - p.Y));
        PollButtons(frame);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0)
        {
            frame.Scroll(new Vector2(wheel.X, wheel.Y));
        }
        PollKeys(frame);
        int c;
        while ((c = Raylib.GetCharPressed()) > 0)
        {
            // ConvertFromUtf32 throws on surrogates and on values past 0x10FFFF, so those are
            // dropped. A code point such as 0x1F600 arrives as a two-char string.
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
            {
                frame.TypeText(char.ConvertFromUtf32(c));
            }
        }
    }

    private void PollButtons(InputFrame frame)
    {
        // Every press and release the window got, in order, so a click within one frame stays a click.
        _buttonEvents.Clear();
        if (GlfwButtonQueue.TryAttach())
        {
            GlfwButtonQueue.Drain(_buttonEvents);
        }
        foreach (var (b, press) in _buttonEvents)
        {
            // Queued buttons outside the table are ignored, as they would index past _buttonHeld.
            if (b >= 0 && b < s_buttons.Length)
            {
                SetButton(frame, b, press);
            }
        }
        // The per-frame state settles what the queue did not see.
        for (int b = 0; b < s_buttons.Length; b++)
        {
            // Does nothing when the queue already brought _buttonHeld to this state; otherwise it
            // sends the one missing press or release.
            SetButton(frame, b, Raylib.IsMouseButtonDown(s_buttons[b]));
        }
    }

    private void SetButton(InputFrame frame, int b, bool down)
    {
        // Lets only changes through, so presses and releases of a button strictly alternate
        // however often the same state is reported.
        if (down == _buttonHeld[b])
        {
            return;
        }
        _buttonHeld[b] = down;
        if (down)
        {
            frame.PressMouse(b);
        }
        else
        {
            frame.ReleaseMouse(b);
        }
    }

    private void PollKeys(InputFrame frame)
    {
        // Raylib queues each press of the frame, even one already released again.
        int k;
        while ((k = Raylib.GetKeyPressed()) != 0)
        {
            if (s_keyMap.TryGetValue((KeyboardKey)k, out var key))
            {
                // Add returns false when the key is already held, which means it went up and down
                // again since the last poll. The release is sent first so that the frame sees two
                // separate presses.
                if (!_keysHeld.Add((KeyboardKey)k))
                {
                    frame.ReleaseKey(key);
                }
                frame.PressKey(key);
            }
        }
        foreach (var (native, key) in s_keys)
        {
            bool down = Raylib.IsKeyDown(native);
            if (down && !_keysHeld.Contains(native) && Raylib.IsKeyPressed(native))
            {
                // More presses than the queue holds.
                _keysHeld.Add(native);
                frame.PressKey(key);
            }
            else if (down && Raylib.IsKeyPressedRepeat(native))
            {
                frame.RepeatKey(key);
            }
        }
        _released.Clear();
        // A key tapped within the frame was added by the queue loop above but is no longer down,
        // so its release follows in the same Poll. Keys are collected first so the set is not
        // changed while it is enumerated.
        foreach (var native in _keysHeld)
        {
            if (!Raylib.IsKeyDown(native))
            {
                _released.Add(native);
            }
        }
        foreach (var native in _released)
        {
            _keysHeld.Remove(native);
            // The lookup cannot miss, because both places that add to _keysHeld take their keys
            // from the table.
            frame.ReleaseKey(s_keyMap[native]);
        }
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        // These loops rely on both enums numbering the range consecutively in the same order: i =
        // 3 pairs Zero + 3 with Alpha0 + 3.
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        }
        for (int i = 0; i < 26; i++)
        {
            list.Add((KeyboardKey.A + i, KeyCode.A + i));
        }
        for (int i = 0; i < 12; i++)
        {
            list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        }
        return list.ToArray();
    }
}
