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

    internal void Register(ParticleSystem s) => CreationOrder.Insert(_systems, s);

    internal void Unregister(ParticleSystem s) => _systems.Remove(s);

    internal void Register(TrailRenderer t) => CreationOrder.Insert(_trails, t);

    internal void Unregister(TrailRenderer t) => _trails.Remove(t);

    public void Run()
    {
        CreationOrder.StepEach(_systems, _scratch, Time.DeltaTime, static (s, dt) => s.SelfStep(dt), "particle system");
        CreationOrder.StepEach(_trails, _trailScratch, Time.GameTime, static (t, now) => t.Step(now), "trail");
    }
}
