/*
 * Checks a keyed one-shot timer service that counts fight time and calls either a Lua function
 * with a table or a native delegate. The constructor puts the service on the fight's scene object
 * and defines a Lua list with a function that appends to it. The tests add timers, advance frames
 * and read that list back, which also empties it. They cover how speed, pause and stop-time scale
 * the count, what adding under a used key does, and how a pass over due timers copes with
 * callbacks that change the timers or raise.
 */
using ClientFramework;
using Engine;
using Engine.Lua;
using Xunit;

namespace ClientFramework.Tests;

public class PauseTimerManagerTests : BattleFixture
{
    private readonly PauseTimerManager Timers;

    public PauseTimerManagerTests()
    {
        Timers = Fight.SceneObject.AddComponent<PauseTimerManager>();
        Lua.DoString("fired = {} function mark(p) fired[#fired + 1] = p.name end", "timers");
    }

    private LuaFunction Mark => (LuaFunction)Lua.DoString("return mark")![0]!;

    private LuaTable Param(string name) => (LuaTable)Lua.DoString("return { name = '" + name + "' }")![0]!;

    /// <summary>
    /// Joins the names in firing order and starts a new list, so a call sees only what fired since
    /// the previous one.
    /// </summary>
    private string Fired() => (string)Lua.DoString("local s = table.concat(fired, ',') fired = {} return s")![0]!;

    // Frames of 1/16 s real time; what has fired after each frame.
    [Theory]
    [InlineData("plain", 0.25f, 1f, false, false, ",,,a")]
    [InlineData("speed 2: fight time runs at real x 4", 0.25f, 2f, false, false, "a")]
    [InlineData("stop-time: real x s", 0.25f, 2f, true, false, ",a")]
    [InlineData("zero fires at the next frame", 0f, 1f, false, false, "a")]
    [InlineData("negative too", -1f, 1f, false, false, "a")]
    [InlineData("paused: stands", 0.2f, 1f, false, true, ",,,")]
    public void TimerTable(string _, float callTime, float speed, bool stopTime, bool paused, string trace)
    {
        // At speed 2 a frame is worth 0.0625 x 4 = 0.25 s of fight time, so one is enough. Under
        // stop-time it is worth 0.0625 x 2 = 0.125 s, so it takes two.
        Fight.SpeedRate = speed;
        if (stopTime) Fight.StopTime();
        if (paused) Fight.Pause();
        Timers.AddTimer("k", callTime, Mark, Param("a"));
        var seen = new List<string>();
        // The trace has one entry per frame, so ",,,a" means four frames with the timer firing on
        // the last.
        int frames = trace.Split(',').Length;
        for (int i = 0; i < frames; i++)
        {
            Frame(0.0625f);
            seen.Add(Fired());
        }
        Assert.Equal(trace, string.Join(",", seen));
        // A fired timer leaves the dictionary. The paused one, set to 0.2 s, is still there after
        // 0.25 s of frames.
        Assert.Equal(paused ? 1 : 0, Timers.dataDic.Count);
    }

    [Fact]
    public void IgnorePauseTimersCountWhileThePlainOnesStand()
    {
        Fight.Pause();
        Timers.AddTimer("plain", 0.1f, Mark, Param("plain"));
        Timers.AddTimerIgnoreFightPause("free", 0.1f, Mark, Param("free"));
        Frame(0.2f);
        Assert.Equal("free", Fired());
        // A plain re-add of the key drops the ignore flag.
        Timers.AddTimerIgnoreFightPause("x", 0.1f, Mark, Param("x"));
        Timers.AddTimer("x", 0.1f, Mark, Param("x"));
        Assert.False(Timers.dataDic["x"].isIgnoreFightPause);
        // Neither timer has counted during the pause, so one frame of 0.2 s makes both due, and
        // they fire in the order they were added.
        Fight.Continue();
        Frame(0.2f);
        Assert.Equal("plain,x", Fired());
    }

    [Fact]
    public void ReAddingRestartsTheCountAndFiresOnce()
    {
        Timers.AddTimer("k", 0.125f, Mark, Param("first"));
        Frame(0.0625f);
        Timers.AddTimer("k", 0.125f, Mark, Param("second"));
        Frame(0.0625f);
        // 0.125 s have passed since the first add but only 0.0625 s since the second, so nothing
        // is due yet.
        Assert.Equal("", Fired());
        Frame(0.0625f);
        Frame(0.0625f);
        // The timer came due one frame earlier; the extra frame shows that it does not fire again.
        Assert.Equal("second", Fired());
    }

    [Fact]
    public void ActionOverloadReplacesADuplicateWithOneErrorLineAndAReAddDropsTheAction()
    {
        int first = 0, second = 0;
        Timers.AddTimer("k", 0.1f, () => first++);
        Timers.AddTimer("k", 0.1f, () => second++);
        Assert.Single(Errors, e => e == "PauseTimerManager 重复订阅定时器:k");
        Timers.AddTimer("f", 0.1f, () => first++);
        Timers.AddTimer("f", 0.1f, Mark, Param("f"));
        Frame(0.2f);
        // The first counter stays 0 because both of its timers were replaced, one by another
        // delegate and one by a Lua function.
        Assert.Equal((0, 1), (first, second));
        Assert.Equal("f", Fired());
        Assert.Empty(Timers.dataDic);
    }

    [Fact]
    public void KeysRemovedOrReplacedByAnEarlierCallbackAreSkippedAndACallbackMayReAddItsKey()
    {
        var log = new List<string>();
        Timers.AddTimer("a", 0.1f, () =>
        {
            log.Add("a");
            // All three timers are due in this same pass. The removed one must not run, the new
            // "c" has its own 5 s to wait, and the new "a" has to wait for a later pass.
            Timers.RemoveTimer("b");
            Timers.AddTimer("c", 5f, () => log.Add("c-new"));
            Timers.AddTimer("a", 0.1f, () => log.Add("a-again"));
        });
        Timers.AddTimer("b", 0.1f, () => log.Add("b"));
        Timers.AddTimer("c", 0.1f, () => log.Add("c"));
        Frame(0.2f);
        Assert.Equal(new[] { "a" }, log);
        Assert.True(Timers.dataDic.ContainsKey("c"));
        Frame(0.2f);
        Assert.Equal(new[] { "a", "a-again" }, log);
        Timers.RemoveTimer("nope");
    }

    [Fact]
    public void ARaisingCallbackIsLoggedAndThePassGoesOn()
    {
        var bad = (LuaFunction)Lua.DoString("return function(p) error('timer boom') end")![0]!;
        int ran = 0;
        Timers.AddTimer("bad", 0f, bad, Param("x"));
        Timers.AddTimer("throws", 0f, () => throw new InvalidOperationException("native boom"));
        // Added last, so it runs only if the pass survives both the Lua error and the native
        // exception.
        Timers.AddTimer("ok", 0f, () => ran++);
        Frame(0.1f);
        Assert.Equal(1, ran);
        Assert.Contains(LogLines.Entries, e => e.Text.Contains("timer boom"));
        Assert.Contains(LogLines.Entries, e => e.Text.Contains("native boom"));
    }

    [Fact]
    public void WithoutAFacadeTimersCountEngineTime()
    {
        // Destroys the component alone. The scene object and the timer service on it live on, and
        // two frames of 0.0625 s make up the 0.125 s.
        EngineObject.DestroyImmediate(Fight);
        int ran = 0;
        Timers.AddTimer("k", 0.125f, () => ran++);
        Frame(0.0625f);
        Assert.Equal(0, ran);
        Frame(0.0625f);
        Assert.Equal(1, ran);
        Assert.Same(Timers, PauseTimerManager.GetInstance());
    }
}
