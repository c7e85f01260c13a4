/*
 * Routes each UI event to the callbacks configured for its kind. Every handler method passes its
 * kind and event to Run, which invokes the matching entries in Triggers; Entry finds or creates
 * such an entry. Because the class implements all these interfaces, its object counts as a handler
 * even for kinds without an entry, so events that search upwards stop here and do not reach its
 * parents.
 */
namespace Engine.UI;

/// <summary>
/// Takes every pointer and selection event of its object. The base runs the configured entries of the
/// matching kind; subclasses override single handlers to forward them elsewhere.
/// </summary>
public class EventTrigger : Component,
    IPointerEnterHandler,
    IPointerExitHandler,
    IDragHandler,
    IDropHandler,
    IPointerDownHandler,
    IPointerUpHandler,
    IPointerClickHandler,
    ISelectHandler,
    IDeselectHandler,
    IScrollHandler,
    IMoveHandler,
    IUpdateSelectedHandler,
    IInitializePotentialDragHandler,
    IBeginDragHandler,
    IEndDragHandler,
    ISubmitHandler,
    ICancelHandler
{
    public List<EventTriggerEntry> Triggers { get; private set; } = new();

    /// <summary>Adds (or returns) the entry for a kind.</summary>
    public EventTriggerEntry Entry(EventTriggerType kind)
    {
        // The first match wins, so repeated calls for one kind share an entry and its callback.
        foreach (var e in Triggers)
        {
            if (e.EventId == kind)
            {
                return e;
            }
        }
        var entry = new EventTriggerEntry(kind);
        Triggers.Add(entry);
        return entry;
    }

    private void Run(EventTriggerType kind, BaseEventData data)
    {
        // An index loop lets a callback add entries without an enumeration error; matching ones
        // added at the end run in the same pass. Unlike Entry, this runs all entries of the kind.
        for (int i = 0; i < Triggers.Count; i++)
        {
            if (Triggers[i].EventId == kind)
            {
                Triggers[i].Callback.Invoke(data);
            }
        }
    }

    /// <summary>
    /// An override that does not call the base skips the configured entries for that kind.
    /// </summary>
    public virtual void OnPointerEnter(PointerEvent eventData) => Run(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEvent eventData) => Run(EventTriggerType.PointerExit, eventData);

    /// <summary>
    /// As a drag handler the object can be picked for dragging even with no Drag entry, so a press
    /// that moves past the threshold loses its click.
    /// </summary>
    public virtual void OnDrag(PointerEvent eventData) => Run(EventTriggerType.Drag, eventData);

    public virtual void OnDrop(PointerEvent eventData) => Run(EventTriggerType.Drop, eventData);

    public virtual void OnPointerDown(PointerEvent eventData) => Run(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEvent eventData) => Run(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEvent eventData) => Run(EventTriggerType.PointerClick, eventData);

    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);

    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);

    public virtual void OnScroll(PointerEvent eventData) => Run(EventTriggerType.Scroll, eventData);

    public virtual void OnMove(BaseEventData eventData) => Run(EventTriggerType.Move, eventData);

    /// <summary>
    /// Sent each frame while the object is selected, so callbacks here should be cheap.
    /// </summary>
    public virtual void OnUpdateSelected(BaseEventData eventData) => Run(EventTriggerType.UpdateSelected, eventData);

    /// <summary>
    /// Arrives on press, whether or not a drag follows.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEvent eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEvent eventData) => Run(EventTriggerType.BeginDrag, eventData);

    public virtual void OnEndDrag(PointerEvent eventData) => Run(EventTriggerType.EndDrag, eventData);

    public virtual void OnSubmit(BaseEventData eventData) => Run(EventTriggerType.Submit, eventData);

    public virtual void OnCancel(BaseEventData eventData) => Run(EventTriggerType.Cancel, eventData);
}
