namespace Engine.UI;

/// <summary>Ascent above and descent below the baseline (both positive) and the baseline-to-baseline distance, in pixels.</summary>
public readonly record struct FontLineMetrics(float Ascent, float Descent, float LineHeight);
