namespace Engine.UI;

/// <summary>
/// Sets its canvas' scale factor each frame: a constant, or from the screen against a reference resolution,
/// matching width (0), height (1) or a blend in log space: scale = exp(lerp(ln(W/rw), ln(H/rh), match)).
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);
    public float MatchWidthOrHeight { get; set; }
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f)
        {
            return 1f;
        }
        float lw = MathF.Log(screen.X / reference.X);
        float lh = MathF.Log(screen.Y / reference.Y);
        return MathF.Exp(Mathf.Lerp(lw, lh, Mathf.Clamp01(match)));
    }

    internal void Apply(Canvas canvas)
    {
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
        canvas.ScaleFactor = ScaleMode == CanvasScaleMode.ScaleWithScreenSize
            ? ComputeScale(new Vector2(Screen.Width, Screen.Height), ReferenceResolution, MatchWidthOrHeight)
            : (ScaleFactor > 0f ? ScaleFactor : 1f);
    }
}
