namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on; unless switching off is allowed, exactly one once any is on.</summary>
public class ToggleGroup : Component
{
    [NonCloned] private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>A toggle turned on: every other toggle of the group goes off (with notice).</summary>
    public void NotifyToggleOn(Toggle toggle)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t != toggle && t && t.IsOn)
            {
                t.SetFromGroup(false);
            }
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t && t.IsOn)
            {
                return true;
            }
        }
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t && t.IsOn).ToArray();

    public void SetAllTogglesOff()
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (t)
                {
                    t.IsOn = false;
                }
            }
        }
        finally
        {
            AllowSwitchOff = old;
        }
    }
}
