namespace Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time: stops at time scale 0.</summary>
    Normal,
    /// <summary>Unscaled frame time: runs in stop-time.</summary>
    UnscaledTime,
}
