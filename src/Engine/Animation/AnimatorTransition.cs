namespace Engine.Animation;

/// <summary>
/// A move from one state (or any, when <see cref="From"/> is empty) to another when every condition holds and,
/// with an exit time, once the state's normalised time reaches it.
/// </summary>
public sealed record AnimatorTransition(string From, string To, IReadOnlyList<AnimatorCondition> Conditions, bool HasExitTime = false, float ExitTime = 1f);
