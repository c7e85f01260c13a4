namespace Engine.UI;

/// <summary>Called when the pointer that went down on the object goes up, wherever it is.</summary>
public interface IPointerUpHandler : IEventHandler
{
    void OnPointerUp(PointerEvent eventData);
}
