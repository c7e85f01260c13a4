namespace Engine.UI;

/// <summary>Called when a pointer leaves the object.</summary>
public interface IPointerExitHandler : IEventHandler
{
    void OnPointerExit(PointerEvent eventData);
}
