/*
 * Passes the engine's device details through as strings and reduces the platform to "Handheld" on
 * mobile, "Desktop" otherwise.
 */
using Engine;

namespace ClientFramework;

/// <summary>Device information for scripts.</summary>
public class SystemInfoBehaviour : Component
{
    public string GetDeviceModel() => Device.Model;

    public string GetDeviceName() => Device.Name;

    public string GetSystemInfo() => Device.OperatingSystem;

    public string GetSystemType() => Application.IsMobilePlatform ? "Handheld" : "Desktop";
}
