using System.Runtime.InteropServices;

namespace Engine.Raylib.Tests.Input;

/// <summary>
/// Sends real X input events (the XTest extension) to the display the window is on, so the window
/// host reads them through its ordinary input path. Positions are window pixels, top-left origin.
/// </summary>
internal sealed class XTestDriver : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);
    [DllImport(X11)] private static extern int XDisplayKeycodes(IntPtr display, out int min, out int max);
    [DllImport(X11)] private static extern IntPtr XGetKeyboardMapping(IntPtr display, byte first, int count, out int keysymsPerKeycode);
    [DllImport(X11)] private static extern int XChangeKeyboardMapping(IntPtr display, int first, int keysymsPerKeycode, UIntPtr[] keysyms, int count);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XRaiseWindow(IntPtr display, UIntPtr window);
    [DllImport(X11)] private static extern unsafe IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [DllImport(X11)] private static extern int XSetInputFocus(IntPtr display, UIntPtr window, int revertTo, UIntPtr time);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, UIntPtr delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, UIntPtr delay);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, UIntPtr delay);

    public const ulong Return = 0xff0d;
    public const ulong BackSpace = 0xff08;

    private readonly IntPtr _display;
    private int _spare = -1;

    private XTestDriver(IntPtr display) => _display = display;

    public static XTestDriver? Open()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero)
            {
                return null;
            }
            // Xlib's default handler ends the process on any protocol error (a focus request racing
            // a window that just went away): the event then goes wherever the focus is, which the test sees.
            unsafe
            {
                XSetErrorHandler(&OnXError);
            }
            return new XTestDriver(d);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The window to keep on top and focused before each event. Other test assemblies open windows
    /// on the same display at the same time; without a window manager each new one takes the
    /// keyboard focus and covers ours, and the events would go to it.
    /// </summary>
    public UIntPtr Target { get; set; }

    private void Claim()
    {
        if (Target != UIntPtr.Zero)
        {
            XRaiseWindow(_display, Target);
            XSetInputFocus(_display, Target, 1 /* RevertToPointerRoot */, UIntPtr.Zero);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr error) => 0;

    /// <summary>Window origin on the X screen, added to every position.</summary>
    public (int X, int Y) Origin { get; set; }

    public void Move(int x, int y)
    {
        Claim();
        XTestFakeMotionEvent(_display, -1, Origin.X + x, Origin.Y + y, UIntPtr.Zero);
        XSync(_display, 0);
    }

    /// <summary>1 left, 4 wheel up, 5 wheel down.</summary>
    public void Button(uint button, bool press)
    {
        Claim();
        XTestFakeButtonEvent(_display, button, press ? 1 : 0, UIntPtr.Zero);
        XSync(_display, 0);
    }

    public void Key(ulong keysym, bool press)
    {
        byte code = XKeysymToKeycode(_display, (UIntPtr)keysym);
        if (code == 0)
        {
            code = MapSpare(keysym);
        }
        Claim();
        XTestFakeKeyEvent(_display, code, press ? 1 : 0, UIntPtr.Zero);
        XSync(_display, 0);
    }

    /// <summary>The X keysym of a character (Latin-1 directly, anything else as a Unicode keysym).</summary>
    public static ulong KeysymOf(int codePoint) => codePoint < 0x100 ? (ulong)codePoint : 0x1000000UL | (uint)codePoint;

    // Characters the keyboard map lacks go on a free keycode for the time they are typed.
    private byte MapSpare(ulong keysym)
    {
        if (_spare < 0)
        {
            XDisplayKeycodes(_display, out int min, out int max);
            for (int k = max; k >= min && _spare < 0; k--)
            {
                var p = XGetKeyboardMapping(_display, (byte)k, 1, out int per);
                bool empty = true;
                for (int i = 0; i < per; i++)
                {
                    if (Marshal.ReadIntPtr(p, i * IntPtr.Size) != IntPtr.Zero)
                    {
                        empty = false;
                    }
                }
                XFree(p);
                if (empty)
                {
                    _spare = k;
                }
            }
        }
        if (_spare < 0)
        {
            return 0;
        }
        XChangeKeyboardMapping(_display, _spare, 2, new[] { (UIntPtr)keysym, (UIntPtr)keysym }, 1);
        XSync(_display, 0);
        return (byte)_spare;
    }

    public void Dispose()
    {
        if (_spare >= 0)
        {
            XChangeKeyboardMapping(_display, _spare, 2, new[] { UIntPtr.Zero, UIntPtr.Zero }, 1);
            XSync(_display, 0);
        }
        XCloseDisplay(_display);
    }
}
