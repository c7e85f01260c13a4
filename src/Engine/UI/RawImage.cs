/*
 * Hands its rect, UV window and colour to ImageMesh.Simple and supplies the texture separately, so
 * swapping the texture dirties only the material while a new UV rect dirties only the vertices.
 */
namespace Engine.UI;

/// <summary>Draws a whole texture, or the part of it given by a UV rect.</summary>
public class RawImage : Graphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture2D? Texture
    {
        get => _texture == null ? null : _texture;
        set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetMaterialDirty(); } }
    }

    public Rect UvRect
    {
        get => _uvRect;
        set { _uvRect = value; SetVerticesDirty(); }
    }

    public override Texture2D MainTexture => _texture == null ? Texture2D.White : _texture!;

    public void SetNativeSize()
    {
        if (_texture == null || RectTransform is not { } rt)
        {
            return;
        }
        // Bringing the anchors together makes the rect's size equal SizeDelta, whatever the
        // parent's size. A 256 × 128 texture with UV width 0.5 and height 1 then gives 128 × 128.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_texture!.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void BuildMesh(UiMeshBuilder mesh)
    {
        var rect = RectTransform is { } rt ? rt.Rect : default;
        ImageMesh.Simple(mesh, rect, new Vector4(_uvRect.XMin, _uvRect.YMin, _uvRect.XMax, _uvRect.YMax), Color);
    }
}
