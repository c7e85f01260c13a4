namespace Engine.UI;

/// <summary>Called when a pointer goes down over the object.</summary>
public interface IPointerDownHandler : IEventHandler
{
    void OnPointerDown(PointerEvent eventData);
}
