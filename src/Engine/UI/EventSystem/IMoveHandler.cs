namespace Engine.UI;

/// <summary>Called when a navigation move reaches the selected object.</summary>
public interface IMoveHandler : IEventHandler
{
    void OnMove(BaseEventData eventData);
}
