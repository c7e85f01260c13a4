namespace Engine.UI;

/// <summary>Called when the pressed pointer has moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventHandler
{
    void OnBeginDrag(PointerEvent eventData);
}
