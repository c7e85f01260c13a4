namespace Engine.Particles;

public enum ParticleRenderMode
{
    /// <summary>Square quads facing the camera.</summary>
    Billboard,
    /// <summary>Quads facing the camera, stretched along each particle's velocity.</summary>
    Stretch,
}
