namespace Engine.UI;

/// <summary>Called when the wheel turns over the object.</summary>
public interface IScrollHandler : IEventHandler
{
    void OnScroll(PointerEvent eventData);
}
