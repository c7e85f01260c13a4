using Engine;

namespace ClientFramework;

/// <summary>The device's orientation; a desktop window reads it from its shape.</summary>
public enum DeviceOrientation
{
    Unknown = 0,
    Portrait = 1,
    Landscape = 3,
}

/// <summary>Reads the current orientation.</summary>
public static class DeviceOrientationSource
{
    public static DeviceOrientation Current => Screen.IsLandscape ? DeviceOrientation.Landscape : DeviceOrientation.Portrait;
}
