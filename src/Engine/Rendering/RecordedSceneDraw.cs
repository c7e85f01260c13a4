namespace Engine;

/// <summary>A copy of one scene draw as the recorder saw it; values are the material's after the renderer's block.</summary>
public sealed record RecordedSceneDraw(
    string Camera,
    string Object,
    SceneDrawKind Kind,
    string Material,
    string Shader,
    IReadOnlyDictionary<string, Vector4> Values,
    SceneSortKey SortKey,
    int VertexCount,
    Matrix4x4 Matrix,
    int SubMesh,
    IReadOnlyList<Vector3>? Corners = null)
{
    /// <summary>The quad corners of a particle, line, trail or skeleton draw, in their own space; empty for meshes.</summary>
    public IReadOnlyList<Vector3> Quads => Corners ?? Array.Empty<Vector3>();
}
