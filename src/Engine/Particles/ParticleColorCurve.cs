using Engine.Animation;

namespace Engine.Particles;

/// <summary>Per-channel multipliers of a particle's start colour over its normalised age; a missing curve keeps the channel.</summary>
public sealed class ParticleColorCurve
{
    public Curve? R { get; set; }
    public Curve? G { get; set; }
    public Curve? B { get; set; }
    public Curve? A { get; set; }

    /// <summary>A fade of alpha from <paramref name="from"/> to <paramref name="to"/> over the lifetime.</summary>
    public static ParticleColorCurve Fade(float from, float to) => new() { A = Curve.Flat((0f, from), (1f, to)) };

    public Color Apply(Color start, float age01) => new(
        start.R * (R?.Evaluate(age01) ?? 1f),
        start.G * (G?.Evaluate(age01) ?? 1f),
        start.B * (B?.Evaluate(age01) ?? 1f),
        start.A * (A?.Evaluate(age01) ?? 1f));
}
