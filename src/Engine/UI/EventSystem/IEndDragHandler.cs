namespace Engine.UI;

/// <summary>Called when the dragging pointer is released.</summary>
public interface IEndDragHandler : IEventHandler
{
    void OnEndDrag(PointerEvent eventData);
}
