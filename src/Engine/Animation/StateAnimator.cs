/*
 * Runs a small state machine over one controller and poses the object from the current state's
 * clip. Parameters of all kinds live as floats in one table, which the setters write and
 * transition conditions read. Step advances the time, takes at most one transition and then poses;
 * Play jumps to a state by name and poses at once. Both switch through Enter, which drops the
 * bound channels so that Pose binds the new clip. Assigning a controller goes through Reset, which
 * restores the declared defaults and enters the default state.
 */
namespace Engine.Animation;

/// <summary>
/// Plays a controller's states on its object: parameters drive transitions, checked once per step after the
/// state's time advanced; a transition switches at once, and the triggers it used are cleared. A frozen
/// animator (no time passing for it) neither advances nor changes state. Poses go
/// through the same clip curves as <see cref="ClipPlayer"/>. Steps in the animation phase on scaled time, or
/// on unscaled time in <see cref="AnimatorUpdateMode.UnscaledTime"/>; a disabled animator holds its pose.
/// </summary>
public sealed class StateAnimator : Component
{
    [NonCloned] private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    [NonCloned] private readonly Dictionary<string, AnimatorParameterType> _types = new(StringComparer.Ordinal);
    [NonCloned] private PoseChannels? _pose;
    [NonCloned] private AnimatorStateDef? _state;
    [NonCloned] private int[] _channels = Array.Empty<int>();
    [NonCloned] private Curve[] _curves = Array.Empty<Curve>();
    private AnimatorController? _controller;
    private float _time;

    public AnimatorController? Controller
    {
        // Turns a controller that tests false into a plain null, so callers can rely on ?. and
        // null checks.
        get => _controller ? _controller : null;
        set
        {
            _controller = value;
            Reset();
        }
    }

    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Seconds into the current state.</summary>
    public float PlaybackTime => _time;

    public bool HasState(string name) => Controller?.FindState(name) != null;

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);

    public bool GetBool(string name) => Get(name) > 0.5f;

    public void SetInteger(string name, int value) => Set(name, value);

    public int GetInteger(string name) => (int)Get(name);

    public void SetFloat(string name, float value) => Set(name, value);

    public float GetFloat(string name) => Get(name);

    public void SetTrigger(string name) => Set(name, 1f);

    public void ResetTrigger(string name) => Set(name, 0f);

    /// <summary>Jumps to a state; a finite <paramref name="normalizedTime"/> sets where in it, otherwise a new state starts at 0.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        _ = layer;
        var s = Controller?.FindState(stateName);
        if (s == null)
        {
            Log.Warning($"animator on '{SceneObject.Name}': no state '{stateName}'");
            return;
        }
        // Compared before Enter overwrites the current state. Replaying the same state without a
        // time keeps its position.
        bool same = ReferenceEquals(s, _state);
        Enter(s);
        if (float.IsFinite(normalizedTime)) _time = normalizedTime * Length(s);
        else if (!same) _time = 0f;
        Pose();
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        _ = layer;
        if (_state == null) return new AnimatorStateInfo("", 0f, 0f, false);
        float len = Length(_state);
        // The time is not wrapped for looping states: 3 seconds into a 2 second clip reports 1.5.
        return new AnimatorStateInfo(_state.Name, len > 0f ? _time / len : 0f, len, _state.Loop);
    }

    internal void Step(float dt)
    {
        if (_controller == null || !_controller) return;
        // Without a state, each step tries the default state again, which also puts the parameters
        // back to their defaults.
        if (_state == null) Reset();
        if (_state == null) return;
        // A frozen animator (time scale 0 in normal mode, speed 0) neither advances nor changes state.
        float delta = dt * Speed * _state.Speed;
        if (!float.IsFinite(delta) || delta <= 0f) return;
        _time += delta;
        float len = Length(_state);
        // A state without length counts as finished, so exit times up to 1 pass at once.
        float normalized = len > 0f ? _time / len : 1f;
        foreach (var t in _controller.Transitions)
        {
            if (t.From.Length > 0 && t.From != _state.Name) continue;
            // An empty From matches any state, but not the target itself; otherwise a condition
            // that stays true would restart that state on each step.
            if (t.From.Length == 0 && t.To == _state.Name) continue;
            // With a 2 second clip, an exit time of 0.75 passes from 1.5 seconds on, and stays
            // passed in later loops because the time keeps growing.
            if (t.HasExitTime && normalized < t.ExitTime) continue;
            if (!Holds(t.Conditions)) continue;
            var to = _controller.FindState(t.To);
            // Checked before triggers are cleared, so a transition to an unknown state does not
            // use them up.
            if (to == null) continue;
            foreach (var c in t.Conditions)
            {
                if (_types.TryGetValue(c.Parameter, out var type) && type == AnimatorParameterType.Trigger) _values[c.Parameter] = 0f;
            }
            Enter(to);
            _time = 0f;
            // The first match in list order wins, and the rest of the step's time is not carried
            // into the new state.
            break;
        }
        Pose();
    }

    protected override void OnEnable() => AnimationSystem.Current.Register(this);

    protected override void OnDisable() => AnimationSystem.Current.Unregister(this);

    private bool Holds(IReadOnlyList<AnimatorCondition> conditions)
    {
        foreach (var c in conditions)
        {
            float v = Get(c.Parameter);
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v > 0.5f,
                AnimatorConditionMode.IfNot => v <= 0.5f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        // An empty condition list holds, leaving the decision to the exit time, if any.
        return true;
    }

    private void Reset()
    {
        _values.Clear();
        _types.Clear();
        _state = null;
        _time = 0f;
        var c = Controller;
        if (c == null) return;
        foreach (var p in c.Parameters)
        {
            _values[p.Name] = p.Default;
            _types[p.Name] = p.Type;
        }
        var first = c.FindState(c.DefaultState);
        if (first != null) Enter(first);
    }

    private void Enter(AnimatorStateDef s)
    {
        _state = s;
        // An empty array makes Pose bind again, since its length then differs from the clip's
        // curve count. A clip without curves needs no binding.
        _channels = Array.Empty<int>();
    }

    private void Pose()
    {
        var clip = _state?.Clip;
        if (clip == null || !clip) return;
        _pose ??= new PoseChannels(Transform);
        if (_channels.Length != clip.Curves.Count) _channels = _pose.Bind(clip, out _curves);
        float len = clip.Length;
        // At time 5 in a 2 second clip, a looping state samples 1 and another holds the end at 2.
        float t = len <= 0f ? 0f : _state!.Loop ? _time % len : MathF.Min(_time, len);
        _pose.Begin();
        // With one clip at weight 1, the average is the curve's own value.
        _pose.Add(_curves, _channels, t, 1f);
        _pose.Write();
    }

    private static float Length(AnimatorStateDef s) => s.Clip != null && s.Clip ? s.Clip.Length : 0f;

    private void Set(string name, float value)
    {
        if (string.IsNullOrEmpty(name)) return;
        // An undeclared name is stored as Float, so a transition does not clear it, even when
        // SetTrigger wrote it.
        if (!_types.ContainsKey(name)) _types[name] = AnimatorParameterType.Float;
        _values[name] = value;
    }

    /// <summary>
    /// Unknown names read as 0, so If fails on them and IfNot holds.
    /// </summary>
    private float Get(string name) => name != null && _values.TryGetValue(name, out var v) ? v : 0f;
}
