namespace Engine.UI;

/// <summary>What every event carries: the event system that sent it and whether a handler used it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    public SceneObject? SelectedObject => EventSystem == null ? null : EventSystem.CurrentSelected;
}
