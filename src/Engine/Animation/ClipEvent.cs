namespace Engine.Animation;

/// <summary>A call by name at a time of a clip; the argument is a string, a number or null.</summary>
public sealed record ClipEvent(float Time, string Method, object? Argument = null);
