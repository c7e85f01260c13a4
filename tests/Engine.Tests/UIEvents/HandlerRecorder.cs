/*
 * Components that tests attach to scene objects to see which UI events reach them, and in what
 * order. The three recorders differ in the handler interfaces they implement, but append to the
 * one static HandlerRecorder.Trace, so a test reads the order across objects from a single list
 * and tells them apart by Label. Nothing here empties that list, so a test that checks it should
 * clear it first. LeftHalfFilter records nothing and only narrows where its object can be hit.
 */
using Engine;
using Engine.UI;

namespace Engine.Tests.UIEvents;

/// <summary>Writes "label.kind" for every event it gets.</summary>
public class HandlerRecorder : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler
{
    public static readonly List<string> Trace = new();
    /// <summary>
    /// Pointer events as received, with no copy taken here. Other event data adds nothing, so
    /// indexes need not match those of Trace.
    /// </summary>
    public static readonly List<PointerEvent> Events = new();
    public string Label = "?";
    public bool Throw;

    private void Rec(string kind, BaseEventData e)
    {
        // Recorded before the throw below, so a failing handler still leaves its entry.
        Trace.Add(Label + "." + kind);
        if (e is PointerEvent p)
        {
            Events.Add(p);
        }
        if (Throw)
        {
            throw new InvalidOperationException("handler failed");
        }
    }

    public void OnPointerEnter(PointerEvent e) => Rec("enter", e);
    public void OnPointerExit(PointerEvent e) => Rec("exit", e);
    public void OnPointerDown(PointerEvent e) => Rec("down", e);
    public void OnPointerUp(PointerEvent e) => Rec(e.Dragging ? "up(dragging)" : "up", e);
    public void OnPointerClick(PointerEvent e) => Rec("click", e);
    public void OnInitializePotentialDrag(PointerEvent e) => Rec("init", e);
    public void OnBeginDrag(PointerEvent e) => Rec("begin", e);
    /// <summary>
    /// The delta is part of the text: a move of 20 straight up reads "drag0,20".
    /// </summary>
    public void OnDrag(PointerEvent e) => Rec($"drag{e.Delta.X},{e.Delta.Y}", e);
    public void OnEndDrag(PointerEvent e) => Rec("end", e);
    public void OnDrop(PointerEvent e) => Rec("drop", e);
    public void OnScroll(PointerEvent e) => Rec($"scroll{e.ScrollDelta.X},{e.ScrollDelta.Y}", e);
    public void OnSelect(BaseEventData e) => Rec("select", e);
    public void OnDeselect(BaseEventData e) => Rec("deselect", e);
}

/// <summary>Only press, release and click.</summary>
public class ClickRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public string Label = "?";

    public void OnPointerDown(PointerEvent e) => HandlerRecorder.Trace.Add(Label + ".down");
    public void OnPointerUp(PointerEvent e) => HandlerRecorder.Trace.Add(Label + ".up");
    public void OnPointerClick(PointerEvent e) => HandlerRecorder.Trace.Add(Label + ".click");
}

/// <summary>Only clicks (no press handler), to check the press target falls back to it.</summary>
public class ClickOnly : Component, IPointerClickHandler
{
    public string Label = "?";

    public void OnPointerClick(PointerEvent e) => HandlerRecorder.Trace.Add(Label + ".click");
}

/// <summary>Refuses hits in the left half of its rect.</summary>
public class LeftHalfFilter : Component, IRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var rt = (RectTransform)Transform;
        RectUtil.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out var local);
        // The local point and the rect both count from the pivot, so this works for any pivot. A
        // point exactly on the centre line is accepted.
        return local.X >= rt.Rect.Center.X;
    }
}
