namespace Engine.UI;

/// <summary>
/// One pointer's state, handed to every pointer handler. A new one is made when the pointer goes
/// down and the same object is passed to every handler until it comes up, so handlers can keep it
/// and later read, for example, whether the press became a drag.
/// </summary>
public sealed class PointerEvent : BaseEventData
{
    public PointerEvent(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons; the finger id for touches.</summary>
    public int PointerId { get; set; } = -1;

    public PointerButton Button { get; set; }

    /// <summary>Screen pixels, bottom-left origin.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last event, in screen pixels.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>The top-most hit this frame, refreshed every frame even when the pointer is still.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (hover chain leaf).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>Objects that got an enter and no exit yet, leaf first.</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>The press target: the object that took the down event (or would take the click).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object actually hit when the pointer went down.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that takes the drag events of this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>Set once a drag began and kept until the pointer is released.</summary>
    public bool Dragging { get; set; }

    public bool EligibleForClick { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    /// <summary>The press target of the previous press of this pointer (for click counting).</summary>
    internal SceneObject? LastPressTarget { get; set; }

    public Camera? PressEventCamera => PointerPressRaycast.EventCamera;

    public Camera? EnterEventCamera => PointerCurrentRaycast.EventCamera;

    public bool IsPointerMoving => Delta.SqrMagnitude > 0f;

    public bool IsScrolling => ScrollDelta.SqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} delta {Delta} press {(PointerPress == null ? "-" : PointerPress.Name)} drag {(PointerDrag == null ? "-" : PointerDrag.Name)} dragging {Dragging}";
}
