using System.Runtime.InteropServices;

namespace Engine.RaylibHost;

/// <summary>
/// Whether a window can open at all. Raylib goes on after its window system fails to start and then
/// crashes in the first drawing call, so callers ask before opening. The first connection that
/// succeeds stays open for the life of the process: an X server resets itself when its last client
/// leaves, and a window opened during that reset (the next test's, a busy machine's) is refused.
/// </summary>
public static class DisplayCheck
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);

    private static IntPtr s_keepAlive;

    /// <summary>Why no window can open here, or null when one can.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() || s_keepAlive != IntPtr.Zero)
        {
            return null;
        }
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "no display (DISPLAY is not set)" : null;
        }
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero)
            {
                return "the display " + x + " cannot be opened";
            }
            s_keepAlive = d;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X client library: let the window system report for itself.
            return null;
        }
    }
}
