namespace Engine.UI;

/// <summary>Called when the object stops being the selected one.</summary>
public interface IDeselectHandler : IEventHandler
{
    void OnDeselect(BaseEventData eventData);
}
