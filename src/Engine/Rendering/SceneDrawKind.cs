namespace Engine;

public enum SceneDrawKind
{
    Mesh,
    SkinnedMesh,
    /// <summary>A camera canvas, drawn as one group at its place in the transparent order.</summary>
    Canvas,
    DebugLine,
}
