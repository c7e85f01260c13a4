/*
 * Builds the state machine through chained Add calls, each of which appends to a list and returns
 * the controller. Adding checks nothing: duplicate names are kept, and a transition may name a
 * state that is added later.
 */
namespace Engine.Animation;

/// <summary>A state-machine asset: states with clips, parameters with defaults, transitions in priority order.</summary>
public sealed class AnimatorController : EngineObject
{
    private readonly List<AnimatorStateDef> _states = new();
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorTransition> _transitions = new();

    public AnimatorController(string name = "controller")
        : base(name)
    {
    }

    public IReadOnlyList<AnimatorStateDef> States => _states;

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>The state entered first; the first added unless set.</summary>
    public string? DefaultState { get; set; }

    public AnimatorController AddState(string name, Clip? clip, float speed = 1f, bool loop = true)
    {
        _states.Add(new AnimatorStateDef(name, clip, speed, loop));
        // Only a null default is filled in, so a name set beforehand stays, even if no state bears
        // it yet.
        DefaultState ??= name;
        return this;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float value = 0f)
    {
        _parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }

    public AnimatorController AddTransition(string from, string to, bool hasExitTime = false, float exitTime = 1f, params AnimatorCondition[] conditions)
    {
        // A null source becomes the empty name, which stands for any state. The conditions array
        // is stored without copying, so later changes to it reach the transition.
        _transitions.Add(new AnimatorTransition(from ?? "", to, conditions, hasExitTime, exitTime));
        return this;
    }

    public AnimatorStateDef? FindState(string? name)
    {
        // Names match exactly, case included; among duplicates the first added wins.
        foreach (var s in _states)
        {
            if (s.Name == name) return s;
        }
        return null;
    }
}
