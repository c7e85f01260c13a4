namespace Engine.UI;

/// <summary>
/// Delivers one kind of event to an object: every enabled component of that handler kind on it, in
/// component order, each call contained so a throwing handler cannot stop the others or the frame.
/// Bubbling walks up from a hit to the first object with an enabled handler of the kind.
/// </summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, PointerEvent> PointerEnter = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEvent> PointerExit = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEvent> PointerDown = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEvent> PointerUp = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEvent> PointerClick = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IInitializePotentialDragHandler, PointerEvent> InitializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerEvent> BeginDrag = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEvent> Drag = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEvent> EndDrag = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IDropHandler, PointerEvent> Drop = static (h, e) => h.OnDrop(e);
    public static readonly Action<IScrollHandler, PointerEvent> Scroll = static (h, e) => h.OnScroll(e);
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, e) => h.OnDeselect(e);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = static (h, e) => h.OnUpdateSelected(e);

    /// <summary>Calls every enabled handler of kind T on the object; true when there was one.</summary>
    public static bool Execute<T, TData>(SceneObject? target, TData data, Action<T, TData> call)
        where T : class, IEventHandler
        where TData : BaseEventData
    {
        if (target == null || !target!.ActiveInHierarchy)
        {
            return false;
        }
        var list = target.ComponentList;
        bool any = false;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c is not T handler || !c.IsActiveAndEnabled)
            {
                continue;
            }
            any = true;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c.GetType().Name} handling {typeof(T).Name} on '{target.Name}'");
            }
        }
        return any;
    }

    /// <summary>Whether the object carries an enabled handler of kind T.</summary>
    public static bool CanHandle<T>(SceneObject? so) where T : class, IEventHandler
    {
        if (so == null || !so!.ActiveInHierarchy)
        {
            return false;
        }
        var list = so.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T && list[i].IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first object from the start upwards with an enabled handler of kind T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventHandler
    {
        if (start == null)
        {
            return null;
        }
        for (Transform? t = start!.Transform; t != null; t = t!.Parent)
        {
            if (CanHandle<T>(t!.SceneObject))
            {
                return t.SceneObject;
            }
        }
        return null;
    }

    /// <summary>Bubbles the event up to the first object that handles it; answers that object.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? start, TData data, Action<T, TData> call)
        where T : class, IEventHandler
        where TData : BaseEventData
    {
        var target = GetEventHandler<T>(start);
        if (target == null)
        {
            return null;
        }
        Execute(target, data, call);
        return target;
    }
}
