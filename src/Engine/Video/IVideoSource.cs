namespace Engine.Video;

/// <summary>One opened video: its size, timing and frames as RGBA pixels, rows top first.</summary>
public interface IVideoSource : IDisposable
{
    int Width { get; }
    int Height { get; }
    double DurationMs { get; }
    double FrameMs { get; }

    /// <summary>Whether the frames arrive bottom row first.</summary>
    bool FlipY { get; }

    /// <summary>Fills <paramref name="pixels"/> with frame <paramref name="index"/>; false when it cannot be decoded.</summary>
    bool ReadFrame(int index, Color32[] pixels);
}
