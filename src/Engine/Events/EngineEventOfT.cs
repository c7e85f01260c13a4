/*
 * Passes one typed value to its callbacks: Invoke hands it to the base class's template tier
 * first, then to the run-time list. CreateEmpty supplies the blank instance that the base class
 * fills when an event is copied.
 */
namespace Engine;

/// <summary>An event carrying one value (a toggle's state, a scroll position, a text).</summary>
public class EngineEvent<T> : EngineEventBase
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        if (listener != null)
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    /// <summary>Clears the run-time tier; template listeners stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        InvokeTemplate(value, true);
        if (_listeners.Count == 0)
        {
            return;
        }
        // The snapshot lets a listener unsubscribe itself mid-loop without breaking the
        // enumeration.
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "event listener " + l.Method.Name);
            }
        }
    }

    /// <summary>
    /// GetType keeps a subclass's own type in the copy; that type needs a parameterless
    /// constructor.
    /// </summary>
    protected override EngineEventBase CreateEmpty() => (EngineEventBase)Activator.CreateInstance(GetType())!;
}
