/*
 * Scrolls content by writing its AnchoredPosition from pointer handlers, scrollbars, property
 * setters and a late step. Measurement comes first: UpdateBounds stores the view and content
 * rects, both in the view's space, and Normalized and CalculateOffset work from those stored
 * rects. Drag, wheel and late step write through SetContentAnchoredPosition, while scrollbars and
 * normalized setters write through SetNormalizedPosition. OnLateUpdate then compares position and
 * rects with the last snapshot, updates the scrollbars silently and raises the change event.
 */
namespace Engine.UI;

/// <summary>
/// Moves its content inside a viewport by drag and wheel. The bounds are the content's own rect seen
/// from the viewport. The late step applies inertia (velocity decays by <see cref="DecelerationRate"/>
/// per second) and the elastic return (<see cref="Elasticity"/> seconds), and fires
/// <see cref="OnValueChanged"/> with the normalized position whenever the content moved since the last
/// late step, by any means. Normalized positions run 0 to 1 (vertical 1 at the top) and are 0 or 1,
/// never NaN, when the content is not larger than the view. The drag and scroll handlers are virtual so
/// subclasses can extend them and other components can call them.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Scrollbar? _hbar;
    private Scrollbar? _vbar;
    [NonCloned] private Vector2 _velocity;
    [NonCloned] private bool _dragging;
    /// <summary>
    /// Pointer position in the view's space when the drag began. Together with _contentStart it
    /// lets OnDrag work from the total displacement instead of adding up small steps.
    /// </summary>
    [NonCloned] private Vector2 _pointerStartLocal;
    [NonCloned] private Vector2 _contentStart;
    [NonCloned] private Rect _viewBounds;
    [NonCloned] private Rect _contentBounds;
    [NonCloned] private Rect _prevViewBounds;
    [NonCloned] private Rect _prevContentBounds;
    [NonCloned] private Vector2 _prevPosition;
    /// <summary>
    /// False from enabling until the first late step has taken a snapshot. While false, no drag
    /// velocity is derived and no change event fires, as the old position may be stale.
    /// </summary>
    [NonCloned] private bool _hasPrev;
    [NonCloned] private bool _warnedNoContent;
    /// <summary>
    /// The delegate is kept because removing a listener needs the same instance that was added.
    /// Non-null also means "already hooked".
    /// </summary>
    [NonCloned] private Action<float>? _hbarListener;
    [NonCloned] private Action<float>? _vbarListener;
    /// <summary>
    /// Scratch buffer for UpdateBounds, overwritten on each call so that measuring does not
    /// allocate an array.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll rect's own rect when unset.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>
    /// Turning this off stops drag, wheel and late step from moving the axis. SetNormalizedPosition
    /// does not check it, so code and a hooked scrollbar can still move the content horizontally.
    /// </summary>
    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic return takes (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    public EngineEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>Content units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = Finite(value);
    }

    public bool Dragging => _dragging;

    /// <summary>
    /// Looked up on each access, so a changed Viewport takes effect at the next measurement.
    /// Without one, the component's own transform must be a RectTransform or the cast throws.
    /// </summary>
    public RectTransform ViewRect => Viewport != null ? Viewport! : (RectTransform)Transform;

    public Scrollbar? HorizontalScrollbar
    {
        get => _hbar == null ? null : _hbar;
        set
        {
            // The old bar must be unhooked before the field is overwritten, or it would keep
            // moving this content. A bar assigned while inactive is hooked later by OnEnable.
            Unhook(_hbar, ref _hbarListener);
            _hbar = value;
            if (IsActiveAndEnabled)
            {
                Hook(_hbar, 0, ref _hbarListener);
            }
            RefreshScrollbars();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vbar == null ? null : _vbar;
        set
        {
            Unhook(_vbar, ref _vbarListener);
            _vbar = value;
            if (IsActiveAndEnabled)
            {
                Hook(_vbar, 1, ref _vbarListener);
            }
            RefreshScrollbars();
        }
    }

    /// <summary>
    /// Subscribes once: a listener that is already set makes a second call do nothing, so the
    /// setter and OnEnable cannot both add one.
    /// </summary>
    private void Hook(Scrollbar? bar, int axis, ref Action<float>? listener)
    {
        if (bar == null || listener != null)
        {
            return;
        }
        listener = v => SetNormalizedPosition(v, axis);
        bar!.OnValueChanged.AddListener(listener);
    }

    private static void Unhook(Scrollbar? bar, ref Action<float>? listener)
    {
        if (bar != null && listener != null)
        {
            bar!.OnValueChanged.RemoveListener(listener);
        }
        // Cleared even when the bar is gone, because Hook refuses to subscribe while a listener is
        // still stored.
        listener = null;
    }

    protected override void OnEnable()
    {
        Hook(_hbar, 0, ref _hbarListener);
        Hook(_vbar, 1, ref _vbarListener);
        // Makes the next late step take a new snapshot, so changes made while disabled raise no
        // event and produce no velocity.
        _hasPrev = false;
    }

    protected override void OnDisable()
    {
        Unhook(_hbar, ref _hbarListener);
        Unhook(_vbar, ref _vbarListener);
        // An interrupted drag does not resume after enabling again; OnDrag ignores events until a
        // new OnBeginDrag.
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    // ---- normalized position -------------------------------------------------------------------

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float Normalized(int axis)
    {
        if (Content == null)
        {
            return 0f;
        }
        UpdateBounds();
        float content = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float view = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        // UpdateBounds pads smaller content to the view's size, so this branch covers content that
        // fits as well as an exact match. It also keeps the division below away from zero; the
        // result only tells whether the content's low edge lies below the view's.
        if (content <= view + 0.001f)
        {
            return viewMin > contentMin + 0.001f ? 1f : 0f;
        }
        // With a view from 0 to 100 and content from -50 to 250, this is (0 + 50) / (300 - 100) =
        // 0.25. The result is not clamped: content pulled past an edge reads below 0 or above 1.
        float v = (viewMin - contentMin) / (content - view);
        return float.IsFinite(v) ? v : 0f;
    }

    /// <summary>Moves the content so the axis reads <paramref name="value"/>; stops any motion on it.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        // A missing content, a non-finite value or an axis other than 0 (X) and 1 (Y) leaves
        // everything as it is. Finite values outside 0 to 1 are accepted and place the content
        // past its edge.
        if (Content == null || !float.IsFinite(value) || axis is < 0 or > 1)
        {
            return;
        }
        UpdateBounds();
        float content = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float view = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        // With a view from 0 to 100, content from -50 to 250 and value 0.5, hidden is 200 and
        // targetMin is -100, so the anchored position changes by -100 - (-50) = -50. For content
        // padded to the view's size hidden is 0, and each value leads to the same place.
        float hidden = content - view;
        float targetMin = viewMin - value * hidden;
        var p = Content!.AnchoredPosition;
        float current = axis == 0 ? p.X : p.Y;
        float next = current + targetMin - contentMin;
        // Differences of 0.01 or less count as already there and keep the velocity. A real move
        // stops only its own axis, so the other one can go on gliding.
        if (MathF.Abs(next - current) > 0.01f && float.IsFinite(next))
        {
            if (axis == 0)
            {
                p.X = next;
                _velocity.X = 0;
            }
            else
            {
                p.Y = next;
                _velocity.Y = 0;
            }
            Content.AnchoredPosition = p;
            UpdateBounds();
        }
    }

    // ---- drag and wheel --------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        // Stops a glide before a drag begins. Content beyond its bounds still returns, because the
        // late step also acts on a non-zero offset.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null)
        {
            return;
        }
        UpdateBounds();
        // Measured against the view, not the content, because the content moves during the drag
        // and would shift its own reference point.
        RectUtil.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStartLocal);
        _contentStart = Content!.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null)
        {
            return;
        }
        // When the pointer cannot be mapped, the content stays put. The next event that can be
        // mapped catches up, since displacement is counted from the drag's start.
        if (!RectUtil.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }
        UpdateBounds();
        var position = _contentStart + (local - _pointerStartLocal);
        // CalculateOffset expects a shift from where the bounds were measured, hence the
        // difference to the current position rather than to the drag's start.
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        position += offset;
        // Adding the offset has put the content exactly on its bound, which is the final result
        // for Clamped. Elastic gives part of the overshoot back: pulled 50 too far in a view of
        // 100, the content ends up about 21.6 past the bound.
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            }
            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
            }
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        _dragging = false;
    }

    public virtual void OnScroll(PointerEvent eventData)
    {
        if (!IsActiveAndEnabled || Content == null)
        {
            return;
        }
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // A wheel turned away from the user shows what lies above: the content moves down.
        delta.Y *= -1f;
        // With one axis enabled, the stronger wheel component drives it, so a plain vertical wheel
        // also scrolls a horizontal list. For a ScrollDelta of (0, 1) and only Horizontal on,
        // delta becomes (-1, 0).
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }
            delta.Y = 0;
        }
        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is limited here. Elastic may overshoot, and the late step pulls it back.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Stops any motion; the next drag starts from rest.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- the late step ---------------------------------------------------------------------------

    protected override void OnLateUpdate()
    {
        if (Content == null)
        {
            if (!_warnedNoContent)
            {
                // Warns once per period without content instead of every frame; the flag is reset
                // as soon as content is present.
                _warnedNoContent = true;
                Log.Warning($"ScrollRect on '{Name}' has no content; it does nothing.");
            }
            return;
        }
        _warnedNoContent = false;
        // Content or view may have been moved or resized by other code since the last measurement,
        // and the offset below must reflect that.
        UpdateBounds();
        float dt = Engine.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // During a drag OnDrag alone places the content, so neither spring nor glide may act. A
        // zero dt is skipped, as no time has passed to move in.
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var anchored = Content!.AnchoredPosition;
            var position = anchored;
            // Each axis chooses its own motion: one can spring back while the other is still
            // gliding.
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? _velocity.X : _velocity.Y;
                float pos = axis == 0 ? anchored.X : anchored.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // The target, pos + off, is the bound itself. The glide's velocity is handed
                    // to the spring, so content crossing its bound slows and turns instead of
                    // jerking. The lower limit keeps the smoothing time above zero.
                    pos = Mathf.SmoothDamp(pos, pos + off, ref vel, Math.Max(0.0001f, Elasticity), float.PositiveInfinity, dt);
                    if (MathF.Abs(vel) < 1f)
                    {
                        vel = 0f;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // a velocity of 100 falls to 13.5 after one second, whether in one step or in
                    // many. Below 1 unit per second it is cut to 0, as decay alone would hardly
                    // ever end.
                    vel *= MathF.Pow(Mathf.Clamp01(DecelerationRate), dt);
                    if (MathF.Abs(vel) < 1f)
                    {
                        vel = 0f;
                    }
                    pos += vel * dt;
                }
                else
                {
                    vel = 0f;
                }
                if (axis == 0)
                {
                    position.X = pos;
                    _velocity.X = vel;
                }
                else
                {
                    position.Y = pos;
                    _velocity.Y = vel;
                }
            }
            if (MovementType == MovementType.Clamped)
            {
                // The bounds still describe the content at its anchored position, so the planned
                // shift is passed in to find how far it would overshoot.
                position += CalculateOffset(position - anchored);
            }
            SetContentAnchoredPosition(position);
        }
        // Must run before UpdatePrevData, which would make the difference zero. The blend weight
        // is dt * 10: at dt 0.02 the velocity moves 20% towards the latest speed, so holding the
        // pointer still takes 100 to 80, then 64, and a release after a pause does not fling the
        // content.
        if (_dragging && Inertia && dt > 0f && _hasPrev)
        {
            var fresh = (Content!.AnchoredPosition - _prevPosition) / dt;
            _velocity = Finite(Vector2.Lerp(_velocity, fresh, dt * 10f));
        }
        var now = Content!.AnchoredPosition;
        if (!_hasPrev)
        {
            UpdatePrevData();
            UpdateScrollbars(offset);
            return;
        }
        // Rects are compared as well as the position, so resizing the view or the content also
        // updates the bars and raises the event.
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || now != _prevPosition)
        {
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            // Taken after the event, so a listener that calls SetNormalizedPosition has its move
            // included in the snapshot and does not cause another event by it at the next step.
            UpdatePrevData();
        }
    }

    /// <summary>
    /// Gives a newly assigned bar its size and value at once; the late step would update it only
    /// after the next change.
    /// </summary>
    private void RefreshScrollbars()
    {
        if (Content != null)
        {
            UpdateBounds();
            UpdateScrollbars(CalculateOffset(Vector2.Zero));
        }
    }

    private void UpdatePrevData()
    {
        // Stores the rects as last measured, without measuring again, so callers need current
        // bounds.
        _prevPosition = Content == null ? Vector2.Zero : Content!.AnchoredPosition;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (HorizontalScrollbar is { } h)
        {
            // The bar's size is the visible share, reduced by any overshoot: a view of 100 over
            // content of 400 gives 0.25, and 20 past the bound gives 80 / 400 = 0.2.
            h.Size = _contentBounds.Width > 0 ? Mathf.Clamp01((_viewBounds.Width - MathF.Abs(offset.X)) / _contentBounds.Width) : 1f;
            // Must not notify: the bar's event leads back to SetNormalizedPosition, which could
            // move the content and stop its velocity.
            h.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (VerticalScrollbar is { } v)
        {
            v.Size = _contentBounds.Height > 0 ? Mathf.Clamp01((_viewBounds.Height - MathF.Abs(offset.Y)) / _contentBounds.Height) : 1f;
            v.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    protected void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null)
        {
            return;
        }
        var current = Content!.AnchoredPosition;
        // Locked axes are restored before the finite check, so a bad value on a locked axis does
        // not discard a good move on the other.
        if (!Horizontal)
        {
            position.X = current.X;
        }
        if (!Vertical)
        {
            position.Y = current.Y;
        }
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            return;
        }
        if (position != current)
        {
            // Measuring right after the write keeps the stored bounds in step with the content for
            // whatever reads them next.
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    // ---- bounds ------------------------------------------------------------------------------------

    /// <summary>Recomputes the view and content bounds in the view's space.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content == null)
        {
            _contentBounds = default;
            return;
        }
        var content = Content!;
        // Going through world corners takes the content's scale and rotation into account; the
        // result is the upright box around all four corners.
        content.GetWorldCorners(_corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(_corners[i]);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        // MathF.Min and MathF.Max pass NaN on, so a single bad corner is caught here and replaced
        // by an empty rect.
        if (!float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1))
        {
            _contentBounds = default;
            return;
        }
        // Content smaller than the view is treated as view-sized, placed by its pivot.
        var size = new Vector2(x1 - x0, y1 - y0);
        var center = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        var pivot = content.Pivot;
        // The missing size is added on the side away from the pivot. For a view from -50 to 50 and
        // content from 10 to 50 with pivot Y 1, ey is 60 and the centre drops from 30 to 0: the
        // top edge stays at 50 and the box fills the view, so no offset arises.
        float ex = _viewBounds.Width - size.X;
        if (ex > 0)
        {
            center.X -= ex * (pivot.X - 0.5f);
            size.X = _viewBounds.Width;
        }
        float ey = _viewBounds.Height - size.Y;
        if (ey > 0)
        {
            center.Y -= ey * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Height;
        }
        _contentBounds = new Rect(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>How far the content must move to be back inside the view after moving by delta.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        // Uses the bounds from the last UpdateBounds call. Unrestricted movement and disabled axes
        // report 0.
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
        {
            return offset;
        }
        if (Horizontal)
        {
            float min = _contentBounds.XMin + delta.X, max = _contentBounds.XMax + delta.X;
            float maxOffset = _viewBounds.XMax - max;
            float minOffset = _viewBounds.XMin - min;
            // A negative minOffset means a gap on the left, a positive maxOffset one on the right.
            // With a view from 0 to 100, content from -50 to 250 and delta 80, the left edge lands
            // at 30 and the offset is -30. The 0.001 tolerance keeps rounding noise from
            // triggering corrections.
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }
        if (Vertical)
        {
            float min = _contentBounds.YMin + delta.Y, max = _contentBounds.YMax + delta.Y;
            float maxOffset = _viewBounds.YMax - max;
            float minOffset = _viewBounds.YMin - min;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }
        return offset;
    }

    /// <summary>
    /// Resistance grows with distance and the result stays below viewSize: in a view of 100,
    /// overshoots of 50, 100 and 200 yield about 21.6, 35.5 and 52.4. The sign is kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f)
        {
            // Avoids dividing by zero. OnDrag then gives the whole overshoot back, so an empty
            // view offers no resistance.
            return overStretching;
        }
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>
    /// Works per component, so a bad X does not wipe out a good Y.
    /// </summary>
    private static Vector2 Finite(Vector2 v) => new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f);
}
