namespace Engine.Particles;

public enum ParticleScalingMode
{
    /// <summary>The whole hierarchy's scale applies to positions and sizes.</summary>
    Hierarchy,
    /// <summary>Only the object's own local scale applies.</summary>
    Local,
    /// <summary>Scale applies to the shape's positions only, not to particle sizes.</summary>
    Shape,
}
