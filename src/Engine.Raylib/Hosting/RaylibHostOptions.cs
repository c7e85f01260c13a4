namespace Engine.RaylibHost;

public sealed class RaylibHostOptions
{
    public string Title { get; init; } = "Client";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Stop after this many frames (0 = until the window closes or the application quits).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Save the window's picture after the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    public bool Resizable { get; init; } = true;
}
