namespace Engine;

public enum SceneDrawKind
{
    Mesh,
    SkinnedMesh,
    /// <summary>A camera canvas, drawn as one group at its place in the transparent order.</summary>
    Canvas,
    DebugLine,
    /// <summary>Particle billboards, one quad per particle.</summary>
    Particles,
    /// <summary>A camera-facing line strip.</summary>
    Line,
    /// <summary>A camera-facing trail strip.</summary>
    Trail,
    /// <summary>A 2D skeleton, one quad per slot.</summary>
    Skeleton,
}
