namespace Engine.Skeletal;

/// <summary>
/// The skeleton half of the animation phase (F11): world skeletons and UI skeleton graphics advance their
/// track by scaled time times their time scale and pose, in creation order. One system per runtime.
/// </summary>
public sealed class SkeletonSystem : IFrameSystem
{
    [ThreadStatic] private static SkeletonSystem? s_cached;
    [ThreadStatic] private static Runtime? s_cachedRuntime;

    private readonly List<ISkeletonStepper> _items = new();
    private readonly List<ISkeletonStepper> _scratch = new();

    private SkeletonSystem(Runtime runtime) => runtime.AddSystem(FramePhase.Animation, this);

    public static SkeletonSystem Current
    {
        get
        {
            var rt = Runtime.Current;
            if (ReferenceEquals(s_cachedRuntime, rt) && s_cached is not null) return s_cached;
            var s = rt.GetSystem<SkeletonSystem>() ?? new SkeletonSystem(rt);
            s_cached = s;
            s_cachedRuntime = rt;
            return s;
        }
    }

    internal void Register(ISkeletonStepper item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Id > item.Id) i--;
        if (i > 0 && ReferenceEquals(_items[i - 1], item)) return;
        _items.Insert(i, item);
    }

    internal void Unregister(ISkeletonStepper item) => _items.Remove(item);

    public void Run()
    {
        float dt = Time.DeltaTime;
        _scratch.Clear();
        _scratch.AddRange(_items);
        foreach (var item in _scratch)
        {
            try
            {
                item.Step(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e, "skeleton " + item.Id);
            }
        }
    }
}

internal interface ISkeletonStepper
{
    int Id { get; }

    void Step(float dt);
}
