namespace Engine.Animation;

/// <summary>What a clip state does at its end; the values are the ones content and scripts pass as integers.</summary>
public enum WrapMode
{
    /// <summary>As once.</summary>
    Default = 0,
    /// <summary>Samples the last pose and stops.</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever = 8,
}
