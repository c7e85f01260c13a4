namespace Engine.Skeletal;

/// <summary>
/// The skeleton half of the animation phase (F11): world skeletons and UI skeleton graphics advance their
/// track by scaled time times their time scale and pose, in creation order. One system per runtime.
/// </summary>
public sealed class SkeletonSystem : IFrameSystem
{
    [ThreadStatic] private static SkeletonSystem? s_cached;
    [ThreadStatic] private static Runtime? s_cachedRuntime;

    private readonly List<Component> _items = new();
    private readonly List<Component> _scratch = new();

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

    internal void Register(Component item) => CreationOrder.Insert(_items, item);

    internal void Unregister(Component item) => _items.Remove(item);

    public void Run() => CreationOrder.StepEach(_items, _scratch, Time.DeltaTime, static (c, dt) => ((ISkeletonStepper)c).Step(dt), "skeleton");
}

internal interface ISkeletonStepper
{
    void Step(float dt);
}
