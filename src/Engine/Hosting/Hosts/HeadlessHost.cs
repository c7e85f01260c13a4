namespace Engine;

/// <summary>
/// Runs the frame loop without a window. On the test clock (the default) every frame advances the
/// clock by an exact delta, so a run gives the same trace every time; in real time the runtime reads
/// the system clock and <see cref="GameHost.Run"/> paces frames to the target frame rate.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly List<string> _tempFolders = new();
    private readonly bool _deleteTemp;

    internal HeadlessHost(HeadlessOptions options)
        : base(options.RealTime ? null : new FakeClock())
    {
        _deleteTemp = options.DeleteTemporaryFolders;
        string root = Path.Combine(Path.GetTempPath(), "clientcore-" + Guid.NewGuid().ToString("N")[..12]);
        string data = options.DataFolder ?? Temp(Path.Combine(root, "app", "Data"));
        string persistent = options.PersistentDataFolder ?? Temp(Path.Combine(root, "persistent"));
        string writable = options.WritableFolder ?? (options.DataFolder == null ? Path.Combine(root, "app") : Temp(Path.Combine(root, "writable")));
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(persistent);
        Directory.CreateDirectory(writable);
        if (options.DataFolder == null || options.PersistentDataFolder == null || options.WritableFolder == null)
        {
            _tempFolders.Add(root);
        }
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = TestClock ?? (IClock)new SystemClock(),
            DataFolder = data,
            PersistentDataFolder = persistent,
            WritableFolder = writable,
            TemporaryCacheFolder = Temp(Path.Combine(root, "cache")),
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
        });
        Input = SyntheticInput.Install(Runtime);
    }

    /// <summary>A real-time host on folders the caller chose (the client without a window).</summary>
    internal HeadlessHost(RuntimeOptions runtimeOptions)
        : base(null)
    {
        Runtime = new Runtime(runtimeOptions);
        Input = SyntheticInput.Install(Runtime);
    }

    private static string Temp(string path)
    {
        Directory.CreateDirectory(path);
        return path;
    }

    public Runtime Runtime { get; }

    /// <summary>The test clock; a real-time host has none to step.</summary>
    public FakeClock Clock => TestClock ?? throw new InvalidOperationException("a real-time host has no test clock");

    /// <summary>The scripted input source, applied in each frame's pump phase.</summary>
    public SyntheticInput Input { get; }

    /// <summary>Runs frames until the application quits or <see cref="GameHost.MaxFrames"/> is reached.</summary>
    public int Run() => Run(Runtime);

    /// <summary>Advances the test clock by dt (a real-time host lets time pass on its own) and runs one frame.</summary>
    public void RunFrame(float dt = 1f / 60f) => Step(Runtime, dt);

    public void RunFrames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n && !Runtime.HasQuit; i++)
        {
            RunFrame(dt);
        }
    }

    /// <summary>Runs frames until the condition holds; false when it never did within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            if (Runtime.HasQuit)
            {
                return condition();
            }
            RunFrame(dt);
        }
        return condition();
    }

    /// <summary>Like <see cref="RunUntil"/>, but lets real time pass too, for work on other threads (servers, sockets).</summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan timeout, float dt = 1f / 60f)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition())
            {
                return true;
            }
            RunFrame(dt);
            Thread.Sleep(1);
        }
        return condition();
    }

    public override void Dispose()
    {
        Runtime.Dispose();
        if (!_deleteTemp)
        {
            return;
        }
        foreach (var f in _tempFolders)
        {
            try
            {
                Directory.Delete(f, true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
