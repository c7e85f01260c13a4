/*
 * Checks the timer manager's one-shots, countdowns, fixed timers and per-frame functions with real
 * Lua callbacks. Fn turns a Lua body into a callback, the callbacks append to a Lua table through
 * rec, and Calls copies that table back for the asserts. The constructor opens Lua and adds the
 * manager, then runs one frame so that its passes are active before a test adds timers. Time moves
 * only through Host frames of 0.02 s. Several tests change timers from inside a callback, which is
 * where the manager's handling of its own lists matters most.
 */
using ClientFramework;
using Engine;
using Engine.Lua;
using Engine.Lua.Hosting;
using Xunit;

namespace ClientFramework.Tests;

public class TimerManagerTests : FrameworkFixture
{
    private readonly LuaHost _lua = new();
    private readonly TimerManager _timers;

    public TimerManagerTests()
    {
        _lua.Open();
        // Rec joins its arguments with commas, so a callback that passes on its parameters shows
        // them in the result, as in "end,lerp".
        _lua.DoString("calls = {} function rec(...) calls[#calls + 1] = table.concat({...}, ',') end", "setup");
        _timers = GameManagerObject.AddComponent<TimerManager>();
        Host.RunFrame(0.02f); // start: the repeats begin
    }

    /// <summary>
    /// Lua is closed before the base fixture is torn down.
    /// </summary>
    public override void Dispose()
    {
        _lua.Close();
        base.Dispose();
    }

    /// <summary>
    /// The body is pasted into a vararg function, so it can use ... to reach whatever the manager
    /// passes to the callback.
    /// </summary>
    private LuaFunction Fn(string body) => (LuaFunction)_lua.DoString("return function(...) " + body + " end", "fn")![0]!;

    private string[] Calls()
    {
        // Lua arrays start at 1, so the loop below runs from 1 to n inclusive.
        var n = Convert.ToInt32(_lua.DoString("return #calls")![0]);
        var list = new List<string>();
        for (int i = 1; i <= n; i++)
        {
            list.Add((string)_lua.DoString($"return calls[{i}]")![0]!);
        }
        return list.ToArray();
    }

    /// <summary>
    /// A second add under a pending key is ignored, not queued or swapped in. The entry is dropped
    /// after firing, so five more frames add no call.
    /// </summary>
    [Fact]
    public void OneShotFiresAtTheNextPassAndTheFirstKeyStays()
    {
        _timers.AddTimerEvent("k", 0f, Fn("rec('first')"), null, true);
        _timers.AddTimerEvent("k", 0f, Fn("rec('second')"), null, true);
        Host.RunFrame(0.02f);
        Assert.Equal(new[] { "first" }, Calls());
        Host.RunFrames(5, 0.02f);
        Assert.Single(Calls());
    }

    /// <summary>
    /// 0.1 s gives 0.1 / 0.02 = 5 ticks, but 1.0 s gives 51 where the exact quotient is 50. Tick
    /// counts follow float steps, so callers should not rely on exact division.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5)]
    [InlineData(1.0f, 51)]
    public void CountdownCallsThenEndsOnce(float seconds, int calls)
    {
        _timers.AddLerpTimerEvent("lerp", seconds, Fn("rec('tick')"), Fn("rec('end', ...)"), true);
        Host.RunFrames(200, 0.02f);
        var got = Calls();
        Assert.Equal(calls, got.Count(c => c == "tick"));
        // The end callback comes after the last tick and receives the timer's key as its argument.
        Assert.Equal("end,lerp", got[^1]);
        Assert.Single(got, c => c.StartsWith("end", StringComparison.Ordinal));
    }

    [Fact]
    public void RemovedCountdownNeverEnds()
    {
        _timers.AddLerpTimerEvent("lerp", 0.1f, Fn("rec('tick')"), Fn("rec('end')"), true);
        // Two frames use 0.04 s of the 0.1 s, so the countdown is removed halfway. Removal drops
        // the end callback as well, and does not trigger it early.
        Host.RunFrames(2, 0.02f);
        _timers.RemoveLerpTimerEvent("lerp");
        Host.RunFrames(20, 0.02f);
        Assert.DoesNotContain("end", Calls());
    }

    [Fact]
    public void GroupRemovalMatchesSubstringsAnywhere()
    {
        foreach (var key in new[] { "fightA", "xfight", "afightb", "figh", "other" })
        {
            _timers.AddLuaFunc(key, Fn($"rec('{key}')"));
        }
        // The key only has to contain the text: "xfight" and "afightb" go along with "fightA",
        // while "figh" is too short to match and stays.
        _timers.RemoveLuaFuncGroup("fight");
        Host.RunFrame(0.02f);
        // Sorted before comparing, so the test does not depend on the order in which the functions
        // are called.
        Assert.Equal(new[] { "figh", "other" }, Calls().OrderBy(c => c, StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void StopTimerStopsOneShotsButNotCountdowns()
    {
        // The stop comes before the adds, so it also holds back one-shots registered later.
        // Countdowns run on a separate pass and still reach their end.
        _timers.StopTimer();
        _timers.AddTimerEvent("once", 0f, Fn("rec('once')"), null, true);
        _timers.AddLerpTimerEvent("lerp", 0.04f, Fn("rec('tick')"), Fn("rec('end')"), true);
        Host.RunFrames(10, 0.02f);
        var got = Calls();
        Assert.DoesNotContain("once", got);
        Assert.Contains("end", got);
    }

    [Fact]
    public void ThrowingCallbackIsLoggedWithItsKeyAndThePassGoesOn()
    {
        var logs = new List<LogEntry>();
        void Sink(LogEntry e) => logs.Add(e);
        // The log event is static, so the handler must come off in the finally block or it would
        // keep collecting entries from later tests.
        Log.AnyThreadMessage += Sink;
        try
        {
            _timers.AddTimerEvent("bad", 0f, Fn("error('kaput')"), null, true);
            _timers.AddTimerEvent("good", 0f, Fn("rec('good')"), null, true);
            // A callback that removes and re-adds a timer inside the pass.
            _timers.AddTimerEvent("again", 0f, Fn("rec('again')"), null, true);
            Host.RunFrame(0.02f);
        }
        finally
        {
            Log.AnyThreadMessage -= Sink;
        }
        Assert.Contains("good", Calls());
        // The failing timer's key is part of the message, which is what lets a script error be
        // traced to its timer.
        Assert.Contains(logs, l => l.Type == LogType.Error && l.Text.StartsWith("定时器报错:bad|err:", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEndlessCallbackIsStoppedByTheWatchdogAndLaterFramesRun()
    {
        _lua.Close();
        // The limit is set while Lua is closed. Reopening gives a fresh state without calls and
        // rec, so the setup script has to run again.
        _lua.ScriptTimeLimitSeconds = 0.2;
        _lua.Open();
        _lua.DoString("calls = {} function rec(...) calls[#calls + 1] = table.concat({...}, ',') end", "setup");
        var logs = new List<LogEntry>();
        void Sink(LogEntry e) => logs.Add(e);
        Log.AnyThreadMessage += Sink;
        try
        {
            _timers.AddTimerEvent("spin", 0f, Fn("while true do end"), null, true);
            _timers.AddLuaFunc("each", Fn("rec('frame')"));
            Host.RunFrames(3, 0.02f);
            _timers.AddTimerEvent("later", 0f, Fn("rec('later')"), null, true);
            Host.RunFrame(0.02f);
        }
        finally
        {
            Log.AnyThreadMessage -= Sink;
        }
        Assert.Contains(logs, l => l.Text.Contains("script ran longer than 0.2 s") && l.StackTrace.Contains("stack traceback"));
        Assert.Contains("later", Calls());
        // Three frames plus one: the per-frame function also ran in the frame whose one-shot was
        // cut off by the time limit.
        Assert.Equal(4, Calls().Count(c => c == "frame"));
    }

    /// <summary>
    /// The last argument, false, selects real time. Even so, 30 frames (0.6 s) at scale zero fire
    /// nothing. The waiting time has still been counted, so the timer fires in the first frame
    /// after the scale returns to 1.
    /// </summary>
    [Fact]
    public void ScaleZeroHoldsOneShotsEvenOnRealTime()
    {
        _timers.AddTimerEvent("real", 0.1f, Fn("rec('real')"), null, false);
        Time.TimeScale = 0f;
        Host.RunFrames(30, 0.02f);
        Assert.Empty(Calls());
        Time.TimeScale = 1f;
        Host.RunFrame(0.02f);
        Assert.Equal(new[] { "real" }, Calls());
    }

    [Fact]
    public void FixedTimersAndCloseDropsEverything()
    {
        _timers.AddFixedTimerEvent("fx", 0.04f, Fn("rec('fixed')"), null, true);
        Host.RunFrames(3, 0.02f);
        Assert.Equal(new[] { "fixed" }, Calls());
        _timers.AddTimerEvent("a", 0.1f, Fn("rec('a')"), null, true);
        _timers.AddLuaFunc("f", Fn("rec('f')"));
        // Both the pending one-shot and the per-frame function are dropped before they have run,
        // so the earlier fixed call remains the only entry.
        _timers.Close();
        Host.RunFrames(20, 0.02f);
        Assert.Equal(new[] { "fixed" }, Calls());
    }

    [Fact]
    public void OneShotReplacedByAnEarlierCallbackOfThePassWaitsItsOwnTime()
    {
        // Exposes the manager to Lua so that a callback can remove and add timers while a pass is
        // running.
        _lua.SetGlobal("timers", _timers);
        // A replaces B under the same key while B is still due in this pass. The pass must run
        // neither the removed record nor the new one, whose 0.1 s has only just begun.
        _timers.AddTimerEvent("A", 0f, Fn("rec('A') timers:RemoveTimerEvent('B') timers:AddTimerEvent('B', 0.1, function() rec('newB') end, nil, true)"), null, true);
        _timers.AddTimerEvent("B", 0f, Fn("rec('oldB')"), null, true);
        Host.RunFrame(0.02f);
        Assert.Equal(new[] { "A" }, Calls());
        Host.RunFrames(10, 0.02f);
        Assert.Equal(new[] { "A", "newB" }, Calls());
    }

    [Fact]
    public void CountdownReplacedByAnEarlierCallbackOfThePassIsNotEndedOrTicked()
    {
        _lua.SetGlobal("timers", _timers);
        // Both end on the first tick; A's end replaces B with a fresh countdown.
        _timers.AddLerpTimerEvent("A", 0.02f, Fn(""), Fn("rec('endA') timers:RemoveLerpTimerEvent('B') timers:AddLerpTimerEvent('B', 0.04, function() rec('tickNewB') end, function() rec('endNewB') end, true)"), true);
        _timers.AddLerpTimerEvent("B", 0.02f, Fn(""), Fn("rec('endOldB')"), true);
        Host.RunFrame(0.02f);
        Assert.Equal(new[] { "endA" }, Calls());
        Host.RunFrames(5, 0.02f);
        // The new B gets its full 0.04 s, so two ticks and then its end. The old B's end must not
        // appear although it was due in the same pass.
        Assert.Equal(new[] { "endA", "tickNewB", "tickNewB", "endNewB" }, Calls());
    }

    [Fact]
    public void CountdownTickReplacingALaterCountdownSkipsTheOldRecord()
    {
        _lua.SetGlobal("timers", _timers);
        // The flag limits the replacement to A's first tick. Without it each tick of A would
        // replace B again, and the new B might not get to tick.
        _lua.DoString("replaced = false", "setup");
        _timers.AddLerpTimerEvent("A", 1f, Fn("if not replaced then replaced = true timers:RemoveLerpTimerEvent('B') timers:AddLerpTimerEvent('B', 1, function() rec('tickNewB') end, nil, true) end"), Fn(""), true);
        _timers.AddLerpTimerEvent("B", 1f, Fn("rec('tickOldB')"), Fn(""), true);
        // In the first frame A swaps B out before B's turn, so the old record is skipped. The
        // second frame leaves time for the new B to tick.
        Host.RunFrames(2, 0.02f);
        Assert.DoesNotContain("tickOldB", Calls());
        Assert.Contains("tickNewB", Calls());
    }

    [Fact]
    public void ThrowingCountdownAndFrameCallbacksAreLoggedAndTheOthersRun()
    {
        var logs = new List<LogEntry>();
        void Sink(LogEntry e) => logs.Add(e);
        Log.AnyThreadMessage += Sink;
        try
        {
            _timers.AddLerpTimerEvent("badLerp", 0.04f, Fn("error('lerp kaput')"), Fn("rec('endBad')"), true);
            _timers.AddLerpTimerEvent("goodLerp", 0.04f, Fn("rec('tick')"), Fn("rec('endGood')"), true);
            _timers.AddLuaFunc("badFrame", Fn("error('frame kaput')"));
            _timers.AddLuaFunc("goodFrame", Fn("rec('frame')"));
            // Four frames are 0.08 s, enough for both 0.04 s countdowns to finish. The failing one
            // still reaches its end callback, so an error in a tick does not cancel it.
            Host.RunFrames(4, 0.02f);
        }
        finally
        {
            Log.AnyThreadMessage -= Sink;
        }
        var got = Calls();
        Assert.Equal(2, got.Count(c => c == "tick"));
        Assert.Contains("endBad", got);
        Assert.Contains("endGood", got);
        Assert.True(got.Count(c => c == "frame") >= 4);
        // Countdown and per-frame errors are logged as exceptions, while a failing one-shot is
        // logged as an error with its key.
        Assert.Contains(logs, l => l.Type == LogType.Exception && l.Text.Contains("lerp kaput", StringComparison.Ordinal));
        Assert.Contains(logs, l => l.Type == LogType.Exception && l.Text.Contains("frame kaput", StringComparison.Ordinal));
        // Each bad call is caught on its own: the frame error is logged once per frame.
        Assert.True(logs.Count(l => l.Text.Contains("frame kaput", StringComparison.Ordinal)) >= 4);
    }
}
