namespace Engine.Particles;

/// <summary>Where particles are born and which way they start moving.</summary>
public enum ParticleShapeType
{
    /// <summary>Inside a sphere of the shape radius, moving outwards.</summary>
    Sphere,
    /// <summary>On the base disc of a cone along +z, moving out within the cone angle.</summary>
    Cone,
    /// <summary>Inside a box of the shape size, moving along +z.</summary>
    Box,
    /// <summary>On a segment along x of twice the radius, moving along +y.</summary>
    Edge,
}
