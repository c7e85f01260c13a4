/*
 * Calls parameterless callbacks: Invoke runs the base class's template tier first, then the
 * run-time list kept here. When the base class copies an event it fills the instance from
 * CreateEmpty with template listeners alone, so run-time listeners stay with the source.
 */
namespace Engine;

/// <summary>An event without a value (a button's click).</summary>
public class EngineEvent : EngineEventBase
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        if (listener != null)
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Clears the run-time tier; template listeners stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        InvokeTemplate(null, false);
        if (_listeners.Count == 0)
        {
            return;
        }
        // Iterates a snapshot, so a listener may add or remove listeners; the change counts from
        // the next Invoke.
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Exception(e, "event listener " + l.Method.Name);
            }
        }
    }

    protected override EngineEventBase CreateEmpty() => (EngineEventBase)Activator.CreateInstance(GetType())!;
}
