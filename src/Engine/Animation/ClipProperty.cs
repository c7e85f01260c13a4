namespace Engine.Animation;

/// <summary>The transform values a clip curve can drive; rotations are quaternion components.</summary>
public enum ClipProperty
{
    PositionX,
    PositionY,
    PositionZ,
    RotationX,
    RotationY,
    RotationZ,
    RotationW,
    ScaleX,
    ScaleY,
    ScaleZ,
    /// <summary>The object's own active flag: above 0.5 is active.</summary>
    Active,
}
