using Engine.UI;

namespace Engine.RaylibHost;

/// <summary>
/// Finds the CJK default font: the path in the "CLIENT_UI_FONT" environment setting if it is given, else
/// the Debian packages' fonts (WenQuanYi Micro Hei, Noto Sans CJK, Droid Sans Fallback). Without one the
/// fixed-advance stand-in stays, with a warning, so texts still lay out.
/// </summary>
public static class UiFonts
{
    public const string PathSetting = "CLIENT_UI_FONT";

    public static readonly string[] Fallbacks =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    };

    /// <summary>The first readable candidate, or null.</summary>
    public static string? FindDefaultFontPath(string? configured = null)
    {
        configured ??= Environment.GetEnvironmentVariable(PathSetting);
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured)) return configured;
            Log.Warning($"UI font \"{configured}\" from {PathSetting} does not exist; trying the system fonts.");
        }
        return Fallbacks.FirstOrDefault(File.Exists);
    }

    /// <summary>Loads the default font and makes it <see cref="Font.Default"/>; false when none was found.</summary>
    public static bool InstallDefault(string? configured = null)
    {
        var path = FindDefaultFontPath(configured);
        var source = path != null ? SkiaGlyphSource.FromFile(path) : null;
        if (source == null)
        {
            Log.Warning("No CJK font found; texts use the fixed-width stand-in. Install fonts-wqy-microhei or set " + PathSetting + ".");
            return false;
        }
        Font.Default = new Font(Path.GetFileNameWithoutExtension(path!), source);
        return true;
    }
}
