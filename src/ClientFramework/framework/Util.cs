namespace ClientFramework;

/// <summary>General helpers used everywhere.</summary>
public static partial class Util
{
    /// <summary>Whether the framework may start its managers; this platform always can.</summary>
    public static bool CheckEnvironment() => true;
}
