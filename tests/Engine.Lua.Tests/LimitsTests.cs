/*
 * Runs endless and memory-hungry scripts under low limits, then checks that they fail with the
 * expected error and that the host still works. The constructor reopens the inherited host with a
 * 0.2 s limit, and tests in which time must not interfere call Reopen(0). AssertUsable is the
 * shared check of recovery.
 */
namespace Engine.Lua.Tests;

/// <summary>The watchdog and the memory limit: runaway scripts are stopped with a logged error and the host goes on.</summary>
public class LimitsTests : LuaTestBase
{
    /// <summary>
    /// Must agree with the 0.2 given to Reopen in the constructor, because the tests search for
    /// this text.
    /// </summary>
    private const string Stop = "script ran longer than 0.2 s";

    public LimitsTests() => Reopen(0.2);

    private void Reopen(double seconds)
    {
        // The limits are set between Close and Open, so the new Lua state starts under them and
        // globals of the old one are gone. 64L << 20 is 67,108,864 bytes.
        Host.Close();
        Host.ScriptTimeLimitSeconds = seconds;
        Host.MemoryLimitBytes = 64L << 20;
        Host.Open();
    }

    private void AssertUsable()
    {
        // A stopped script must leave neither a broken state nor a host that still counts itself
        // as busy.
        Assert.Equal(2L, Eval("1 + 1"));
        Assert.False(Host.IsBusy);
    }

    /// <summary>
    /// The loops run in the main chunk, in a function, under a protected call and in a coroutine.
    /// Where an outer loop retries, a stop that could be caught once would just start the next
    /// round.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("local function spin() while true do end end spin()")]
    // A script's own pcall or xpcall cannot swallow the stop.
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("while true do xpcall(function() while true do end end, function(e) return e end) end")]
    [InlineData("local co = coroutine.wrap(function() while true do end end) co()")]
    [InlineData("while true do local co = coroutine.create(function() while true do end end) coroutine.resume(co) end")]
    public void EndlessCallsFromTheEngineAreStopped(string code)
    {
        var e = Assert.Throws<LuaScriptException>(() => Host.DoString(code, "runaway"));
        Assert.Contains(Stop, e.Message);
        Assert.Contains(Logged, l => l.Text.Contains(Stop) && l.Trace.Contains("stack traceback"));
        AssertUsable();
        // The next call has its own time.
        Assert.Equal(1L, Eval("(function() local n = 0 for i = 1, 100000 do n = n + 1 end return 1 end)()"));
    }

    [Fact]
    public void AnEndlessFrameHandlerIsStoppedAndTheNextFramesRun()
    {
        Host.DoString("""
            frames = 0
            function OnEngineUpdate() frames = frames + 1 if frames == 2 then while true do end end end
            Wait.wrap(function() while true do Wait.frame() waited = (waited or 0) + 1 end end)
            Wait.wrap(function() Wait.frame() Wait.frame() while true do end end)
            """);
        // Both runaways fall in the second update: the handler loops when frames reaches 2, and
        // the second coroutine loops after passing its two frame waits.
        for (int i = 0; i < 5; i++)
        {
            Host.Update(0.02f, 0.02f, i * 0.02);
        }
        Assert.Equal(5L, Eval("frames"));
        // The waiting coroutine ran every frame, the runaway one was stopped once and dropped.
        Assert.Equal(5L, Eval("waited"));
        // One stop comes from the handler and one from the coroutine, so neither is repeated in
        // the three later frames.
        Assert.Equal(2, Logged.Count(l => l.Text.Contains(Stop)));
        Assert.Equal(1, Host.RunningCoroutines);
        AssertUsable();
    }

    [Fact]
    public void WithoutALimitTheHookIsOff()
    {
        Reopen(0);
        // A wrong argument must still give the usual Lua message; select(2, ...) takes it from
        // behind pcall's success flag.
        Assert.Equal(true, Eval("coroutine.create ~= nil and select(2, pcall(coroutine.create, 1)):find('function expected') ~= nil"));
        Assert.Equal(10L, Eval("(function() local n = 0 for i = 1, 10 do n = n + 1 end return n end)()"));
    }

    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 10000) .. i end")]
    [InlineData("local s = string.rep('x', 1 << 30)")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = {} end")]
    public void AllocationBombsFailAsMemoryErrors(string code)
    {
        // With the time limit off, a slow bomb cannot be stopped by the watchdog before it reaches
        // the memory limit.
        Reopen(0);
        var e = Assert.Throws<LuaScriptException>(() => Host.DoString(code, "bomb"));
        Assert.Contains("not enough memory", e.Message);
        Host.FullGc();
        // The failed script's data must be collectable, or the host would stay close to its limit.
        Assert.True(Host.MemoryBytes < 64L << 20, $"{Host.MemoryBytes} bytes held");
        AssertUsable();
        Assert.Equal(100L, Eval("#string.rep('y', 100)"));
    }

    [Fact]
    public void ProtectedCallsInsideScriptsSeeTheMemoryError()
    {
        // Unlike the time stop, this error may be caught by the script's own pcall, so DoString
        // returns normally. The string asked for is 1 GiB, sixteen times the limit.
        Assert.Equal(true, Eval("(function() local ok, err = pcall(string.rep, 'x', 1 << 30) return not ok and err:find('memory') ~= nil end)()"));
        AssertUsable();
    }
}
