namespace Engine.UI;

/// <summary>Called when a cancel reaches the selected object.</summary>
public interface ICancelHandler : IEventHandler
{
    void OnCancel(BaseEventData eventData);
}
