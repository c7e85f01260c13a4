using System.Diagnostics;

namespace Engine;

/// <summary>The application's identity, folders and lifetime on this desktop platform.</summary>
public static class Application
{
    private static PlatformState P => Runtime.Current.Platform;

    public static string ProductName { get; set; } = "ClientCore";

    public static string Identifier { get; set; } = "com.clientcore.rpg";

    public static string Version { get; set; } = "1.0.0";

    /// <summary>Read-only application data beside the executable; package content lies under it.</summary>
    public static string DataFolder => P.DataFolder;

    public static string StreamingAssetsFolder => Path.Combine(P.DataFolder, "StreamingAssets");

    public static string PersistentDataFolder => P.PersistentDataFolder;

    /// <summary>The writable root that takes the place of the data folder's parent (downloaded content).</summary>
    public static string WritableFolder => P.WritableFolder;

    public static string TemporaryCacheFolder => P.TemporaryCacheFolder;

    public static RuntimePlatform Platform => RuntimePlatform.LinuxPlayer;

    public static bool IsMobilePlatform => false;

    public static bool IsEditor => false;

    /// <summary>The window host paces frames to this rate.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static bool RunInBackground { get; set; } = true;

    public static bool IsQuitting => Runtime.CurrentOrNull is { QuitRequested: true };

    /// <summary>When false (tests), <see cref="OpenUrl"/> only records the address.</summary>
    public static bool AllowOpenUrl { get; set; }

    public static string? LastOpenedUrl { get; private set; }

    /// <summary>Ends the run at the close of this frame: quit hooks, store saved, everything destroyed.</summary>
    public static void Quit()
    {
        var rt = Runtime.CurrentOrNull;
        if (rt is not null)
        {
            rt.QuitRequested = true;
        }
    }

    /// <summary>Opens a web page with the system opener; only http and https addresses, as one argument, never through a shell.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("OpenUrl refused: not an http or https address");
            return false;
        }
        LastOpenedUrl = uri.AbsoluteUri;
        if (!AllowOpenUrl)
        {
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("OpenUrl failed: " + e.Message);
            return false;
        }
    }
}
