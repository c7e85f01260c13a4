namespace Engine.UI;

/// <summary>Called when a submit reaches the selected object.</summary>
public interface ISubmitHandler : IEventHandler
{
    void OnSubmit(BaseEventData eventData);
}
