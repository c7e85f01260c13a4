namespace Engine.UI;

/// <summary>Called when the object becomes the selected one.</summary>
public interface ISelectHandler : IEventHandler
{
    void OnSelect(BaseEventData eventData);
}
