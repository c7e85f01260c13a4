using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>What the desktop tells of the machine.</summary>
public static class Device
{
    private static string? s_uniqueId;

    public static string Model { get; set; } = "PC";

    public static string Name => Environment.MachineName;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>A stable id for this machine: a digest of its machine id, never the id itself.</summary>
    public static string UniqueIdentifier => s_uniqueId ??= ComputeUniqueId();

    public static string GraphicsDeviceName { get; set; } = "OpenGL";

    public static int GraphicsMemoryMB { get; set; } = 2048;

    public static int SystemMemoryMB { get; set; } = ReadSystemMemoryMB();

    public static int ProcessorCount => Environment.ProcessorCount;

    public static long HeapBytes => GC.GetTotalMemory(false);

    public static long PrivateMemoryBytes => Environment.WorkingSet;

    /// <summary>Network reachability; tests and the demo can override it.</summary>
    public static NetworkReachability Reachability
    {
        get => Runtime.Current.Platform.ReachabilityOverride ?? NetworkReachability.ReachableViaLocalAreaNetwork;
        set => Runtime.Current.Platform.ReachabilityOverride = value;
    }

    private static string ComputeUniqueId()
    {
        string seed = Environment.MachineName;
        foreach (var p in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(p))
                {
                    seed = File.ReadAllText(p).Trim();
                    break;
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        var hash = SHA1.HashData(Encoding.UTF8.GetBytes(seed));
        return Convert.ToHexString(hash).ToLowerInvariant();
    }

    private static int ReadSystemMemoryMB() => MemoryProbe.ToMegabytesInt(SystemMemoryBytes);

    /// <summary>Total system memory from /proc/meminfo (4 GiB when unreadable), as a 64-bit count.</summary>
    public static long SystemMemoryBytes => s_systemMemoryBytes ??= MemoryProbe.ReadMemTotalBytes("/proc/meminfo") ?? 4096L * 1024 * 1024;

    private static long? s_systemMemoryBytes;
}
