namespace Engine.UI;

/// <summary>
/// One graphic to draw: its mesh (in the graphic's local space) through its world matrix, with its
/// material and texture, the alpha of its canvas groups, and the scissor of the masks above it
/// (screen pixels, origin bottom-left).
/// </summary>
public struct UiDrawCommand
{
    public Graphic Graphic;
    public Material Material;
    public Texture2D Texture;
    public Matrix4x4 LocalToWorld;
    public UiMeshBuilder Mesh;
    public float Alpha;
    public bool HasScissor;
    public Rect Scissor;

    /// <summary>Number of stencil masks above the graphic.</summary>
    public int StencilDepth;

    public readonly Shader Shader => Material.Shader;
}
