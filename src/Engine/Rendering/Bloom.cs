namespace Engine;

/// <summary>A bloom image effect on a camera: pixels brighter than <see cref="Threshold"/> glow.</summary>
public sealed class Bloom : Component
{
    public float Threshold { get; set; } = 0.8f;

    public float Intensity { get; set; } = 1f;
}
