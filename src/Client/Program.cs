using System.Globalization;
using Engine;
using Engine.RaylibHost;

namespace Client;

public static class Program
{
    public static int Main(string[] args)
    {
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
        Engine.Lua.Hosting.LuaHost.DefaultMemoryLimitBytes = options.LuaMemoryMiB << 20;
        Log.EchoToConsole = true;
        Log.ConsoleLevel = LogType.Warning;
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
        using var runtime = host.OpenDesktop(MakeRuntimeOptions(o, new SystemClock()));
        Boot(o);
        host.Run(runtime);
        return 0;
    }
}
