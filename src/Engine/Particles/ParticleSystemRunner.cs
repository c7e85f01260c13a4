namespace Engine.Particles;

/// <summary>
/// The particle half of the animation phase (F11): every playing, unpaused system self-steps by the frame's
/// scaled time, in creation order. One runner per runtime, installed by the first system enabled.
/// </summary>
public sealed class ParticleSystemRunner : IFrameSystem
{
    [ThreadStatic] private static ParticleSystemRunner? s_cached;
    [ThreadStatic] private static Runtime? s_cachedRuntime;

    private readonly List<ParticleSystem> _systems = new();
    private readonly List<ParticleSystem> _scratch = new();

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

    internal void Register(ParticleSystem s)
    {
        int i = _systems.Count;
        while (i > 0 && _systems[i - 1].InstanceId > s.InstanceId) i--;
        if (i > 0 && ReferenceEquals(_systems[i - 1], s)) return;
        _systems.Insert(i, s);
    }

    internal void Unregister(ParticleSystem s) => _systems.Remove(s);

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
    }
}
