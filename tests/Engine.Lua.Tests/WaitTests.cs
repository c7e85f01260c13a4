/*
 * Drives Lua coroutines that pause through the Wait functions, using frames that the test advances
 * by hand. A script starts its coroutines with Wait.wrap, Engine.RunFrame or RunFrames moves the
 * clock, and the test then reads Lua globals, the log and Host.RunningCoroutines. The cases cover
 * resume order within a frame, time scale, stopping, misuse and errors.
 */
namespace Engine.Lua.Tests;

public class WaitTests : EngineTestBase
{
    [Fact]
    public void ACoroutineWaitsHalfASecondOfTestClock()
    {
        Host.DoString("""
            log = {}
            Wait.wrap(function(tag)
              log[#log + 1] = tag .. "@" .. string.format("%.1f", Time.time)
              Wait.seconds(0.5)
              log[#log + 1] = "after@" .. string.format("%.1f", Time.time)
            end, "start")
            """);
        // Wait.wrap runs the function at once up to its first wait, and passes on its extra
        // arguments, so one entry exists before any frame.
        Assert.Equal(1L, Eval("#log"));
        // Four frames reach 0.4 seconds, still short of 0.5; the fifth completes the wait.
        Engine.RunFrames(4, 0.1f);
        Assert.Equal(1L, Eval("#log"));
        Engine.RunFrame(0.1f);
        Assert.Equal("after@0.5", Eval("log[2]"));
        Assert.Equal(0, Host.RunningCoroutines);
    }

    [Fact]
    public void FramesFixedStepsAndEndOfFrame()
    {
        // The engine callbacks are plain globals found by name. Each mark adds the frame number,
        // so the trace shows order and frame together.
        Host.DoString("""
            trace = {}
            local function mark(s) trace[#trace + 1] = s .. Time.frameCount end
            function OnEngineUpdate(dt, udt) mark("U") end
            function OnEngineLateUpdate() mark("L") end
            function OnEngineFixedUpdate(fdt) fixedDt = fdt end
            Wait.wrap(function()
              Wait.frame() mark("frame")
              Wait.endOfFrame() mark("eof")
              Wait.fixedStep() mark("fixed")
            end)
            """);
        int f = Time.FrameCount;
        Engine.RunFrame(0.02f);
        Engine.RunFrame(0.02f);
        // The entries are sorted by key because Lua tables promise no enumeration order.
        string trace = string.Join(",", ((LuaTable)Host.GetGlobal("trace")!).Entries().OrderBy(e => (long)e.Key).Select(e => e.Value));
        // A frame wait resumes between update and late update, and an end-of-frame wait after late
        // update. The fixed step comes before update, so that wait ends early in the second frame.
        Assert.Equal($"U{f + 1},frame{f + 1},L{f + 1},eof{f + 1},fixed{f + 2},U{f + 2},L{f + 2}", trace);
        Assert.Equal(true, Eval("math.abs(fixedDt - 0.02) < 1e-6"));
    }

    [Fact]
    public void ScaledSecondsFreezeAtTimeScaleZero()
    {
        Host.DoString("Wait.wrap(function() Wait.seconds(0.2) done = true end)");
        Time.TimeScale = 0f;
        // Ten frames of 0.1 would far exceed the 0.2 second wait, but at scale zero scaled time
        // stands still.
        Engine.RunFrames(10, 0.1f);
        Assert.Null(Host.GetGlobal("done"));
        Time.TimeScale = 1f;
        Engine.RunFrames(3, 0.1f);
        Assert.Equal(true, Host.GetGlobal("done"));
    }

    [Fact]
    public void StoppedCoroutinesNeverResume()
    {
        // Stopping twice or passing nil must not raise. A coroutine that stops itself doesn't run
        // on past the stop call.
        Host.DoString("""
            co = Wait.wrap(function() Wait.seconds(0.1) resumed = true end)
            self = Wait.wrap(function() Wait.stop(coroutine.running()) selfResumed = true end)
            Wait.stop(co)
            Wait.stop(co)
            Wait.stop(nil)
            """);
        Engine.RunFrames(5, 0.1f);
        Assert.Null(Host.GetGlobal("resumed"));
        Assert.Null(Host.GetGlobal("selfResumed"));
        Assert.Equal(0, Host.RunningCoroutines);
    }

    /// <summary>
    /// Being inside a plain coroutine.wrap is not enough: a wait needs a coroutine started by
    /// Wait.wrap.
    /// </summary>
    [Theory]
    [InlineData("Wait.seconds(1)", "Wait.seconds can only be used inside a coroutine started with Wait.wrap")]
    [InlineData("Wait.frame()", "Wait.frame can only be used")]
    [InlineData("coroutine.wrap(function() Wait.fixedStep() end)()", "Wait.fixedStep can only be used")]
    [InlineData("Wait.wrap(5)", "function expected")]
    public void WaitsOutsideADrivenCoroutineRaise(string code, string message)
    {
        var ex = Assert.Throws<LuaScriptException>(() => Host.DoString(code, "w"));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void ErrorsInCoroutinesAndFrameCallbacksAreLoggedAndContained()
    {
        Host.DoString("""
            Wait.wrap(function() Wait.frame() error("in coroutine") end)
            Wait.wrap(function() Wait.frame() Wait.frame() fine = true end)
            calls = 0
            function OnEngineUpdate() calls = calls + 1 if calls == 1 then error("in update") end end
            """);
        // The first coroutine fails in frame one, the other needs two frames, and the update
        // callback is called three times although its first call raised.
        Engine.RunFrames(3, 0.1f);
        Assert.Contains(Logged, l => l.Type == (int)LogType.Exception && l.Text.Contains("in coroutine") && l.Trace.Contains("stack traceback"));
        Assert.Contains(Logged, l => l.Type == (int)LogType.Exception && l.Text.Contains("in update"));
        Assert.Equal(true, Host.GetGlobal("fine"));
        Assert.Equal(3L, Host.GetGlobal("calls"));
        Assert.Equal(0, Host.RunningCoroutines);
    }

    [Fact]
    public void ExposedCallsWorkFromInsideCoroutines()
    {
        Host.DoString("""
            Wait.wrap(function()
              local o = SceneObject("FromCoroutine")
              Wait.frame()
              o.transform.position = Vector3(1, 2, 3)
              moved = o.transform.position.y
            end)
            """);
        Engine.RunFrame();
        // The coordinate is a float, so Lua returns it as a double and not as a long.
        Assert.Equal(2.0, Host.GetGlobal("moved"));
    }
}
