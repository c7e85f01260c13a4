namespace Engine.UI;

/// <summary>
/// The event system's place in the frame: one per runtime, run in the input phase. It keeps the
/// enabled raycasters and event systems of its runtime; the first enabled event system processes.
/// </summary>
internal sealed class EventSystemModule : IFrameSystem
{
    [ThreadStatic] private static EventSystemModule? s_cached;

    private readonly Runtime _runtime;
    private readonly List<EventSystem> _systems = new();
    private readonly List<CanvasRaycaster> _raycasters = new();

    private EventSystemModule(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FramePhase.Input, this);
    }

    public static EventSystemModule Current
    {
        get
        {
            var rt = Runtime.Current;
            if (s_cached != null && ReferenceEquals(s_cached._runtime, rt))
            {
                return s_cached;
            }
            s_cached = rt.GetSystem<EventSystemModule>() ?? new EventSystemModule(rt);
            return s_cached;
        }
    }

    public IReadOnlyList<CanvasRaycaster> Raycasters => _raycasters;

    public EventSystem? Active => _systems.Count > 0 ? _systems[0] : null;

    public void Add(CanvasRaycaster r)
    {
        if (!_raycasters.Contains(r))
        {
            _raycasters.Add(r);
        }
    }

    public void Remove(CanvasRaycaster r) => _raycasters.Remove(r);

    public void Add(EventSystem s)
    {
        if (!_systems.Contains(s))
        {
            _systems.Add(s);
            _systems.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        }
    }

    public void Remove(EventSystem s) => _systems.Remove(s);

    public void Run()
    {
        var s = Active;
        if (s != null && s.IsActiveAndEnabled)
        {
            s.Process();
        }
    }
}
