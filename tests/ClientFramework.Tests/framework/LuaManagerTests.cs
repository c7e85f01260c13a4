/*
 * Covers the Lua manager from script loading to shutdown. One class writes loose .lua files under
 * the script folder with LuaBundleMode off, another runs scripts from packaged bundles, and the
 * last calls manager lookups from inside a script. The usual path is to write the scripts, add the
 * manager through the facade, call InitStart, then read results back as Lua globals or returned
 * arrays. Script failures are checked through the captured log. The manager is closed before its
 * fixture is torn down.
 */
using ClientFramework.Tests.resources;
using ContentBuilder;
using Engine;
using Engine.Lua;
using Xunit;

namespace ClientFramework.Tests;

public class LuaManagerTests : FrameworkFixture
{
    /// <summary>
    /// started counts runs of the file and mainCalls counts calls of Main, so a test can tell
    /// loading the script from calling its entry point.
    /// </summary>
    private const string MainScript = """
        started = (started or 0) + 1
        function Main() mainCalls = (mainCalls or 0) + 1 end
        """;

    private const string GameScript = """
        Game = {}
        function Game.Add(a, b) return a + b end
        function Game.Fail() error("game failure") end
        """;

    /// <summary>
    /// Field initializers run before the base constructor, so capture is subscribed before the
    /// fixture creates the engine.
    /// </summary>
    private readonly LogCapture _log = new();

    public LuaManagerTests()
    {
        AppConst.LuaBundleMode = false;
    }

    public override void Dispose()
    {
        // A test may not have added the manager, hence the null check. Closing comes before
        // base.Dispose, which releases the host.
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        _log.Dispose();
        AppConst.ResetToDefaults();
        base.Dispose();
    }

    private static string ScriptRoot => Util.GetRelativePath(true) + "lua";

    private static void Write(string relative, string text)
    {
        var path = Path.Combine(ScriptRoot, relative);
        // Lets a nested name such as "Logic/Game.lua" be written without preparing its folder
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static LuaManager Add()
    {
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        return AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
    }

    [Fact]
    public void MainRunsFromTheSearchPathAndCallsByNameAnswer()
    {
        Write("Main.lua", MainScript);
        Write("Logic/Game.lua", GameScript);
        var mgr = Add();
        // Adding the manager opens a Lua state but runs no script; Main.lua first runs in
        // InitStart.
        Assert.Null(mgr.Lua!.GetGlobal("started"));
        Assert.True(mgr.InitStart());
        Assert.Equal(1L, mgr.Lua.GetGlobal("mainCalls"));

        mgr.DoFile("Logic/Game");
        // Lua integers arrive in .NET as long, so 2 + 3 is compared with 5L.
        Assert.Equal(new object?[] { 5L }, mgr.CallFunction("Game.Add", 2, 3));
        Assert.Equal(new object?[] { 9L }, Util.CallMethod("Game", "Add", 4, 5));
        Assert.Null(mgr.CallFunction("Game.Missing"));
        // A missing function answers null, but an error raised inside a function reaches the
        // caller as an exception and is logged as well.
        Assert.Throws<LuaScriptException>(() => mgr.CallFunction("Game.Fail"));
        Assert.Contains(_log.Errors, e => e.Contains("game failure"));
        Assert.Equal(typeof(TimerManager), LuaHelper.GetType("TimerManager"));
        Assert.Null(LuaHelper.GetType("System.IO.File"));
    }

    [Fact]
    public void TheDriverRunsScriptFramesAndWaits()
    {
        Write("Main.lua", """
            frames = 0
            function OnEngineUpdate(dt) frames = frames + 1 end
            function Main()
              Wait.wrap(function() Wait.seconds(0.5) waited = Time.time end)
            end
            """);
        var mgr = Add();
        Assert.True(mgr.InitStart());
        // Four frames of 0.1 s make 0.4 s, short of the 0.5 s wait; the fifth frame reaches it.
        // The frames counter then stands at 5, one update per frame.
        Host.RunFrames(4, 0.1f);
        Assert.Null(mgr.Lua!.GetGlobal("waited"));
        Host.RunFrame(0.1f);
        Assert.NotNull(mgr.Lua.GetGlobal("waited"));
        Assert.Equal(5L, mgr.Lua.GetGlobal("frames"));
    }

    [Fact]
    public void AnEndlessMainIsStoppedAndTheFramesGoOn()
    {
        Write("Main.lua", """
            frames = 0
            function OnEngineUpdate() frames = frames + 1 end
            function Main() while true do end end
            """);
        double saved = Engine.Lua.Hosting.LuaHost.DefaultScriptTimeLimitSeconds;
        // A static default that later states would share, so it is set before Add opens the state
        // and put back in the finally block.
        Engine.Lua.Hosting.LuaHost.DefaultScriptTimeLimitSeconds = 0.2;
        try
        {
            var mgr = Add();
            // Main is cut off after 0.2 s and reported as a failed start, yet the state stays open
            // and its update function keeps running.
            Assert.False(mgr.InitStart());
            Assert.Contains(_log.Errors, e => e.Contains("Main failed") && e.Contains("script ran longer than 0.2 s"));
            Host.RunFrames(3, 0.1f);
            Assert.Equal(3L, mgr.Lua!.GetGlobal("frames"));
        }
        finally
        {
            Engine.Lua.Hosting.LuaHost.DefaultScriptTimeLimitSeconds = saved;
        }
    }

    [Fact]
    public void CloseForgetsTheStateAndInitRebuildsWithoutStarting()
    {
        Write("Main.lua", MainScript);
        var mgr = Add();
        mgr.InitStart();
        Assert.True(mgr.GetLuaMemoryUsage() > 0);

        mgr.Close();
        Assert.Equal(0, mgr.GetLuaMemoryUsage());
        Assert.Null(mgr.Lua);
        // With no state open, calls and file runs answer null, while collecting, closing again and
        // running a frame must not throw.
        Assert.Null(mgr.CallFunction("Main"));
        Assert.Null(mgr.DoFile("Main.lua"));
        mgr.LuaGC();
        mgr.Close();
        Host.RunFrame();
        Assert.Null(Util.CallMethod("Game", "Add", 1, 2));

        mgr.Init();
        Assert.Null(mgr.Lua!.GetGlobal("started"));
        Assert.True(mgr.InitStart());
        // Reads 1 and not 2, which proves that Init built a new state and the globals of the
        // closed one are gone.
        Assert.Equal(1L, mgr.Lua.GetGlobal("started"));
    }

    [Fact]
    public void ACloseFromAScriptWaitsForTheCallToEnd()
    {
        Write("Main.lua", "function Main() end function Stop() LuaManager:Close() return 'still running' end");
        var mgr = Add();
        mgr.InitStart();
        // Hands the manager to the script so that Stop can close the very state it is running in.
        mgr.Lua!.SetGlobal("LuaManager", mgr);
        Assert.Equal(new object?[] { "still running" }, mgr.CallFunction("Stop"));
        // The close is put off while the call is on the stack: Stop still returns its value and
        // the state is there afterwards. It is gone within the next two frames.
        Assert.NotNull(mgr.Lua);
        Host.RunFrames(2);
        Assert.Null(mgr.Lua);
    }

    /// <summary>
    /// The cases are, in order: no file, a syntax error, no Main defined, Main raising, and an
    /// error while the file itself runs. In each, InitStart answers false, logs the stage that
    /// failed and leaves the state open.
    /// </summary>
    [Theory]
    [InlineData(null, "Main.lua failed")]
    [InlineData("function Main( end", "Main.lua failed")]
    [InlineData("x = 1", "no global function Main")]
    [InlineData("function Main() error('boom') end", "Main failed")]
    [InlineData("error('at load')", "Main.lua failed")]
    public void AFailedMainIsReportedToTheCaller(string? main, string message)
    {
        if (main != null)
        {
            Write("Main.lua", main);
        }
        var mgr = Add();
        Assert.False(mgr.InitStart());
        Assert.Contains(_log.Errors, e => e.Contains(message));
        Assert.NotNull(mgr.Lua);
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("/etc/passwd")]
    public void ScriptNamesCannotLeaveTheScriptFolder(string name)
    {
        Write("Main.lua", "function Main() end");
        // Placed outside the lua folder; the global it would set must stay nil after the attempts
        // to leave that folder.
        File.WriteAllText(Path.Combine(Util.GetRelativePath(true), "escape.lua"), "escaped = true");
        var mgr = Add();
        mgr.InitStart();
        Assert.Throws<LuaScriptException>(() => mgr.Lua!.DoString($"dofile('{name}')"));
        Assert.Null(mgr.Lua!.GetGlobal("escaped"));
    }
}

/// <summary>
/// Takes its setup from a ContentFixture in each test instead of the shared base class.
/// </summary>
public class LuaManagerBundleTests
{
    [Theory]
    [InlineData(PackageForm.Plain)]
    [InlineData(PackageForm.Prefix)]
    [InlineData(PackageForm.Xor)]
    public void MainRunsFromLuaBundles(PackageForm form)
    {
        using var f = new ContentFixture(form, fx =>
        {
            fx.Source("lua/lua", null, ("Main.lua", "function Main() mainRan = true end"));
            // The bundle name carries the folder: Game.lua in lua_logic is what scripts reach as
            // "Logic/Game".
            fx.Source("lua/lua_logic", null, ("Game.lua", "Game = { Value = function() return 42 end }"));
        });
        // Set before the manager is added, so that start-up looks for Main.lua in the bundles and
        // not among loose files.
        AppConst.LuaBundleMode = true;
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var mgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        try
        {
            Assert.True(mgr.InitStart(), string.Join(" | ", f.Log.Errors));
            Assert.Equal(true, mgr.Lua!.GetGlobal("mainRan"));
            Assert.Contains("lua_logic", mgr.Loader!.BundleNames);
            mgr.DoFile("Logic/Game");
            Assert.Equal(new object?[] { 42L }, mgr.CallFunction("Game.Value"));
            Assert.Throws<LuaScriptException>(() => mgr.DoFile("Logic/Missing"));
        }
        finally
        {
            // Runs before the using variable is disposed, so the manager lets go of its bundles
            // while the fixture still exists.
            mgr.Close();
        }
    }

    [Fact]
    public void AnUnloadableBundleIsLoggedAndSkipped()
    {
        using var f = new ContentFixture();
        var loader = new LuaLoader();
        // A bundle that cannot be loaded must not throw; it is logged and its name is left out of
        // BundleNames.
        loader.AddBundle("lua/lua_nothing.assetpk");
        Assert.Contains(f.Log.Errors, e => e.StartsWith("Lua AddBundle Error : ", StringComparison.Ordinal));
        Assert.Empty(loader.BundleNames);
        loader.Dispose();
    }
}

public class LuaHelperScriptTests : FrameworkFixture
{
    [Fact]
    public void ScriptsReachExposedManagersByName()
    {
        AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        try
        {
            // Just the timer and Lua managers were added, so the first lookup finds an object and
            // the second gives nil.
            var r = lua.Lua!.DoString("return LuaHelper.GetTimerManager() ~= nil, LuaHelper.GetGameManager() == nil")!;
            Assert.Equal(new object?[] { true, true }, r);
            // A class lookup answers exposed classes only, by their script name; never a .NET type.
            r = lua.Lua.DoString("""
                return LuaHelper.GetType("TimerManager"), LuaHelper.GetType("ClientFramework.TimerManager"),
                    LuaHelper.GetType("System.IO.File"), LuaHelper.GetType("SocketClient"), LuaHelper.GetType(nil)
                """)!;
            // The short and the namespaced name both answer with the script name, while names that
            // are not exposed, and nil, give nil.
            Assert.Equal(new object?[] { "TimerManager", "TimerManager", null, null, null }, r);
        }
        finally
        {
            lua.Close();
        }
    }
}
