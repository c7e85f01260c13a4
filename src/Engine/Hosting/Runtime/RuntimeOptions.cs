namespace Engine;

/// <summary>How a runtime is wired: its clock and folders.</summary>
public sealed class RuntimeOptions
{
    public IClock Clock { get; init; } = new SystemClock();

    /// <summary>Read-only application data (the package content lives under it).</summary>
    public string? DataFolder { get; init; }

    /// <summary>Writable folder for the persistent store and logs.</summary>
    public string? PersistentDataFolder { get; init; }

    /// <summary>Writable root that replaces the data folder's parent for downloaded content.</summary>
    public string? WritableFolder { get; init; }

    public string? TemporaryCacheFolder { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Save the key-value store this long after a change (real seconds).</summary>
    public double PrefsAutoSaveDelay { get; init; } = 1.0;
}
