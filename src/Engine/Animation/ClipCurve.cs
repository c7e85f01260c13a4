namespace Engine.Animation;

/// <summary>A curve driving one property of the object at a path relative to the animated one ("" is itself).</summary>
public sealed record ClipCurve(string Path, ClipProperty Property, Curve Curve);
