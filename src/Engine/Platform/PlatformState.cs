/*
 * Resolves a runtime's folders to full paths once, at construction, from the host's options or
 * defaults. Application and Device read them and the reachability override through
 * Runtime.Current.Platform; the screen size and overrides stay settable.
 */
namespace Engine;

/// <summary>The folders and screen of one runtime, fixed by its host.</summary>
internal sealed class PlatformState
{
    public PlatformState(RuntimeOptions o)
    {
        DataFolder = Path.GetFullPath(o.DataFolder ?? Path.Combine(AppContext.BaseDirectory, "Data"));
        PersistentDataFolder = Path.GetFullPath(o.PersistentDataFolder ?? DefaultPersistentFolder());
        // Needs DataFolder set first. The trailing slash must go, or GetDirectoryName would return
        // the folder itself: "/app/Data/" should give "/app".
        WritableFolder = Path.GetFullPath(o.WritableFolder ?? Path.GetDirectoryName(DataFolder.TrimEnd('/'))!);
        TemporaryCacheFolder = Path.GetFullPath(o.TemporaryCacheFolder ?? Path.Combine(Path.GetTempPath(), Application.ProductName));
        ScreenWidth = o.ScreenWidth;
        ScreenHeight = o.ScreenHeight;
    }

    public string DataFolder { get; }
    public string PersistentDataFolder { get; }
    public string WritableFolder { get; }
    public string TemporaryCacheFolder { get; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public Rect? SafeAreaOverride { get; set; }
    /// <summary>
    /// Null makes Device report a local area network.
    /// </summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    private static string DefaultPersistentFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset and falls back to .local/share in the user's home.
        if (string.IsNullOrEmpty(xdg))
        {
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(xdg, Application.ProductName);
    }
}
