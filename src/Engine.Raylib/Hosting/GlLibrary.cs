using System.Runtime.InteropServices;

namespace Engine.RaylibHost;

/// <summary>
/// Keeps the system's OpenGL library loaded for the whole process. The window system unloads it when
/// a window closes and loads it again for the next one, but Raylib keeps the GL entry points of the
/// first load: a second window whose set-up fails (a display gone, a busy machine) then calls into
/// unmapped memory and takes the process down. Held here, the entry points stay valid, and a failed
/// window is reported as one.
/// </summary>
internal static class GlLibrary
{
    private static bool s_done;

    public static void KeepLoaded()
    {
        if (s_done || !OperatingSystem.IsLinux())
        {
            return;
        }
        s_done = true;
        // The names the window system tries, in its order; never freed, the handles live as long as the process.
        foreach (var name in new[] { "libGLX.so.0", "libGL.so.1" })
        {
            NativeLibrary.TryLoad(name, out _);
        }
    }
}
