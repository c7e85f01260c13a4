namespace Engine.UI;

/// <summary>
/// An on/off control. <see cref="OnValueChanged"/> fires whenever the state changes, whether by a click
/// or by code; <see cref="SetIsOnWithoutNotify"/> changes it silently. In a group, turning one on turns
/// the others off, and the last one on cannot be clicked off unless the group allows it.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? Graphic { get; set; }

    public EngineEvent<bool> OnValueChanged { get; private set; } = new();

    public ToggleGroup? Group
    {
        get => _group == null ? null : _group;
        set
        {
            if (_group == value)
            {
                return;
            }
            if (_group != null)
            {
                _group!.Unregister(this);
            }
            _group = value;
            if (_group != null && IsActiveAndEnabled)
            {
                _group!.Register(this);
                if (_isOn)
                {
                    _group.NotifyToggleOn(this);
                }
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal void SetFromGroup(bool value) => Set(value, notify: true, fromGroup: true);

    private void Set(bool value, bool notify, bool fromGroup = false)
    {
        if (_isOn == value)
        {
            return;
        }
        var g = Group;
        // The group's last toggle on stays on unless switching off is allowed.
        if (!value && !fromGroup && g != null && g!.IsActiveAndEnabled && !g.AllowSwitchOff && IsActiveAndEnabled)
        {
            return;
        }
        _isOn = value;
        if (value && g != null && g!.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            g.NotifyToggleOn(this);
        }
        ShowGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(_isOn);
        }
    }

    private void ShowGraphic()
    {
        if (Graphic != null)
        {
            Graphic!.Enabled = _isOn;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Group != null)
        {
            Group!.Register(this);
            if (_isOn)
            {
                Group.NotifyToggleOn(this);
            }
        }
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (Group != null)
        {
            Group!.Unregister(this);
        }
    }

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }
        IsOn = !IsOn;
    }
}
