namespace Engine.UI;

/// <summary>Called when each frame the dragging pointer moves; the delta is in screen pixels.</summary>
public interface IDragHandler : IEventHandler
{
    void OnDrag(PointerEvent eventData);
}
