namespace Engine.Animation;

/// <summary>A tween of one value of one target: the start is read when its delay has passed.</summary>
public sealed class Tweener : Tween
{
    private readonly EngineObject? _target;
    private readonly Func<Action<float>> _begin;
    private Action<float>? _apply;

    /// <param name="target">What is animated; the tween dies when it is destroyed.</param>
    /// <param name="begin">Reads the start value and returns the setter for eased progress 0..1.</param>
    internal Tweener(EngineObject? target, float duration, Func<Action<float>> begin) : base(duration)
    {
        _target = target;
        _begin = begin;
    }

    public EngineObject? Target => _target;

    private protected override void Startup() => _apply = _begin();

    private protected override void Apply(float body) => _apply?.Invoke(Eased(body));

    private protected override bool TargetGone() => _target is not null && !_target.IsAlive;
}
