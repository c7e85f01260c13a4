using System.Runtime.InteropServices;

namespace Engine.RaylibHost;

/// <summary>
/// The ALSA library prints every failed probe of a machine without a sound card to stderr (dozens
/// of lines); the audio backend reports the outcome once itself, so those lines are dropped.
/// </summary>
internal static unsafe class AlsaMessages
{
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    private static bool s_done;

    public static void Silence()
    {
        if (s_done || !OperatingSystem.IsLinux())
        {
            return;
        }
        s_done = true;
        try
        {
            snd_lib_error_set_handler(&Drop);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing prints either.
        }
    }

    // The handler is variadic in C; the fixed arguments come first and the rest is never read.
    [UnmanagedCallersOnly]
    private static void Drop(IntPtr file, int line, IntPtr function, int err, IntPtr format)
    {
    }
}
