using System.Collections;

namespace Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls its hooks in the fixed frame order;
/// every call is contained, so a throwing hook is logged and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;
    private bool _enabled = true;
    internal bool CreatedFlag;
    internal bool EnabledState;
    internal bool StartedFlag;
    internal bool StartQueued;
    internal List<TaskState>? Tasks;
    internal List<RepeatEntry>? Repeats;

    protected Component() : base("")
    {
    }

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    internal SceneObject? OwnerOrNull => _owner;

    internal ComponentTypeInfo TypeInfo { get; private set; } = null!;

    public override string Name
    {
        get => _owner is null ? "" : _owner.Name;
        set
        {
            if (_owner is not null)
            {
                _owner.Name = value;
            }
        }
    }

    public string Tag => SceneObject.Tag;

    /// <summary>Whether the component wants its hooks; it gets them only while its object is active too.</summary>
    public virtual bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            // Not yet created: the activation walk that reaches it creates and enables it in order.
            if (CreatedFlag)
            {
                RefreshState();
            }
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy, with its enable hook delivered.</summary>
    public bool IsActiveAndEnabled => EnabledState && !Destroyed;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        TypeInfo = ComponentTypeInfo.Get(GetType());
    }

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnGui() { }
    protected virtual void OnChildrenChanged() { }
    protected virtual void OnRectChanged() { }

    internal void CallStart() => OnStart();
    internal void CallFixedStep() => OnFixedStep();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallApplicationQuit() => OnApplicationQuit();
    internal void CallGui() => OnGui();
    internal void CallChildrenChanged() => OnChildrenChanged();
    internal void CallRectChanged() => OnRectChanged();

    /// <summary>
    /// Brings the hooks in line with the object's state. The flags flip before each hook runs, so a
    /// hook that changes the state again (re-entrant hide, destroy inside disable) never gets a
    /// second call for one transition.
    /// </summary>
    internal void RefreshState()
    {
        var owner = _owner;
        if (owner is null || Destroyed || owner.IsTemplate)
        {
            return;
        }
        if (!CreatedFlag)
        {
            if (!owner.ActiveInHierarchy)
            {
                return;
            }
            CreatedFlag = true;
            Runtime.Current.RegisterCreated(this);
            Runtime.SafeCall(this, OnCreate, "OnCreate");
            if (Destroyed)
            {
                return;
            }
        }
        bool should = _enabled && owner.ActiveInHierarchy && !Destroyed;
        if (should && !EnabledState)
        {
            EnabledState = true;
            if (!StartedFlag)
            {
                Runtime.Current.QueueStart(this);
            }
            Runtime.SafeCall(this, OnEnable, "OnEnable");
        }
        else if (!should && EnabledState)
        {
            EnabledState = false;
            Runtime.SafeCall(this, OnDisable, "OnDisable");
        }
    }

    // ---- lookups --------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    // ---- tasks ----------------------------------------------------------------------------

    /// <summary>Starts a stepwise task; it runs at once up to its first wait.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Runtime.Current.Tasks.Start(this, routine);

    public void StopTask(TaskHandle? handle) => handle?.Stop();

    public void StopAllTasks()
    {
        if (Tasks == null)
        {
            return;
        }
        foreach (var t in Tasks.ToArray())
        {
            t.Handle.Stop();
        }
        Tasks.Clear();
    }

    // ---- named repeating and delayed calls -------------------------------------------------

    public void Repeat(string name, Action action, float firstDelay, float interval)
        => Runtime.Current.Repeats.Add(this, name, action, firstDelay, interval);

    public void Invoke(string name, Action action, float delay)
        => Runtime.Current.Repeats.Add(this, name, action, delay, 0f);

    public void CancelRepeat(string name) => Runtime.Current.Repeats.Cancel(this, name);

    public void CancelAllRepeats() => Runtime.Current.Repeats.CancelAll(this);

    public bool IsRepeating(string name) => Runtime.Current.Repeats.IsPending(this, name);
}
