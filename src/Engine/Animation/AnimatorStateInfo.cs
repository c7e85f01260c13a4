namespace Engine.Animation;

/// <summary>Where layer 0 of an animator is: the state, its normalised time (past 1 after a loop), length and loop flag.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
