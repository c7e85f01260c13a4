using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>
/// Runs the engine's frame loop in a desktop window: the frame limiter at the target frame rate,
/// window events into the runtime, the registered renderers, the debug text overlay, and an
/// optional screenshot of the last frame.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly RaylibHostOptions _options;
    private readonly List<IWindowRenderer> _renderers = new();
    private bool _open;
    private bool _focused = true;

    /// <summary>False when the screenshot asked for could not be written.</summary>
    public bool ScreenshotSaved { get; private set; } = true;

    public RaylibHost(RaylibHostOptions options)
    {
        _options = options;
    }

    public void AddRenderer(IWindowRenderer renderer) => _renderers.Add(renderer);

    /// <summary>Opens the window; the runtime is created afterwards by the caller, which may need the GL context.</summary>
    public void Open()
    {
        var flags = ConfigFlags.VSyncHint;
        if (_options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        if (!_options.TakeFocus)
        {
            flags |= ConfigFlags.UnfocusedWindow;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib does not stop when its window system fails: it would crash on the first GL call.
        if (DisplayCheck.Problem() is { } problem)
        {
            throw new InvalidOperationException("the window could not be opened: " + problem);
        }
        GlLibrary.KeepLoaded();
        WindowOpenLog.Begin();
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        string warnings = WindowOpenLog.End();
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened" + (warnings.Length > 0 ? ": " + warnings : ""));
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(1, Application.TargetFrameRate));
        _open = true;
        foreach (var r in _renderers)
        {
            r.Initialize();
        }
    }

    /// <summary>Runs frames until the window closes, the application quits or the frame limit is reached.</summary>
    public int Run(Runtime runtime)
    {
        if (!_open)
        {
            Open();
        }
        // The window's input, unless a caller plugged in its own source.
        if (Input.Source == null)
        {
            Input.Install(runtime, new RaylibInputSource());
        }
        int frames = 0;
        int fps = Application.TargetFrameRate;
        while (!Raylib.WindowShouldClose() && !runtime.HasQuit)
        {
            if (fps != Application.TargetFrameRate)
            {
                fps = Application.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(1, fps));
            }
            PumpWindowEvents(runtime);
            runtime.RunFrame();
            frames++;
            // A run that quits early still leaves its picture: the quitting frame is the last one drawn.
            bool last = (_options.MaxFrames > 0 && frames >= _options.MaxFrames) || runtime.HasQuit;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(24, 26, 32, 255));
            foreach (var r in _renderers)
            {
                try
                {
                    r.Draw();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "window renderer " + r.GetType().Name);
                }
            }
            DrawOverlay();
            if (last && !string.IsNullOrEmpty(_options.ScreenshotPath))
            {
                ScreenshotSaved = SaveScreenshot(_options.ScreenshotPath!);
            }
            Raylib.EndDrawing();
            if (last)
            {
                break;
            }
        }
        return frames;
    }

    private void PumpWindowEvents(Runtime runtime)
    {
        if (Raylib.IsWindowResized())
        {
            Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (focused != _focused)
        {
            _focused = focused;
            runtime.PostApplicationPause(!focused);
        }
    }

    private static void DrawOverlay() => OverlayText.Draw();

    /// <summary>Reads the frame being drawn back from the GPU and writes it as a PNG; false (logged) when it cannot be written.</summary>
    public static bool SaveScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("screenshot could not be written: " + path + ": " + e.Message);
            return false;
        }
        // Draw calls are batched; flush them so the read-back sees this frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                Log.Error("screenshot could not be written: " + full);
                return false;
            }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        foreach (var r in _renderers)
        {
            try
            {
                r.Shutdown();
            }
            catch (Exception e)
            {
                Log.Exception(e, "window renderer shutdown");
            }
        }
        Raylib.CloseWindow();
        _open = false;
    }
}
