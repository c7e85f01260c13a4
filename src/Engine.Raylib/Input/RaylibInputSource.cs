using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Reads the window's mouse, keyboard and text input each frame. The window's y axis points down;
/// the engine's points up, so positions are flipped against the window height.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyboardKey Native, KeyCode Key)[] s_keys = BuildKeyTable();
    private static readonly MouseButton[] s_buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    public void Poll(InputFrame frame)
    {
        var p = Raylib.GetMousePosition();
        frame.MoveMouse(new Vector2(p.X, Raylib.GetScreenHeight() - p.Y));
        for (int b = 0; b < s_buttons.Length; b++)
        {
            if (Raylib.IsMouseButtonPressed(s_buttons[b]))
            {
                frame.PressMouse(b);
            }
            if (Raylib.IsMouseButtonReleased(s_buttons[b]))
            {
                frame.ReleaseMouse(b);
            }
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0)
        {
            frame.Scroll(new Vector2(wheel.X, wheel.Y));
        }
        foreach (var (native, key) in s_keys)
        {
            if (Raylib.IsKeyPressed(native))
            {
                frame.PressKey(key);
            }
            else if (Raylib.IsKeyPressedRepeat(native))
            {
                frame.RepeatKey(key);
            }
            if (Raylib.IsKeyReleased(native))
            {
                frame.ReleaseKey(key);
            }
        }
        int c;
        while ((c = Raylib.GetCharPressed()) > 0)
        {
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
            {
                frame.TypeText(char.ConvertFromUtf32(c));
            }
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
