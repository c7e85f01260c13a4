namespace Engine.Animation;

/// <summary>A state of a controller: the clip it plays, at what speed, looping or holding its end.</summary>
public sealed record AnimatorStateDef(string Name, Clip? Clip, float Speed = 1f, bool Loop = true);
