namespace Engine.UI;

/// <summary>
/// A shaped mask of a draw list: its graphic's mesh (written into the stencil buffer, transparent texels left
/// out) clips the commands [<see cref="Start"/>, <see cref="End"/>), which draw with stencil ref <see cref="Ref"/>.
/// Nested masks raise the ref by one inside their parent's shape.
/// </summary>
public struct UiStencilMask
{
    public Mask Mask;
    public UiMeshBuilder Mesh;
    public Texture2D Texture;
    public Matrix4x4 LocalToWorld;
    public int Ref;
    public int Start;
    public int End;
}
