namespace Engine.UI;

/// <summary>Called when a pointer enters the object or one of its children.</summary>
public interface IPointerEnterHandler : IEventHandler
{
    void OnPointerEnter(PointerEvent eventData);
}
