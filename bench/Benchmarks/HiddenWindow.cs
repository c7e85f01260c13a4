using Raylib_cs;

namespace Benchmarks;

/// <summary>The hidden 1280x720 window the drawing benchmarks draw into (run them under Xvfb).</summary>
internal static class HiddenWindow
{
    public static void Open()
    {
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bench");
    }
}
