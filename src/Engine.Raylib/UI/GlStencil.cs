using System.Runtime.InteropServices;

namespace Engine.RaylibHost;

/// <summary>
/// The few stencil calls rlgl does not wrap, straight from the system GL library. When it cannot be reached the
/// masks clip by their rect only, with one log line.
/// </summary>
internal static class GlStencil
{
    private const string Lib = "libGL.so.1";
    private const uint StencilTest = 0x0B90;
    private const uint Equal = 0x0202;
    private const uint Keep = 0x1E00;
    private const uint Incr = 0x1E02;
    private const uint Decr = 0x1E03;
    private const uint StencilBufferBit = 0x0400;
    private static bool s_failed;

    [DllImport(Lib)] private static extern void glEnable(uint cap);
    [DllImport(Lib)] private static extern void glDisable(uint cap);
    [DllImport(Lib)] private static extern void glStencilFunc(uint func, int reference, uint mask);
    [DllImport(Lib)] private static extern void glStencilOp(uint sfail, uint dpfail, uint dppass);
    [DllImport(Lib)] private static extern void glClearStencil(int s);
    [DllImport(Lib)] private static extern void glClear(uint mask);

    public static bool Available => !s_failed;

    /// <summary>Clears the stencil to 0 and turns the test on: everything draws where the stencil equals the ref.</summary>
    public static void Begin()
    {
        if (s_failed) return;
        try
        {
            glClearStencil(0);
            glClear(StencilBufferBit);
            glEnable(StencilTest);
            glStencilFunc(Equal, 0, 0xFF);
            glStencilOp(Keep, Keep, Keep);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Fail(e);
        }
    }

    /// <summary>Following draws raise (or lower) the stencil by one where it equals <paramref name="inside"/>.</summary>
    public static void Write(int inside, bool raise) => Set(inside, raise ? Incr : Decr);

    /// <summary>Following draws show only where the stencil equals <paramref name="reference"/>.</summary>
    public static void Test(int reference) => Set(reference, Keep);

    public static void End()
    {
        if (s_failed) return;
        try
        {
            glDisable(StencilTest);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Fail(e);
        }
    }

    private static void Set(int reference, uint pass)
    {
        if (s_failed) return;
        try
        {
            glStencilFunc(Equal, reference, 0xFF);
            glStencilOp(Keep, Keep, pass);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Fail(e);
        }
    }

    private static void Fail(Exception e)
    {
        s_failed = true;
        Log.Warning("UI masks: the GL stencil calls are not reachable (" + e.Message + "); masks clip by their rect only");
    }
}
