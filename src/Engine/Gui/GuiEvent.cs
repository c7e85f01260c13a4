namespace Engine;

/// <summary>
/// The pointer event of the current GUI pass: type, button, position in GUI pixels (top-left origin,
/// y down) and movement since the last frame. Outside the <c>OnGui</c> pass <see cref="Current"/> is null.
/// </summary>
public sealed class GuiEvent
{
    public GuiEventType Type { get; internal set; }

    /// <summary>The button of a down, up or drag event (0 left, 1 right, 2 middle); -1 otherwise.</summary>
    public int Button { get; internal set; } = -1;

    public Vector2 MousePosition { get; internal set; }

    /// <summary>Pointer movement since the last frame, y down.</summary>
    public Vector2 Delta { get; internal set; }

    public static GuiEvent? Current => GuiState.ForCurrent()?.CurrentEvent;

    /// <summary>Marks the event as taken.</summary>
    public void Use() => Type = GuiEventType.Used;
}
