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

    /// <summary>
    /// False opens the window without taking the keyboard focus, for windows that open beside
    /// others on one display (tests of several assemblies at once, with no window manager).
    /// </summary>
    public bool TakeFocus { get; init; } = true;
}
