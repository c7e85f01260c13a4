using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>
/// Runs the engine's frame loop in a desktop window: window events into the runtime, the registered
/// renderers, the debug text overlay, and an optional screenshot of the last frame.
/// </summary>
public sealed class RaylibHost : GameHost
{
    private readonly RaylibHostOptions _options;
    private readonly List<IWindowRenderer> _renderers = new();
    private bool _open;
    private bool _focused = true;
    private bool _audio;
    private int _fps;

    /// <summary>False when the screenshot asked for could not be written.</summary>
    public bool ScreenshotSaved { get; private set; } = true;

    public RaylibHost(RaylibHostOptions options)
        : base(null)
    {
        _options = options;
        MaxFrames = options.MaxFrames;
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
        _fps = Application.TargetFrameRate;
        _open = true;
        foreach (var r in _renderers)
        {
            r.Initialize();
        }
    }

    /// <summary>
    /// Opens the window and makes the runtime with what the desktop app draws and hears through: the
    /// scene, UI and movie renderers, audio, and the mouse standing in for the first finger.
    /// </summary>
    public Runtime OpenDesktop(RuntimeOptions runtimeOptions)
    {
        Open();
        var runtime = new Runtime(runtimeOptions);
        Screen.Resize(_options.Width, _options.Height);
        RaylibScene.Install(this);
        RaylibUi.Install(this, runtime);
        FullScreenMovieRenderer.Install(this);
        RaylibAudio.Install();
        _audio = true;
        TouchEmulation.Enabled = true;
        return runtime;
    }

    protected override void BeginRun(Runtime runtime)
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
    }

    protected override bool ShouldClose() => Raylib.WindowShouldClose();

    protected override void BeforeFrame(Runtime runtime)
    {
        if (_fps != Application.TargetFrameRate)
        {
            _fps = Application.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(1, _fps));
        }
        PumpWindowEvents(runtime);
    }

    // Raylib's own limiter paces the window inside EndDrawing, as it always has.
    protected override void WaitForNextFrame(double frameStart)
    {
    }

    protected override void DrawFrame(Runtime runtime)
    {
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
    }

    // The last frame's picture, read back before it is shown.
    protected override void OnRunEnding()
    {
        if (!string.IsNullOrEmpty(_options.ScreenshotPath))
        {
            ScreenshotSaved = SaveScreenshot(_options.ScreenshotPath!);
        }
    }

    protected override void PresentFrame() => Raylib.EndDrawing();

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

    public override void Dispose()
    {
        if (_audio)
        {
            _audio = false;
            RaylibAudio.Shutdown();
        }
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
