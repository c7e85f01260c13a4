namespace ClientFramework;

/// <summary>Where the insets come from: the platform safe area or a fixed notch width.</summary>
public enum KyScreenAdaptationSafeAreaType
{
    ScreenSafeArea = 0,
    Fixed = 1,
}
