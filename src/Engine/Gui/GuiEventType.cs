namespace Engine;

/// <summary>What the pointer did this frame, as the immediate-mode GUI pass reports it.</summary>
public enum GuiEventType
{
    Repaint,
    MouseDown,
    MouseUp,
    MouseDrag,
    MouseMove,
    ScrollWheel,
    /// <summary>A control took the event; later controls of the pass ignore it.</summary>
    Used,
}
