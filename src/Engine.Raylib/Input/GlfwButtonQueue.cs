using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Mouse-button presses and releases in the order the window system sent them. Raylib keeps only
/// the button state per frame, so a press and release that arrive in one event poll (a quick click,
/// or any click on a stalled frame) would leave no trace. Raylib links GLFW in without exporting it;
/// the callback setter is found through the library's own symbol table and chained in front of
/// Raylib's callback. Where that table is missing, <see cref="TryAttach"/> answers false and the
/// input source falls back to the per-frame state.
/// </summary>
internal static unsafe class GlfwButtonQueue
{
    private static readonly List<(int Button, bool Press)> s_events = new();
    private static delegate* unmanaged<IntPtr, int, int, int, void> s_previous;
    private static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>> s_setCallback;
    private static readonly IntPtr s_ours = (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnButton;
    private static bool s_resolved;

    /// <summary>Hooks the current window; true when its button events are queued from now on.</summary>
    public static bool TryAttach()
    {
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero)
        {
            return false;
        }
        if (!s_resolved)
        {
            s_resolved = true;
            var address = NativeSymbols.FindLocal("raylib", "InitWindow", "glfwSetMouseButtonCallback");
            if (address != IntPtr.Zero)
            {
                s_setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)address;
            }
        }
        if (s_setCallback == null)
        {
            return false;
        }
        // Set on every poll: a window made later (even at the same address) starts with Raylib's own
        // callback again, and setting it is only a pointer swap.
        var ours = (delegate* unmanaged<IntPtr, int, int, int, void>)s_ours;
        var previous = s_setCallback(window, ours);
        if ((IntPtr)previous != s_ours)
        {
            s_previous = previous;
            s_events.Clear();
        }
        return true;
    }

    /// <summary>The events since the last call, oldest first.</summary>
    public static void Drain(List<(int Button, bool Press)> into)
    {
        into.AddRange(s_events);
        s_events.Clear();
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW calls back on the main thread inside the frame's event poll.
        if (s_events.Count < 256)
        {
            s_events.Add((button, action != 0));
        }
        if (s_previous != null)
        {
            s_previous(window, button, action, mods);
        }
    }
}
