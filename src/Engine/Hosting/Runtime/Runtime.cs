namespace Engine;

/// <summary>
/// One engine world: the scenes, the live components and the frame loop that drives them in a fixed
/// phase order. There is one current runtime per process; hosts create it and step its frames. The
/// work is done by its parts (<see cref="FrameLoop"/>, <see cref="ObjectRegistry"/>,
/// <see cref="LifecycleQueues"/>, <see cref="RuntimeInbox"/>); this class is the one face they show.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? s_current;

    private readonly IClock _clock;
    private readonly ObjectRegistry _registry;
    private readonly LifecycleQueues _lifecycle;
    private readonly RuntimeInbox _inbox;
    private readonly FrameLoop _loop;
    private double _startClock = double.NaN;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        _clock = options.Clock;
        TimeState = new TimeState();
        Scenes = new SceneRegistry();
        Tasks = new TaskScheduler(this);
        Repeats = new RepeatScheduler(this);
        Platform = new PlatformState(options);
        _registry = new ObjectRegistry(Scenes);
        _lifecycle = new LifecycleQueues(_registry, Repeats, TimeState);
        _inbox = new RuntimeInbox(_registry);
        _loop = new FrameLoop(this, _registry, _lifecycle, _inbox);
        Log.MainThreadId = Environment.CurrentManagedThreadId;
        var previous = s_current;
        s_current = this;
        previous?.Dispose();
        _startClock = _clock.Now;
        TimeState.LastClock = _startClock;
        Store = new KeyValueStore(Path.Combine(Platform.PersistentDataFolder, KeyValueStore.FileName), options.PrefsAutoSaveDelay);
        Store.Load();
    }

    /// <summary>The runtime of this process; hosts create it before anything else runs.</summary>
    public static Runtime Current => s_current ?? throw new InvalidOperationException("no engine runtime has been created");

    public static Runtime? CurrentOrNull => s_current;

    internal TimeState TimeState { get; }
    internal SceneRegistry Scenes { get; }
    internal TaskScheduler Tasks { get; }
    internal RepeatScheduler Repeats { get; }
    internal PlatformState Platform { get; }
    public KeyValueStore Store { get; }
    public IClock Clock => _clock;
    public bool IsDisposed { get; private set; }
    public bool QuitRequested { get; internal set; }
    public bool HasQuit { get; private set; }

    /// <summary>Which phase the frame is in; destroy requests made after the first flush wait for the last.</summary>
    public string CurrentPhase => _loop.CurrentPhase;

    public int LiveComponentCount => _registry.Created.Count;

    public int TaskCount => Tasks.Count;

    // ---- module systems -----------------------------------------------------------------------

    public void AddSystem(FramePhase phase, IFrameSystem system) => _loop.AddSystem(phase, system);

    public void RemoveSystem(FramePhase phase, IFrameSystem system) => _loop.RemoveSystem(phase, system);

    public T? GetSystem<T>() where T : class, IFrameSystem => _loop.GetSystem<T>();

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>Runs one frame, reading the elapsed time from the clock.</summary>
    public void RunFrame()
    {
        if (IsDisposed || HasQuit)
        {
            return;
        }
        _loop.Run(_startClock);
    }

    /// <summary>Runs a component hook, logging what it throws.</summary>
    internal static void SafeCall(Component c, Action hook, string name)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name}.{name} on '{c.Name}'");
        }
    }

    // ---- registration and lifecycle -----------------------------------------------------------

    internal void RegisterObject(SceneObject so) => _registry.Add(so);

    internal void RegisterCreated(Component c) => _registry.AddCreated(c);

    internal void QueueStart(Component c) => _lifecycle.QueueStart(c);

    internal void RequestDestroy(EngineObject obj, float delay) => _lifecycle.RequestDestroy(obj, delay);

    internal void DestroyNow(EngineObject obj) => _lifecycle.DestroyNow(obj);

    // ---- lookup -------------------------------------------------------------------------------

    internal SceneObject? Find(string nameOrPath) => _registry.Find(nameOrPath);

    internal SceneObject? FindWithTag(string tag) => _registry.FindWithTag(tag);

    internal SceneObject[] FindAllWithTag(string tag) => _registry.FindAllWithTag(tag);

    internal T[] FindAll<T>(bool includeInactive) where T : class => _registry.FindAll<T>(includeInactive);

    /// <summary>Every live scene object in creation order (for tools and renderers).</summary>
    public IEnumerable<SceneObject> AllObjects => _registry.AllObjects;

    // ---- cross-thread entry points ------------------------------------------------------------

    internal void Post(Action action) => _inbox.Post(action);

    internal void QueueCompletion(AsyncOp op) => _inbox.QueueCompletion(op);

    internal void PostNativeMessage(string obj, string method, string text) => _inbox.PostNativeMessage(obj, method, text);

    /// <summary>The host reports the window losing or regaining focus; components hear it next pump.</summary>
    public void PostApplicationPause(bool paused) => _inbox.PostApplicationPause(paused);

    // ---- quit and teardown ---------------------------------------------------------------------

    internal void RunQuit()
    {
        foreach (var c in _registry.Created.ToArray())
        {
            if (!c.Destroyed)
            {
                SafeCall(c, c.CallApplicationQuit, "OnApplicationQuit");
            }
        }
        Store.Save();
        foreach (var scene in Scenes.Loaded.ToArray())
        {
            foreach (var r in scene.Roots.ToArray())
            {
                DestroyNow(r);
            }
        }
        HasQuit = true;
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        try
        {
            Store.Save();
        }
        catch (Exception e)
        {
            Log.Exception(e, "saving the key-value store");
        }
        IsDisposed = true;
        Tasks.Clear();
        Repeats.Clear();
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }
    }
}
