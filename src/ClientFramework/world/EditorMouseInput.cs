/*
 * Answers mouse queries from two sources: the down, up, move and drag tests look at the GUI event
 * being handled, while isLeft and isRight read bits kept in _button. Update carries left presses
 * and releases into those bits, so it has to run while that press or release is the current event.
 */
using Engine;

namespace ClientFramework;

/// <summary>The mouse read from the current GUI event; outside the GUI pass it reads as still and unpressed.</summary>
public class EditorMouseInput : IHasMouseInput
{
    public int _button;

    static GuiEvent? Current => GuiEvent.Current;

    public Vector2 position => Current?.MousePosition ?? Vector2.Zero;
    public Vector2 delta => Current?.Delta ?? Vector2.Zero;

    public int button
    {
        get => _button;
        set => _button = value;
    }

    public bool isLeftDown => Is(GuiEventType.MouseDown, 0);
    public bool isLeftUp => Is(GuiEventType.MouseUp, 0);
    public bool isLeft => (_button & 1) != 0;
    public bool isRightDown => Is(GuiEventType.MouseDown, 1);
    public bool isRightUp => Is(GuiEventType.MouseUp, 1);
    public bool isRight => (_button & 2) != 0;
    public bool isMoving => Current?.Type == GuiEventType.MouseMove;
    public bool isDragging => Current?.Type == GuiEventType.MouseDrag;

    static bool Is(GuiEventType type, int button) => Current is { } e && e.Type == type && e.Button == button;

    public void Update()
    {
        if (isLeftDown)
            _button |= 1;
        // Clears bit 0 alone: a value of 3 becomes 2, leaving the bit isRight tests.
        if (isLeftUp)
            _button &= ~1;
    }
}
