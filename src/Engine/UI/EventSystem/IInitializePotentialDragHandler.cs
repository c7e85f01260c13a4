namespace Engine.UI;

/// <summary>Called when a press lands on an object that can be dragged, before the threshold is crossed.</summary>
public interface IInitializePotentialDragHandler : IEventHandler
{
    void OnInitializePotentialDrag(PointerEvent eventData);
}
