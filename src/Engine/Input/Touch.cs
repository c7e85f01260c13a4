namespace Engine;

/// <summary>One finger this frame: position in pixels (bottom-left origin), movement since last frame, phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    /// <summary>Made from the mouse by touch emulation rather than by a touch screen.</summary>
    public bool IsEmulated { get; init; }
}
