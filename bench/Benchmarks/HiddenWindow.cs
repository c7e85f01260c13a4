using Raylib_cs;
using Engine.RaylibHost;

namespace Benchmarks;

/// <summary>The hidden 1280x720 window the drawing benchmarks draw into (run them under Xvfb).</summary>
internal static class HiddenWindow
{
    public static void Open()
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            throw new InvalidOperationException(problem + ": the window benchmarks need a display (xvfb-run -a dotnet run -c Release --project bench/Benchmarks -- ...)");
        }
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bench");
    }

    /// <summary>One engine frame of 1/60 s and the scene renderer's drawing of it.</summary>
    public static void EngineFrame(Engine.HeadlessHost host, RaylibSceneRenderer renderer)
    {
        host.RunFrame(1f / 60f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        renderer.Draw();
        Raylib.EndDrawing();
    }
}
