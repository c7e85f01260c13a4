/*
 * Starts the client and turns the outcome into an exit code: 2 for arguments that do not parse, 1
 * for a failed check or an exception, 0 for help or a normal headless run. Main sets process-wide
 * defaults (culture, Lua limits, logging, video backend) before any host exists, then picks the
 * headless or the windowed run. Both build their runtime options the same way, create the host,
 * call Boot to register and load the scenes, and only then enter the host's loop.
 */
using System.Globalization;
using Engine;
using Engine.RaylibHost;

namespace Client;

public static class Program
{
    public static int Main(string[] args)
    {
        // The two defaults cover threads that start later, CurrentCulture covers this one. It
        // comes before parsing so that "0.5" reads the same under a locale with a decimal comma.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        var options = ClientOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(ClientOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(ClientOptions.Usage);
            return 0;
        }
        Engine.Lua.Hosting.LuaHost.DefaultScriptTimeLimitSeconds = options.ScriptSeconds;
        // Shifting by 20 turns MiB into bytes: 64 becomes 67108864.
        Engine.Lua.Hosting.LuaHost.DefaultMemoryLimitBytes = options.LuaMemoryMiB << 20;
        var missing = MissingPackage(options);
        if (missing != null)
        {
            Console.Error.WriteLine(missing);
            return 1;
        }
        // With --headless the left side is false, so the display is not probed at all.
        if (!options.Headless && DisplayCheck.Problem() is { } display)
        {
            Console.Error.WriteLine($"no window can open: {display}. Run with --headless, or under a virtual display (xvfb-run -a dotnet run --project src/Client -- ...).");
            return 1;
        }
        Log.EchoToConsole = true;
        Log.ConsoleLevel = LogType.Warning;
        // Real files decode through ffmpeg where it is installed; without it videos fail to load, logged.
        if (Engine.Video.FfmpegVideoBackend.IsAvailable())
            Engine.Video.VideoPlayback.DefaultBackend = new Engine.Video.FfmpegVideoBackend();
        else
            Log.Warning("ffmpeg is not installed: videos will not play");
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindowed(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("client failed: " + e);
            return 1;
        }
    }

    // A folder given as the application root must hold a built package, or nothing can start.
    private static string? MissingPackage(ClientOptions o)
    {
        if (o.AppRoot == null)
        {
            return null;
        }
        if (!Directory.Exists(o.AppRoot))
        {
            return $"--app-root {o.AppRoot}: no such folder";
        }
        // The record file stands for the whole package: a folder that exists but lacks it is
        // refused with the build command.
        var record = Path.Combine(Path.GetFullPath(o.AppRoot), "Data", ClientFramework.AppConstAsset.BuiltInFolder, ClientFramework.AppConstAsset.FileName + ".json");
        if (!File.Exists(record))
        {
            return $"--app-root {o.AppRoot}: no package there (missing {record}); build one with: dotnet run --project tools/ContentBuilder -- build content {o.AppRoot}";
        }
        return null;
    }

    /// <summary>
    /// An option left out stays null here. With DataDir "/tmp/x", persistent data goes to
    /// "/tmp/x/persistent".
    /// </summary>
    private static RuntimeOptions MakeRuntimeOptions(ClientOptions o, IClock clock)
    {
        string? dataFolder = o.AppRoot != null ? Path.Combine(o.AppRoot, "Data") : null;
        return new RuntimeOptions
        {
            Clock = clock,
            DataFolder = dataFolder,
            WritableFolder = o.DataDir,
            PersistentDataFolder = o.DataDir != null ? Path.Combine(o.DataDir, "persistent") : null,
        };
    }

    /// <summary>
    /// Runs after the host is created and before its loop. The fake SDK and the InitOK handler are
    /// put in place before the first scene loads, so nothing raised during loading can precede
    /// them.
    /// </summary>
    private static void Boot(ClientOptions o)
    {
        if (o.FakeSdkPath != null)
        {
            ClientFramework.AndroidPlayer.Use(new ClientFramework.FakeSdkActivity(ClientFramework.FakeSdkOptions.Load(o.FakeSdkPath)));
        }
        if (o.ExitOnInit)
        {
            ClientFramework.GameManager.InitOK += Application.Quit;
        }
        SceneManager.Register(FirstScene.Name, FirstScene.Build);
        SceneManager.Register(ClientFramework.Main.GAME_SCENE, FirstScene.BuildGameScene);
        SceneManager.Load(FirstScene.Name);
    }

    private static int RunHeadless(ClientOptions o)
    {
        using var host = EngineHost.CreateRealTime(MakeRuntimeOptions(o, new SystemClock()));
        host.MaxFrames = o.Frames;
        Engine.RaylibHost.RaylibImages.InstallDecoder();
        Boot(o);
        host.Run();
        return 0;
    }

    private static int RunWindowed(ClientOptions o)
    {
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Title = "Client",
            MaxFrames = o.Frames,
            ScreenshotPath = o.ScreenshotPath,
        });
        // Declared after the host, so it is disposed before it.
        using var runtime = host.OpenDesktop(MakeRuntimeOptions(o, new SystemClock()));
        Boot(o);
        host.Run(runtime);
        // The exit code follows the ScreenshotSaved flag alone, however the loop ended.
        return host.ScreenshotSaved ? 0 : 1;
    }
}
