using Engine.UI;

namespace Engine;

/// <summary>
/// One draw of a camera: a renderer's sub-mesh with its material, the property values after the renderer's
/// block (a range of the list's value buffer), the world matrix and the sort key; or a camera canvas group, or a
/// debug line.
/// </summary>
public struct SceneDrawCommand
{
    public SceneDrawKind Kind;
    public Renderer? Renderer;
    public Mesh? Mesh;

    /// <summary>The quads of a particle, line, trail or skeleton draw, in place of a mesh.</summary>
    public QuadBuffer? Quads;
    public int SubMesh;
    public Material? Material;
    public Matrix4x4 LocalToWorld;
    public SceneSortKey SortKey;
    public int ValueStart;
    public int ValueCount;
    public int TextureStart;
    public int TextureCount;
    public UiDrawList? Canvas;
    public DebugLine? Line;
    internal int Tiebreak;

    public readonly Shader? Shader => Material?.Shader;
}
