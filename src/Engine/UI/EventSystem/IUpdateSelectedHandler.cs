namespace Engine.UI;

/// <summary>Called when each frame while the object is selected.</summary>
public interface IUpdateSelectedHandler : IEventHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
