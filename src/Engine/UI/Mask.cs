namespace Engine.UI;

/// <summary>
/// Clips the graphics below it to its own graphic, which is drawn only on request (<see cref="ShowMaskGraphic"/>).
/// Masks nest (each adds a stencil level): the graphic's rect clips as a scissor, and its shape (opaque texels of
/// its sprite) through the stencil buffer in the window.
/// </summary>
public sealed class Mask : Component, IRaycastFilter
{
    private bool _showMaskGraphic;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            _showMaskGraphic = value;
            var g = Graphic;
            if (g != null) g!.SetMaterialDirty();
        }
    }

    public Graphic? Graphic => GetComponent<Graphic>();

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>A mask without an enabled graphic on its object clips nothing.</summary>
    public bool MaskEnabled => IsActiveAndEnabled && Graphic is { } g && g.IsActiveAndEnabled;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        => !MaskEnabled || RectTransform is not { } rt || RectUtil.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);
}
