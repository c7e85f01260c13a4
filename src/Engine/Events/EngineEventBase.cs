namespace Engine;

/// <summary>
/// An event with two tiers of listeners: template listeners stored with the object's data, and
/// run-time listeners added by code. Invoking runs the template tier, then the run-time tier in the
/// order they were added; each call is contained.
/// </summary>
public abstract class EngineEventBase : ICopyableField
{
    private readonly List<TemplateListener> _template = new();

    public IReadOnlyList<TemplateListener> TemplateListeners => _template;

    public int TemplateListenerCount => _template.Count;

    public void AddTemplateListener(Component? target, string method, object? argument = null)
        => _template.Add(new TemplateListener(target, method, argument));

    public void AddTemplateListener(TemplateListener listener) => _template.Add(listener);

    public void RemoveTemplateListeners() => _template.Clear();

    protected void InvokeTemplate(object? value, bool hasValue)
    {
        if (_template.Count == 0)
        {
            return;
        }
        foreach (var l in _template.ToArray())
        {
            l.Invoke(value, hasValue);
        }
    }

    protected abstract EngineEventBase CreateEmpty();

    object ICopyableField.CopyWith(Func<object?, object?> remap)
    {
        var copy = CreateEmpty();
        foreach (var l in _template)
        {
            copy._template.Add(l.Copy(remap));
        }
        return copy;
    }
}
