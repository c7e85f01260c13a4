namespace Engine;

/// <summary>The window's size and safe area; the host reports resizes in the pump phase.</summary>
public static class Screen
{
    private static PlatformState P => Runtime.Current.Platform;

    public static int Width => P.ScreenWidth;

    public static int Height => P.ScreenHeight;

    public static float Dpi { get; set; } = 96f;

    /// <summary>Bottom-left origin; the whole window unless a test overrides it.</summary>
    public static Rect SafeArea
    {
        get => P.SafeAreaOverride ?? new Rect(0, 0, P.ScreenWidth, P.ScreenHeight);
        set => P.SafeAreaOverride = value;
    }

    public static bool IsLandscape => Width >= Height;

    internal static void SetSize(int width, int height)
    {
        P.ScreenWidth = Math.Max(1, width);
        P.ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Hosts and tests set the window size.</summary>
    public static void Resize(int width, int height) => SetSize(width, height);
}
