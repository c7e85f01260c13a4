namespace Engine.UI;

/// <summary>One configured reaction of an event trigger: the event kind and what it calls.</summary>
public sealed class EventTriggerEntry : ICopyableField
{
    public EventTriggerEntry(EventTriggerType eventId) => EventId = eventId;

    public EventTriggerType EventId { get; }

    public EngineEvent<BaseEventData> Callback { get; private set; } = new();

    object ICopyableField.CopyWith(Func<object?, object?> remap)
        => new EventTriggerEntry(EventId) { Callback = (EngineEvent<BaseEventData>)((ICopyableField)Callback).CopyWith(remap) };
}
