namespace Engine.UI;

/// <summary>A copy of one draw command as the recording backend saw it.</summary>
public sealed record UiRecordedDraw(
    string Canvas,
    string Object,
    string Kind,
    string Material,
    string Shader,
    string Texture,
    int SortingOrder,
    int Index,
    float Alpha,
    Rect? Scissor,
    int StencilDepth,
    Matrix4x4 LocalToWorld,
    UiVertex[] Vertices,
    int[] Indices,
    IReadOnlyList<KeyValuePair<string, Vector4>> Properties)
{
    public int VertexCount => Vertices.Length;
}
