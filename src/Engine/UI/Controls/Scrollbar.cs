/*
 * Maps a value to the anchors of a handle and pointer drags back to a value. Value and
 * SetValueWithoutNotify both go through Set, which clamps, redraws the handle and, for Value,
 * raises the event only if the readable value changed. UpdateVisuals derives the anchors from
 * value, size and direction. For a drag, OnBeginDrag stores where the handle was gripped and
 * OnDrag uses that to keep the grip under the pointer.
 */
namespace Engine.UI;

/// <summary>
/// A handle sliding in its parent's rect. <see cref="Value"/> (0..1) is where the handle sits,
/// <see cref="Size"/> (0..1) how much of the track it covers; dragging the handle sets the value.
/// </summary>
public class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    /// <summary>
    /// The clamped value before snapping; rounding to steps happens on reading, in Value.
    /// </summary>
    private float _value;
    private float _size = 0.2f;
    private int _steps;
    private RectTransform? _handle;
    private ScrollbarDirection _direction = ScrollbarDirection.LeftToRight;
    /// <summary>
    /// Distance from the handle's centre to the pointer at the grip. It stays zero when the drag
    /// starts outside the handle, so the first OnDrag centres the handle on the pointer.
    /// </summary>
    [NonCloned] private Vector2 _offset;

    public EngineEvent<float> OnValueChanged { get; private set; } = new();

    public RectTransform? HandleRect
    {
        get => _handle == null ? null : _handle;
        set
        {
            _handle = value;
            UpdateVisuals();
        }
    }

    public ScrollbarDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get
        {
            float v = _value;
            if (_steps > 1)
            {
                // With 5 steps, 0.6 becomes round(2.4) / 4 = 0.5. A single step is treated as
                // continuous, since it would divide by zero.
                v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
            }
            return v;
        }
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public float Size
    {
        get => _size;
        set
        {
            // A non-finite size keeps the current one.
            float v = float.IsFinite(value) ? Mathf.Clamp01(value) : _size;
            if (v == _size)
            {
                return;
            }
            _size = v;
            UpdateVisuals();
        }
    }

    /// <summary>Steps the value snaps to; 0 or 1 for continuous.</summary>
    public int NumberOfSteps
    {
        get => _steps;
        set
        {
            _steps = Math.Clamp(value, 0, 11);
            Set(_value, notify: true);
        }
    }

    private int Axis => _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value))
        {
            return;
        }
        float before = Value;
        _value = Mathf.Clamp01(value);
        // Compares snapped values: with 5 steps, going from 0.5 to 0.55 stores 0.55 but still
        // reads 0.5, so no event is raised.
        if (before == Value)
        {
            UpdateVisuals();
            return;
        }
        // Redrawn before the event, so listeners find the handle in its new place.
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(Value);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var h = HandleRect;
        if (h == null)
        {
            return;
        }
        // The handle travels only over the track it does not cover. Value 0.25 with size 0.2 gives
        // movement 0.2 and anchors 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        float movement = Value * (1f - _size);
        float start = Reversed ? 1f - movement - _size : movement;
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Axis == 0)
        {
            min.X = start;
            max.X = start + _size;
        }
        else
        {
            min.Y = start;
            max.Y = start + _size;
        }
        h!.AnchorMin = min;
        h.AnchorMax = max;
    }

    public void OnInitializePotentialDrag(PointerEvent eventData) => eventData.UseDragThreshold = false;

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        // Reset before the checks, so a refused drag leaves no grip from an earlier one.
        _offset = Vector2.Zero;
        var h = HandleRect;
        if (eventData.Button != PointerButton.Left || !IsInteractable() || h == null)
        {
            return;
        }
        if (RectUtil.RectangleContainsScreenPoint(h!, eventData.Position, eventData.EnterEventCamera)
            && RectUtil.ScreenPointToLocalPointInRectangle(h, eventData.Position, eventData.PressEventCamera, out var local))
        {
            _offset = local - h.Rect.Center;
        }
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        var h = HandleRect;
        if (eventData.Button != PointerButton.Left || !IsInteractable() || h == null || h!.Parent is not RectTransform track)
        {
            return;
        }
        if (!RectUtil.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }
        var r = track.Rect;
        var handleSize = h.Rect.Size;
        // Where the handle's low corner should be, measured from the track's. On a 200 wide track
        // starting at -100, with a 40 wide handle, size 0.2 and a centred grip, a pointer at 20
        // gives 20 + 100 - 20 = 100; remaining is 160, so v is 0.625.
        var corner = local - _offset - r.Position - handleSize * 0.5f;
        float remaining = (Axis == 0 ? r.Width : r.Height) * (1f - _size);
        // A handle that fills the track has no room to move, and dividing by the remainder would
        // fail.
        if (remaining <= 0f)
        {
            return;
        }
        float v = (Axis == 0 ? corner.X : corner.Y) / remaining;
        // A pointer beyond the track's ends gives values outside 0 to 1, which Set clamps.
        Value = Reversed ? 1f - v : v;
    }
}
