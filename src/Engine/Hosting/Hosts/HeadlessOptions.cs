namespace Engine;

/// <summary>Folders and screen of a headless host; unset folders become fresh temporary ones.</summary>
public sealed class HeadlessOptions
{
    public string? DataFolder { get; init; }
    public string? PersistentDataFolder { get; init; }
    public string? WritableFolder { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>Read the system clock and pace frames in real time instead of stepping a test clock.</summary>
    public bool RealTime { get; init; }

    /// <summary>Delete the temporary folders this host made when it is disposed.</summary>
    public bool DeleteTemporaryFolders { get; init; } = true;
}
