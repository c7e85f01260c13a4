using Engine.Animation;

namespace Engine.Particles;

/// <summary>
/// Emits and moves particles. The system integrates in fixed sub-steps of its own (<see cref="SubStep"/>,
/// the remainder carried to the next advance), so any split of the same time gives the same particles:
/// self-stepping over frames, <c>Simulate(a)</c> then <c>Simulate(b)</c>, and <c>Simulate(a + b)</c> agree for
/// equal seeds. Playing systems self-step in the animation phase on scaled time. <see cref="Simulate"/> leaves
/// the system paused, so a caller driving it by hand never also has it advance itself; <see cref="Play"/>
/// resumes. Play-on-awake systems restart each time their object is shown. Children are reached only through
/// the <c>withChildren</c> arguments (there are no sub-emitters).
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>The length of one integration step.</summary>
    public const double SubStep = 1.0 / 60.0;

    // Tolerates the rounding of float frame times summing to a whole number of steps.
    private const double StepSlack = 1e-7;

    /// <summary>No system holds more than this, whatever its data asks: content comes from the network.</summary>
    public const int HardCap = 100_000;

    private int _maxParticles = 1000;
    [NonCloned] private Particle[] _particles = Array.Empty<Particle>();
    [NonCloned] private int _count;
    [NonCloned] private double _time;
    [NonCloned] private double _carry;
    [NonCloned] private float _emitCarry;
    [NonCloned] private ParticleRandom _random;
    [NonCloned] private bool _playing;
    [NonCloned] private bool _paused;
    [NonCloned] private bool _emitting;
    [NonCloned] private bool _badTimeLogged;

    // ---- main module ----

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    public float StartLifetime { get; set; } = 5f;

    public float StartSpeed { get; set; } = 5f;

    public float StartSize { get; set; } = 1f;

    /// <summary>Multiplies <see cref="StartSize"/> for new particles; set as an absolute value, not compounded.</summary>
    public float StartSizeMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    public ParticleScalingMode ScalingMode { get; set; } = ParticleScalingMode.Local;

    /// <summary>Most particles alive at once; 0 or less emits nothing, and no more than <see cref="HardCap"/> live.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = value;
            if (_count > Cap) _count = Cap;
        }
    }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seed of the system's random numbers, applied at every restart.</summary>
    public uint RandomSeed { get; set; }

    // ---- emission ----

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    public List<ParticleBurst> Bursts
    {
        get => _bursts;
        set => _bursts = value ?? new();
    }

    private List<ParticleBurst> _bursts = new();

    // ---- shape ----

    public ParticleShapeType Shape { get; set; } = ParticleShapeType.Cone;

    public float ShapeRadius { get; set; } = 1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    // ---- over lifetime ----

    /// <summary>Colour multipliers over the normalised age, or null.</summary>
    public ParticleColorCurve? ColorOverLifetime { get; set; }

    /// <summary>Size multiplier over the normalised age, or null.</summary>
    public Curve? SizeOverLifetime { get; set; }

    // ---- state ----

    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _paused;

    public bool IsEmitting => _emitting && _playing;

    /// <summary>Playing, or particles still alive.</summary>
    public bool HasLiveParticles => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>
    /// Seconds into the current cycle, the carried remainder included. Setting it replays the system from its start
    /// to that time, keeping whether it plays or stands paused.
    /// </summary>
    public float Time
    {
        get
        {
            double t = _time + Math.Max(0.0, _carry);
            if (Loop && Duration > 0f) t %= Duration;
            return (float)t;
        }
        set
        {
            if (!ValidTime(value)) return;
            bool wasPlaying = _playing, wasPaused = _paused;
            Restart();
            Advance(value);
            _playing = wasPlaying;
            _paused = wasPaused;
        }
    }

    // ---- control ----

    /// <summary>Starts or resumes emission; a paused system goes on from where it stands.</summary>
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static s =>
        {
            if (s._paused && s._playing)
            {
                s._paused = false;
                return;
            }
            s._paused = false;
            if (!s._playing)
            {
                s._time = 0.0;
                s._carry = 0.0;
                s._emitCarry = 0f;
                s._random = new ParticleRandom(s.RandomSeed);
            }
            s._playing = true;
            s._emitting = true;
        });
    }

    public void Pause(bool withChildren = true) => ForEach(withChildren, static s => s._paused = true);

    /// <summary>Stops emitting; live particles go on until they die.</summary>
    public void Stop(bool withChildren = true) => ForEach(withChildren, static s =>
    {
        s._emitting = false;
        s._paused = false;
        if (s._count == 0) s._playing = false;
    });

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static s => s._count = 0);

    /// <summary>
    /// Advances the system by <paramref name="t"/> seconds now (restarting it first when asked) and leaves it paused.
    /// The system always integrates in its fixed sub-steps; <paramref name="fixedTimeStep"/> is accepted for
    /// callers that pass it. A negative or non-finite time does nothing and is logged once.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        if (!ValidTime(t)) return;
        // One system alone (the fight clock steps each of its own) needs no closure: no garbage per step.
        if (!withChildren)
        {
            SimulateOne(this, t, restart);
            return;
        }
        SimulateTree(t, restart);
    }

    // Apart, so the closure is made only when children are stepped too.
    private void SimulateTree(float t, bool restart) => ForEach(true, s => SimulateOne(s, t, restart));

    private static void SimulateOne(ParticleSystem s, float t, bool restart)
    {
        if (restart) s.Restart();
        else if (!s._playing)
        {
            s._playing = true;
            s._emitting = true;
        }
        s.Advance(t);
        s._paused = true;
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/> (as many as fit) and returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of the buffer, capped at <see cref="MaxParticles"/>.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        count = Math.Clamp(count, 0, Math.Min(buffer.Length, Cap));
        EnsureCapacity(count);
        Array.Copy(buffer, _particles, count);
        _count = count;
    }

    /// <summary>The live particles, without a copy, for renderers.</summary>
    internal ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    /// <summary>A particle's size now: start size through the size curve, and the hierarchy's scale unless the scaling mode is shape.</summary>
    public float CurrentSize(in Particle p)
    {
        float s = p.StartSize * (SizeOverLifetime?.Evaluate(p.NormalizedAge) ?? 1f);
        return ScalingMode == ParticleScalingMode.Shape ? s : s * SizeScale();
    }

    public Color CurrentColor(in Particle p) => ColorOverLifetime?.Apply(p.StartColor, p.NormalizedAge) ?? p.StartColor;

    /// <summary>Simulation space to world space: the object's place and turn (scale is applied at emission).</summary>
    public Matrix4x4 SimulationToWorld =>
        SimulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One);

    protected override void OnEnable()
    {
        ParticleSystemRunner.Current.Register(this);
        if (PlayOnAwake)
        {
            Restart();
        }
    }

    protected override void OnDisable() => ParticleSystemRunner.Current.Unregister(this);

    /// <summary>The animation-phase step of a playing, unpaused system.</summary>
    internal void SelfStep(float dt)
    {
        if (!_playing || _paused || !(dt > 0f)) return;
        Advance(dt);
    }

    private bool ValidTime(float t)
    {
        if (float.IsFinite(t) && t >= 0f) return true;
        if (!_badTimeLogged)
        {
            _badTimeLogged = true;
            Log.Warning($"particle system '{SceneObject.Name}': a time of {t.ToString(System.Globalization.CultureInfo.InvariantCulture)} s does nothing");
        }
        return false;
    }

    private void Restart()
    {
        _count = 0;
        _time = 0.0;
        _carry = 0.0;
        _emitCarry = 0f;
        _random = new ParticleRandom(RandomSeed);
        _playing = true;
        _paused = false;
        _emitting = true;
    }

    private void Advance(double t)
    {
        _carry += t;
        while (_carry >= SubStep - StepSlack)
        {
            _carry -= SubStep;
            Step((float)SubStep);
        }
    }

    private void Step(float h)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += h;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove keeps the order deterministic without shifting.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Position += p.Velocity * h;
        }
        if (_emitting && _playing) Emit(h);
        _time += h;
        if (!_emitting && _count == 0) _playing = false;
    }

    private void Emit(float h)
    {
        float duration = Duration > 0f ? Duration : (float)SubStep;
        double t0 = _time;
        if (!Loop && t0 >= duration)
        {
            _emitting = false;
            return;
        }
        // Never more than there is room for: a huge rate or burst must not spin.
        int room = Cap - _count;
        _emitCarry = Math.Min(_emitCarry + Math.Max(0f, RateOverTime) * h, Math.Max(1f, room));
        int n = (int)_emitCarry;
        _emitCarry -= n;
        double c0 = Loop ? t0 % duration : t0;
        double c1 = c0 + h;
        foreach (var b in Bursts)
        {
            if (b.Count <= 0) continue;
            bool due = (b.Time >= c0 && b.Time < c1) || (Loop && c1 > duration && b.Time < c1 - duration);
            if (due) n = (int)Math.Min((long)n + b.Count, room);
        }
        n = Math.Min(n, room);
        for (int i = 0; i < n; i++) EmitOne();
        if (!Loop && t0 + h >= duration) _emitting = false;
    }

    private void EmitOne()
    {
        if (_count >= Cap) return;
        EnsureCapacity(_count + 1);
        ShapePoint(out var pos, out var dir);
        var scale = ShapeScale();
        pos = new Vector3(pos.X * scale.X, pos.Y * scale.Y, pos.Z * scale.Z);
        var vel = dir * StartSpeed;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            var rot = Transform.Rotation;
            pos = Transform.Position + rot * pos;
            vel = rot * vel;
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            StartSize = StartSize * StartSizeMultiplier,
            StartColor = StartColor,
            Age = 0f,
            Lifetime = Math.Max(1e-4f, StartLifetime),
        };
    }

    private void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        switch (Shape)
        {
            case ParticleShapeType.Sphere:
            {
                float z = _random.Range(-1f, 1f), a = _random.Next() * 2f * MathF.PI;
                float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                dir = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
                pos = dir * (ShapeRadius * MathF.Cbrt(_random.Next()));
                return;
            }
            case ParticleShapeType.Box:
            {
                var s = ShapeBoxSize;
                pos = new Vector3(_random.Range(-0.5f, 0.5f) * s.X, _random.Range(-0.5f, 0.5f) * s.Y, _random.Range(-0.5f, 0.5f) * s.Z);
                dir = Vector3.Forward;
                return;
            }
            case ParticleShapeType.Edge:
                pos = new Vector3(_random.Range(-1f, 1f) * ShapeRadius, 0f, 0f);
                dir = Vector3.Up;
                return;
            default:
            {
                float r = ShapeRadius * MathF.Sqrt(_random.Next()), a = _random.Next() * 2f * MathF.PI;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                pos = new Vector3(r * c, r * s, 0f);
                float spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * MathF.PI / 180f);
                float k = ShapeRadius > 0f ? r / ShapeRadius : 0f;
                dir = new Vector3(c * spread * k, s * spread * k, 1f).Normalized;
                return;
            }
        }
    }

    private Vector3 ShapeScale() => ScalingMode == ParticleScalingMode.Local ? Transform.LocalScale : Transform.LossyScale;

    private float SizeScale()
    {
        var s = ScalingMode == ParticleScalingMode.Local ? Transform.LocalScale : Transform.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    private int Cap => Math.Clamp(_maxParticles, 0, HardCap);

    private void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        int cap = Math.Max(n, Math.Min(Cap, Math.Max(16, _particles.Length * 2)));
        Array.Resize(ref _particles, cap);
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> act)
    {
        act(this);
        if (!withChildren) return;
        foreach (var child in GetComponentsInChildren<ParticleSystem>())
        {
            if (!ReferenceEquals(child, this)) act(child);
        }
    }
}
