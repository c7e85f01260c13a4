namespace Engine.UI;

/// <summary>Called when a drag is released over the object.</summary>
public interface IDropHandler : IEventHandler
{
    void OnDrop(PointerEvent eventData);
}
