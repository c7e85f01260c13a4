namespace Engine.Animation;

/// <summary>How a tween's progress maps to its value.</summary>
public enum Ease
{
    /// <summary>Quadratic ease-out, the default: fast start, gentle landing.</summary>
    OutQuad,
    Linear,
}
