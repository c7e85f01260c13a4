namespace Engine.Animation;

/// <summary>
/// The clip half of the animation phase (F11): clip players, then state animators, each in creation order,
/// on the frame's scaled time (animators in unscaled mode on unscaled time). One system per runtime,
/// installed by the first player or animator.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    [ThreadStatic] private static AnimationSystem? s_cached;
    [ThreadStatic] private static Runtime? s_cachedRuntime;

    private readonly List<ClipPlayer> _players = new();
    private readonly List<StateAnimator> _animators = new();
    private readonly List<ClipPlayer> _playerScratch = new();
    private readonly List<StateAnimator> _animatorScratch = new();

    private AnimationSystem(Runtime runtime) => runtime.AddSystem(FramePhase.Animation, this);

    public static AnimationSystem Current
    {
        get
        {
            var rt = Runtime.Current;
            if (ReferenceEquals(s_cachedRuntime, rt) && s_cached is not null)
            {
                return s_cached;
            }
            var s = rt.GetSystem<AnimationSystem>() ?? new AnimationSystem(rt);
            s_cached = s;
            s_cachedRuntime = rt;
            return s;
        }
    }

    internal void Register(ClipPlayer p) => Insert(_players, p);

    internal void Unregister(ClipPlayer p) => _players.Remove(p);

    internal void Register(StateAnimator a) => Insert(_animators, a);

    internal void Unregister(StateAnimator a) => _animators.Remove(a);

    private static void Insert<T>(List<T> list, T item) where T : Component => CreationOrder.Insert(list, item);

    public void Run()
    {
        float dt = Time.DeltaTime;
        // Event handlers may add or remove players; the frame works on the set it started with.
        _playerScratch.Clear();
        _playerScratch.AddRange(_players);
        foreach (var p in _playerScratch)
        {
            if (!p.IsActiveAndEnabled) continue;
            try
            {
                p.Step(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e, "clip player on " + p.SceneObject.Name);
            }
        }
        _animatorScratch.Clear();
        _animatorScratch.AddRange(_animators);
        foreach (var a in _animatorScratch)
        {
            if (!a.IsActiveAndEnabled) continue;
            try
            {
                a.Step(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : dt);
            }
            catch (Exception e)
            {
                Log.Exception(e, "state animator on " + a.SceneObject.Name);
            }
        }
    }
}
