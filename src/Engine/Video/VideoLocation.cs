namespace Engine.Video;

/// <summary>Which folder a video path is relative to.</summary>
public enum VideoLocation
{
    Data,
    StreamingAssets,
    PersistentData,
    AbsoluteOrUrl,
}
