/*
 * Turns touches and mouse buttons into UI handler calls, once per frame through Process. Each
 * pointer is hit tested by TopHit, then ProcessPointer sends hover, press, drag, release and
 * scroll in that order. What must survive between frames sits in _pointers, keyed by pointer id,
 * while the raycast lists are scratch fields reused by each test. Selection is kept apart in
 * _selected and changes through SetSelected, which Press also calls. Handlers run synchronously
 * inside these steps, so state they may read is set before they are called.
 */
namespace Engine.UI;

/// <summary>
/// Turns the frame's pointer input into UI events (it runs in the input phase). Per pointer it hits the
/// canvases top first, then delivers press, release, click, drag, drop, scroll and hover events; each
/// kind goes to the first object from the hit upwards with an enabled handler of that kind, and to every
/// enabled handler of the kind on it. A press becomes a drag after the pointer has moved
/// <see cref="DragThresholdPixels"/> from where it went down; a press that became a drag never clicks.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>
    /// Measured in unscaled time from the previous press: a second press 0.2 s later counts as 2,
    /// one 0.4 s later starts again at 1.
    /// </summary>
    private const float DoubleClickSeconds = 0.3f;
    /// <summary>
    /// Static, so it is shared by all event systems and outlives them; whoever adds a consumer has
    /// to remove it.
    /// </summary>
    private static readonly List<Func<Vector2, bool>> s_pressConsumers = new();

    private sealed class PointerState
    {
        /// <summary>
        /// Replaced on every press, so an event fetched earlier through GetPointerEvent is no
        /// longer updated after the next one.
        /// </summary>
        public PointerEvent Event = null!;
        public Vector2 Last;
        public bool HasLast;
        /// <summary>
        /// Set when a consumer claimed the press; it holds back press, drag and release, while
        /// hover and scroll still run.
        /// </summary>
        public bool Consumed;
        public bool Held;
        public int SeenFrame;
        public SceneObject? LastPress;
    }

    /// <summary>
    /// Mouse buttons use ids -1, -2 and -3; ids from 0 up are treated as fingers.
    /// </summary>
    [NonCloned] private readonly Dictionary<int, PointerState> _pointers = new();
    [NonCloned] private readonly List<RaycastResult> _hits = new();
    [NonCloned] private readonly List<CanvasRaycaster> _orderedRaycasters = new();
    [NonCloned] private readonly List<int> _gone = new();
    [NonCloned] private SceneObject? _selected;
    [NonCloned] private bool _selecting;
    /// <summary>
    /// One object serves all selection events, so a handler should not keep it after returning.
    /// </summary>
    [NonCloned] private BaseEventData? _baseEvent;

    /// <summary>The event system that processes input this frame (the first enabled one).</summary>
    public static EventSystem? Current => Runtime.CurrentOrNull == null ? null : EventSystemModule.Current.Active;

    /// <summary>How far (screen pixels) a press travels before it becomes a drag.</summary>
    public int DragThresholdPixels { get; set; } = 10;

    public SceneObject? CurrentSelected => _selected == null ? null : _selected;

    /// <summary>
    /// Lets an overlay (the immediate-mode debug GUI) take presses before the UI sees them: a press
    /// at a point any consumer claims produces no events until it is released.
    /// </summary>
    public static void AddPressConsumer(Func<Vector2, bool> consumer) => s_pressConsumers.Add(consumer);

    /// <summary>
    /// Matches by delegate equality and removes one entry; a newly written lambda does not match
    /// the one that was added.
    /// </summary>
    public static void RemovePressConsumer(Func<Vector2, bool> consumer) => s_pressConsumers.Remove(consumer);

    protected override void OnEnable() => EventSystemModule.Current.Add(this);

    protected override void OnDisable()
    {
        EventSystemModule.Current.Remove(this);
        // With the state gone, a button still held when the system is enabled again does nothing
        // until its next press.
        _pointers.Clear();
    }

    private BaseEventData BaseEvent
    {
        get
        {
            _baseEvent ??= new BaseEventData(this);
            // Clears Used on each access, so a Deselect handler that uses the event does not leave
            // it marked for Select.
            _baseEvent.Reset();
            return _baseEvent;
        }
    }

    /// <summary>Selects an object (deselecting the previous one); null clears the selection.</summary>
    public void SetSelected(SceneObject? selected)
    {
        // Select and Deselect handlers run inside this method; a nested call from one of them is
        // dropped, not queued.
        if (_selecting)
        {
            Log.Warning($"SetSelected({(selected == null ? "null" : selected!.Name)}) ignored: called while the selection is changing");
            return;
        }
        if (selected == _selected)
        {
            return;
        }
        _selecting = true;
        try
        {
            // The field changes before the handlers run, so a Deselect handler reading
            // CurrentSelected already sees the new object.
            var old = _selected;
            _selected = selected;
            ExecuteEvents.Execute(old, BaseEvent, ExecuteEvents.Deselect);
            ExecuteEvents.Execute(selected, BaseEvent, ExecuteEvents.Select);
        }
        finally
        {
            // Runs even if a handler's exception escapes; otherwise every later selection would be
            // ignored.
            _selecting = false;
        }
    }

    /// <summary>Whether the pointer (-1 the mouse, else a finger id) is over a UI graphic this frame.</summary>
    public bool IsPointerOverUI(int pointerId = -1)
        => _pointers.TryGetValue(pointerId, out var s) && s.Event.PointerCurrentRaycast.SceneObject != null;

    /// <summary>The pointer event of a pointer that is down or hovering, if any.</summary>
    public PointerEvent? GetPointerEvent(int pointerId) => _pointers.TryGetValue(pointerId, out var s) ? s.Event : null;

    /// <summary>Every graphic under the event's position, top-most first, into the caller's list.</summary>
    public void RaycastAll(PointerEvent eventData, List<RaycastResult> results) => RaycastAll(eventData.Position, results);

    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        _orderedRaycasters.Clear();
        foreach (var r in EventSystemModule.Current.Raycasters)
        {
            if (r && r.IsActiveAndEnabled)
            {
                _orderedRaycasters.Add(r);
            }
        }
        // All keys compare descending, so an overlay canvas with order 0 still comes before a
        // camera canvas with order 100. The id settles ties, because List.Sort is not stable.
        _orderedRaycasters.Sort(static (a, b) =>
        {
            var ka = a.SortKey;
            var kb = b.SortKey;
            int c = kb.Overlay.CompareTo(ka.Overlay);
            if (c != 0) return c;
            c = kb.Depth.CompareTo(ka.Depth);
            if (c != 0) return c;
            c = kb.Order.CompareTo(ka.Order);
            return c != 0 ? c : kb.Id.CompareTo(ka.Id);
        });
        foreach (var r in _orderedRaycasters)
        {
            // Marks where this canvas's hits begin, so that only they are sorted and the order
            // between canvases stays intact.
            int start = results.Count;
            try
            {
                r.Raycast(screenPoint, results);
            }
            catch (Exception e)
            {
                // One failing raycaster does not stop the rest; hits it added before throwing stay
                // in the list.
                Log.Exception(e, "canvas raycaster on " + r.Name);
            }
            int n = results.Count - start;
            if (n > 1)
            {
                results.Sort(start, n, TopFirst.Instance);
            }
        }
        // Index is the final rank, so it can only be filled in once all sorting is done.
        for (int i = 0; i < results.Count; i++)
        {
            var h = results[i];
            h.Index = i;
            results[i] = h;
        }
    }

    private sealed class TopFirst : IComparer<RaycastResult>
    {
        public static readonly TopFirst Instance = new();

        public int Compare(RaycastResult a, RaycastResult b)
        {
            // Nested canvases can give hits of one raycaster different orders. Order 5 at depth 2
            // beats order 0 at depth 9; within one order the graphic drawn later wins.
            int c = b.SortingOrder.CompareTo(a.SortingOrder);
            return c != 0 ? c : b.Depth.CompareTo(a.Depth);
        }
    }

    private RaycastResult TopHit(Vector2 point)
    {
        // Debug GUI buttons are drawn over everything and take their presses.
        if (Gui.ClaimsPointer(point))
        {
            // The default result has no SceneObject, so the pointer counts as being over nothing
            // and hovered objects get their exit.
            return default;
        }
        RaycastAll(point, _hits);
        return _hits.Count > 0 ? _hits[0] : default;
    }

    // ---- the frame ---------------------------------------------------------------------------

    internal void Process()
    {
        // Runs before any pointer is handled, so it goes to the object selected before this
        // frame's presses.
        if (_selected != null)
        {
            ExecuteEvents.Execute(_selected, BaseEvent, ExecuteEvents.UpdateSelected);
        }
        int frame = Engine.Time.FrameCount;
        bool anyTouch = false;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            // Skipped touches do not set anyTouch, so a frame with only emulated touches still
            // processes the mouse.
            if (t.IsEmulated)
            {
                continue;
            }
            anyTouch = true;
            bool pressed = t.Phase == TouchPhase.Began;
            bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            var hit = TopHit(t.Position);
            var state = ProcessPointer(t.FingerId, PointerButton.Left, t.Position, pressed, released, Vector2.Zero, hit, hover: !released, frame);
            if (released)
            {
                // A lifted finger hovers over nothing: its exits follow the release events, and
                // then its state is dropped.
                HandleEnterExit(state.Event, null);
                _pointers.Remove(t.FingerId);
            }
        }
        // Fingers that vanished without an end are released where they were.
        _gone.Clear();
        foreach (var (id, s) in _pointers)
        {
            // Mouse entries have negative ids and stay. Ids are collected first so that entries
            // are removed outside this enumeration.
            if (id >= 0 && s.SeenFrame != frame)
            {
                _gone.Add(id);
            }
        }
        foreach (var id in _gone)
        {
            var s = _pointers[id];
            if (s.Held && !s.Consumed)
            {
                // Passing null means no drop is sent, but a running drag still gets its EndDrag.
                Release(s.Event, null);
            }
            HandleEnterExit(s.Event, null);
            _pointers.Remove(id);
        }
        // One real touch, even one ending in this frame, skips the mouse for the whole frame.
        if (!anyTouch)
        {
            ProcessMouse(frame);
        }
    }

    private void ProcessMouse(int frame)
    {
        bool any = Input.MousePresent;
        for (int b = 0; b < 3 && !any; b++)
        {
            // Without a mouse present, a held or just released button still needs processing so
            // that its press can finish.
            any = Input.GetMouseButton(b) || Input.GetMouseButtonUp(b);
        }
        if (!any)
        {
            return;
        }
        var pos = Input.MousePosition;
        var hit = TopHit(pos);
        for (int b = 0; b < 3; b++)
        {
            int id = -1 - b;
            bool pressed = Input.GetMouseButtonDown(b);
            bool released = Input.GetMouseButtonUp(b);
            bool left = b == 0;
            // The left button runs every frame because it carries hover and scroll; the others run
            // only when pressed, released or still held.
            if (!left && !pressed && !released && !(_pointers.TryGetValue(id, out var s) && s.Held))
            {
                continue;
            }
            // Only the left pointer gets scroll and hover, so one wheel step or one move is not
            // reported three times.
            ProcessPointer(id, (PointerButton)b, pos, pressed, released, left ? Input.MouseScrollDelta : Vector2.Zero, hit, hover: left, frame);
        }
    }

    private PointerState ProcessPointer(int id, PointerButton button, Vector2 pos, bool pressed, bool released, Vector2 scroll, RaycastResult hit, bool hover, int frame)
    {
        if (!_pointers.TryGetValue(id, out var state))
        {
            state = new PointerState { Event = new PointerEvent(this) { PointerId = id, Button = button } };
            _pointers[id] = state;
        }
        state.SeenFrame = frame;
        var ev = state.Event;
        if (pressed)
        {
            // One event object per press; the hover chain carries over.
            var fresh = new PointerEvent(this) { PointerId = id, Button = button, PointerEnter = ev.PointerEnter };
            // Copied so that objects entered under the old event still get their exit through the
            // new one.
            fresh.Hovered.AddRange(ev.Hovered);
            fresh.ClickCount = ev.ClickCount;
            fresh.ClickTime = ev.ClickTime;
            fresh.PointerPress = null;
            state.Event = ev = fresh;
            // Lets Press compare its target with that of the previous press when counting clicks.
            ev.LastPressTarget = state.LastPress;
        }
        ev.Reset();
        // Zero the first time a pointer is seen, as there is no earlier position to measure from.
        ev.Delta = state.HasLast ? pos - state.Last : Vector2.Zero;
        state.Last = pos;
        state.HasLast = true;
        ev.Position = pos;
        ev.ScrollDelta = scroll;
        ev.PointerCurrentRaycast = hit;
        var current = hit.SceneObject;

        // The pointer arrives over the object before it goes down there.
        if (hover)
        {
            HandleEnterExit(ev, current);
        }
        if (pressed)
        {
            // Held is set even for a consumed press, so that its release is recognised and ends
            // the claim.
            state.Held = true;
            state.Consumed = IsConsumed(pos);
            if (!state.Consumed)
            {
                Press(ev, current, hit);
                state.LastPress = ev.PointerPress;
            }
        }
        // Runs before the release, so movement in the final frame can still start a drag and
        // cancel the click.
        if (state.Held && !state.Consumed)
        {
            Drag(ev);
        }
        // A release with no recorded press is ignored. Press and release in the same frame both
        // get through, so a quick tap can click.
        if (released && state.Held)
        {
            state.Held = false;
            if (!state.Consumed)
            {
                Release(ev, current);
            }
            state.Consumed = false;
        }
        if (scroll.SqrMagnitude > 0f && current != null)
        {
            ExecuteEvents.ExecuteHierarchy(current, ev, ExecuteEvents.Scroll);
        }
        return state;
    }

    internal static bool IsConsumed(Vector2 pos)
    {
        // Iterates over a copy, so a consumer may add or remove consumers. One that throws is
        // logged and counts as not claiming.
        foreach (var c in s_pressConsumers.ToArray())
        {
            try
            {
                if (c(pos))
                {
                    return true;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, "press consumer");
            }
        }
        return false;
    }

    private void Press(PointerEvent ev, SceneObject? current, RaycastResult hit)
    {
        ev.EligibleForClick = true;
        ev.Delta = Vector2.Zero;
        ev.Dragging = false;
        // Restored before the handlers run; if one clears it, the drag starts at the first
        // movement, for this press only.
        ev.UseDragThreshold = true;
        ev.PressPosition = ev.Position;
        ev.PointerPressRaycast = hit;

        // Selection moves before PointerDown is sent, so those handlers see the new one. With no
        // selectable object under the press, the selection is cleared.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (selectable != _selected)
        {
            SetSelected(selectable);
        }

        // The object that handled PointerDown becomes the press target; if none did, the nearest
        // click handler does, so click-only objects can still be clicked.
        var pressTarget = ExecuteEvents.ExecuteHierarchy(current, ev, ExecuteEvents.PointerDown)
                          ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        float now = Engine.Time.UnscaledTime;
        // Each press is timed against the one before it: presses on one target at 1.0, 1.2 and 1.6
        // s give counts of 1, 2 and 1.
        if (pressTarget != null && pressTarget == ev.LastPressTarget && now - ev.ClickTime < DoubleClickSeconds)
        {
            ev.ClickCount++;
        }
        else
        {
            ev.ClickCount = 1;
        }
        ev.ClickTime = now;
        ev.PointerPress = pressTarget;
        ev.RawPointerPress = current;
        // Looked up separately from the press target, so a child can take the press while its
        // parent takes the drag.
        ev.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (ev.PointerDrag != null)
        {
            ExecuteEvents.Execute(ev.PointerDrag, ev, ExecuteEvents.InitializePotentialDrag);
        }
    }

    private void Drag(PointerEvent ev)
    {
        if (ev.PointerDrag == null)
        {
            return;
        }
        if (!ev.Dragging && ev.IsPointerMoving)
        {
            float threshold = DragThresholdPixels;
            // Compares squares to avoid a root. With a threshold of 10, a move of (6, 8) gives 100
            // and starts the drag; (6, 7) gives 85 and does not.
            if (!ev.UseDragThreshold || (ev.PressPosition - ev.Position).SqrMagnitude >= threshold * threshold)
            {
                ev.Dragging = true;
                // Stays false for the rest of the press, so moving back to the start does not
                // bring the click back.
                ev.EligibleForClick = false;
                ExecuteEvents.Execute(ev.PointerDrag, ev, ExecuteEvents.BeginDrag);
            }
        }
        // The frame that begins a drag also sends the first Drag. PointerDrag is checked again
        // because a BeginDrag handler may have cleared it.
        if (ev.Dragging && ev.IsPointerMoving && ev.PointerDrag != null)
        {
            ExecuteEvents.Execute(ev.PointerDrag, ev, ExecuteEvents.Drag);
        }
    }

    private void Release(PointerEvent ev, SceneObject? current)
    {
        // PointerUp goes to the press target wherever the pointer is now; the click also needs
        // that target to be the click handler under the pointer.
        ExecuteEvents.Execute(ev.PointerPress, ev, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (ev.PointerPress != null && ev.PointerPress == clickHandler && ev.EligibleForClick)
        {
            ExecuteEvents.Execute(ev.PointerPress, ev, ExecuteEvents.PointerClick);
        }
        if (ev.PointerDrag != null && ev.Dragging)
        {
            // The dragged object hears EndDrag before the object under the pointer hears Drop.
            ExecuteEvents.Execute(ev.PointerDrag, ev, ExecuteEvents.EndDrag);
            if (current != null)
            {
                ExecuteEvents.ExecuteHierarchy(current, ev, ExecuteEvents.Drop);
            }
        }
        ev.EligibleForClick = false;
    }

    private static void HandleEnterExit(PointerEvent ev, SceneObject? newEnter)
    {
        if (newEnter == null || ev.PointerEnter == null)
        {
            // Copied and cleared before the calls, so handlers that change the hover list cannot
            // disturb this loop.
            var hovered = ev.Hovered.ToArray();
            ev.Hovered.Clear();
            foreach (var h in hovered)
            {
                ExecuteEvents.Execute(h, ev, ExecuteEvents.PointerExit);
            }
            if (newEnter == null)
            {
                ev.PointerEnter = null;
                return;
            }
        }
        if (ev.PointerEnter == newEnter && ev.PointerEnter != null)
        {
            return;
        }
        // Shared ancestors stay hovered: moving from A to B under one panel exits A and enters B,
        // and the panel hears nothing.
        var common = CommonRoot(ev.PointerEnter, newEnter);
        if (ev.PointerEnter != null)
        {
            for (Transform? t = ev.PointerEnter!.Transform; t != null; t = t!.Parent)
            {
                var so = t!.SceneObject;
                if (common != null && so == common)
                {
                    break;
                }
                ev.Hovered.Remove(so);
                ExecuteEvents.Execute(so, ev, ExecuteEvents.PointerExit);
            }
        }
        // Set before the enter calls, so handlers already read the new object.
        ev.PointerEnter = newEnter;
        for (Transform? t = newEnter!.Transform; t != null; t = t!.Parent)
        {
            var so = t!.SceneObject;
            if (common != null && so == common)
            {
                break;
            }
            ev.Hovered.Add(so);
            ExecuteEvents.Execute(so, ev, ExecuteEvents.PointerEnter);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null)
        {
            return null;
        }
        // Both walks go upwards from the objects themselves, so the first match is the nearest
        // shared ancestor, which may be a or b. Separate hierarchies give null.
        for (Transform? x = a!.Transform; x != null; x = x!.Parent)
        {
            for (Transform? y = b!.Transform; y != null; y = y!.Parent)
            {
                if (ReferenceEquals(x, y))
                {
                    return x!.SceneObject;
                }
            }
        }
        return null;
    }
}
