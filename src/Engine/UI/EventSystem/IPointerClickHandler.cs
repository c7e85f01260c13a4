namespace Engine.UI;

/// <summary>Called when a press and release over the same object with no drag begun.</summary>
public interface IPointerClickHandler : IEventHandler
{
    void OnPointerClick(PointerEvent eventData);
}
