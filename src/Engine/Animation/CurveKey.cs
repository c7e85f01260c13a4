namespace Engine.Animation;

/// <summary>One key of a <see cref="Curve"/>: a time, a value and the slopes in and out of it.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
