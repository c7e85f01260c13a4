namespace ClientFramework;

/// <summary>How one panel fits the screen.</summary>
public enum KyScreenAdaptationType
{
    /// <summary>Fill the parent, no insets.</summary>
    Screen = 0,
    /// <summary>Stretch vertically to the scaled screen height.</summary>
    ScreenScale = 1,
    /// <summary>Fill the parent minus the insets.</summary>
    SafeArea = 2,
}
