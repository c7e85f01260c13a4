namespace Engine.Particles;

/// <summary>
/// The particle half of the animation phase (F11): every playing, unpaused system self-steps by the frame's
/// scaled time, in creation order; then trails add and age out their points on game time. One runner per
/// runtime, installed by the first system or trail enabled.
/// </summary>
public sealed class ParticleSystemRunner : IFrameSystem
{
    [ThreadStatic] private static ParticleSystemRunner? s_cached;
    [ThreadStatic] private static Runtime? s_cachedRuntime;

    private readonly List<ParticleSystem> _systems = new();
    private readonly List<ParticleSystem> _scratch = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<TrailRenderer> _trailScratch = new();

    private ParticleSystemRunner(Runtime runtime) => runtime.AddSystem(FramePhase.Animation, this);

    public static ParticleSystemRunner Current
    {
        get
        {
            var rt = Runtime.Current;
            if (ReferenceEquals(s_cachedRuntime, rt) && s_cached is not null) return s_cached;
            var s = rt.GetSystem<ParticleSystemRunner>() ?? new ParticleSystemRunner(rt);
            s_cached = s;
            s_cachedRuntime = rt;
            return s;
        }
    }

    public int Count => _systems.Count;

    internal void Register(ParticleSystem s) => Insert(_systems, s);

    internal void Unregister(ParticleSystem s) => _systems.Remove(s);

    internal void Register(TrailRenderer t) => Insert(_trails, t);

    internal void Unregister(TrailRenderer t) => _trails.Remove(t);

    private static void Insert<T>(List<T> list, T item) where T : Component
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].InstanceId > item.InstanceId) i--;
        if (i > 0 && ReferenceEquals(list[i - 1], item)) return;
        list.Insert(i, item);
    }

    public void Run()
    {
        float dt = Time.DeltaTime;
        _scratch.Clear();
        _scratch.AddRange(_systems);
        foreach (var s in _scratch)
        {
            if (!s.IsActiveAndEnabled) continue;
            try
            {
                s.SelfStep(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e, "particle system on " + s.SceneObject.Name);
            }
        }
        float now = Time.GameTime;
        _trailScratch.Clear();
        _trailScratch.AddRange(_trails);
        foreach (var t in _trailScratch)
        {
            if (!t.IsActiveAndEnabled) continue;
            try
            {
                t.Step(now);
            }
            catch (Exception e)
            {
                Log.Exception(e, "trail on " + t.SceneObject.Name);
            }
        }
    }
}
