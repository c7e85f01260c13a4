namespace Engine.UI;

/// <summary>
/// A control that can be pressed, hovered and selected. It tints its target graphic by state; when not
/// interactable (itself or through a canvas group) it ignores presses and clicks.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _target;
    private Color _baseColor;
    private bool _hasBase;
    [NonCloned] private bool _pointerInside;
    [NonCloned] private bool _pointerDown;
    [NonCloned] private bool _selected;

    /// <summary>The graphic tinted by state (its own colour times the state's); the object's own graphic when unset.</summary>
    public Graphic? TargetGraphic
    {
        get => _target == null ? null : _target;
        set
        {
            if (_target != null && _hasBase)
            {
                _target!.Color = _baseColor;
            }
            _target = value;
            _hasBase = false;
            if (IsActiveAndEnabled)
            {
                ApplyState();
            }
        }
    }

    /// <summary>Tint the target graphic by state; off leaves its colour alone.</summary>
    public bool ColorTint { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }
            _interactable = value;
            if (!value && _selected && EventSystem.Current != null && EventSystem.Current.CurrentSelected == SceneObject)
            {
                EventSystem.Current.SetSelected(null);
            }
            ApplyState();
        }
    }

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    public bool IsPressed => _pointerDown && _pointerInside && IsInteractable();

    public bool IsHighlighted => _pointerInside && IsInteractable();

    public bool IsSelected => _selected;

    public SelectionState State
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }
            if (_pointerDown && _pointerInside)
            {
                return SelectionState.Pressed;
            }
            if (_selected)
            {
                return SelectionState.Selected;
            }
            return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    protected override void OnCreate()
    {
        if (TargetGraphic == null)
        {
            TargetGraphic = SceneObject.GetComponent<Graphic>();
        }
    }

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        ApplyState();
    }

    /// <summary>Brings the target graphic's tint in line with the state.</summary>
    protected void ApplyState()
    {
        if (!ColorTint || TargetGraphic == null)
        {
            return;
        }
        if (!_hasBase)
        {
            _baseColor = TargetGraphic!.Color;
            _hasBase = true;
        }
        TargetGraphic!.Color = _baseColor * Colors.For(State);
    }

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        _pointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        _pointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEvent eventData)
    {
        _pointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEvent eventData)
    {
        _pointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        ApplyState();
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public void Select()
    {
        var es = EventSystem.Current;
        if (es != null && IsInteractable())
        {
            es.SetSelected(SceneObject);
        }
    }
}
