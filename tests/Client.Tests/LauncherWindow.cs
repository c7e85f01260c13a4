using ClientFramework;
using Engine;
using Engine.RaylibHost;
using Xunit;

namespace Client.Tests;

/// <summary>
/// The client's first scene in a real window, on a test's own folders: runs frames until a
/// condition holds and saves pictures into "screenshots/" beside the test output. Disposing it
/// tears the scene, the runtime, the window and the folder down again.
/// </summary>
internal sealed class LauncherWindow : IDisposable
{
    private readonly string _root;
    private readonly ScreenshotRenderer _shots = new();
    private Runtime? _runtime;

    public LauncherWindow(string title, string root, string data)
    {
        _root = root;
        Host = new RaylibHost(new RaylibHostOptions { Title = title, MaxFrames = 3, Resizable = false, TakeFocus = false });
        try
        {
            Host.Open();
            _runtime = new Runtime(new RuntimeOptions
            {
                Clock = new SystemClock(),
                DataFolder = data,
                PersistentDataFolder = Path.Combine(root, "persistent"),
                WritableFolder = Path.Combine(root, "app"),
            });
            Screen.Resize(1280, 720);
            RaylibScene.Install(Host);
            RaylibUi.Install(Host, _runtime);
            Host.AddRenderer(_shots);
            LauncherRun.LoadFirstScene();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public RaylibHost Host { get; }

    public Runtime Runtime => _runtime!;

    /// <summary>Runs a few frames at a time until the condition holds or the time is up.</summary>
    public bool RunUntil(Func<bool> condition, int seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end && !Runtime.HasQuit)
        {
            if (condition())
                return true;
            Host.Run(Runtime);
        }
        return condition();
    }

    public void RunFrames() => Host.Run(Runtime);

    /// <summary>Saves the next drawn frame as "screenshots/<name>" and checks it was written.</summary>
    public void Shot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        File.Delete(path);
        _shots.Take(path);
        Host.Run(Runtime);
        Assert.True(File.Exists(path) && new FileInfo(path).Length > 1000, "screenshot written: " + name);
    }

    public void Dispose()
    {
        if (_runtime != null)
        {
            foreach (var scene in SceneManager.LoadedScenes.ToArray())
                foreach (var obj in scene.GetRootObjects())
                    EngineObject.DestroyImmediate(obj);
            _runtime.Dispose();
            _runtime = null;
        }
        Host.Dispose();
        LauncherRun.ResetStatics();
        SecuritySettings.Reset();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
