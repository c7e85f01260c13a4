namespace Engine.Particles;

/// <summary>
/// One live particle as <see cref="ParticleSystem.GetParticles"/> hands it out: position and velocity in the
/// system's simulation space, start size and colour, age and lifetime. Writing the buffer back with
/// <see cref="ParticleSystem.SetParticles"/> moves, speeds, resizes or recolours live particles.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartSize;
    public Color StartColor;
    public float Age;
    public float Lifetime;

    /// <summary>Age over lifetime, 0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
