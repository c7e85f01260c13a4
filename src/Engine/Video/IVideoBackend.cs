namespace Engine.Video;

/// <summary>Opens videos for <see cref="VideoPlayback"/>.</summary>
public interface IVideoBackend
{
    string Name { get; }

    /// <summary>The opened video, or null when it cannot be loaded.</summary>
    IVideoSource? Open(string location);
}
