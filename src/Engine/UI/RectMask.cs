namespace Engine.UI;

/// <summary>Clips the graphics below it to its rect (a scissor); nested masks clip to the intersection. Hits outside are refused.</summary>
public sealed class RectMask : Component, IRaycastFilter
{
    public RectTransform? RectTransform => Transform as RectTransform;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        => RectTransform is not { } rt || RectUtil.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);
}
