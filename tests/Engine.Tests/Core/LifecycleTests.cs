/*
 * Pins down the order in which component hooks run as objects are activated, disabled, destroyed
 * and stepped through frames. Recorder components append "label.Hook" to a static trace, and Take
 * reads and empties it, so each assertion sees only what happened since the last Take. Hooks that
 * change the scene while it is being walked are covered too, as are deferred destruction and
 * throwing hooks. The host advances time only when a test runs a frame.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();

    /// <summary>
    /// The trace is static and outlives a test instance, so leftovers from an earlier test have to
    /// go first.
    /// </summary>
    public LifecycleTests() => Recorder.Trace.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The label must be set before AddComponent, because on an active object the Create hook runs
    /// inside that call.
    /// </summary>
    private static Recorder Rec(SceneObject so, string label)
    {
        Recorder.PendingLabel = label;
        return so.AddComponent<Recorder>();
    }

    /// <summary>
    /// Reading also clears, so calling it twice in a row gives an empty string the second time.
    /// </summary>
    private static string Take()
    {
        var s = string.Join(" ", Recorder.Trace);
        Recorder.Trace.Clear();
        return s;
    }

    /// <summary>
    /// Each "|" separates what two successive Take calls saw. An empty part means that no hook ran
    /// in that step.
    /// </summary>
    public static TheoryData<string, string> Sequences => new()
    {
        // A component added to an active object is created and enabled before AddComponent returns.
        { "add-active", "a.Create a.Enable" },
        // On an inactive object both wait for the first activation.
        { "add-inactive-then-activate", "| a.Create a.Enable" },
        { "deactivate-reactivate", "a.Create a.Enable | a.Disable | a.Enable" },
        { "disable-component", "a.Create a.Enable | a.Disable | a.Enable" },
        { "destroy-immediate", "a.Create a.Enable | a.Disable a.Destroy" },
        { "never-activated-destroyed", "|" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void SequencesGiveTheirHooks(string sequence, string expected)
    {
        var so = new SceneObject("o");
        Recorder a;
        var parts = new List<string>();
        switch (sequence)
        {
            case "add-active":
                a = Rec(so, "a");
                parts.Add(Take());
                break;
            case "add-inactive-then-activate":
                so.SetActive(false);
                a = Rec(so, "a");
                parts.Add(Take());
                so.SetActive(true);
                parts.Add(Take());
                break;
            case "deactivate-reactivate":
                a = Rec(so, "a");
                parts.Add(Take());
                so.SetActive(false);
                // Repeating the call must not add a second Disable to the trace.
                so.SetActive(false);
                parts.Add(Take());
                so.SetActive(true);
                parts.Add(Take());
                break;
            case "disable-component":
                a = Rec(so, "a");
                parts.Add(Take());
                a.Enabled = false;
                parts.Add(Take());
                a.Enabled = true;
                parts.Add(Take());
                break;
            case "destroy-immediate":
                a = Rec(so, "a");
                parts.Add(Take());
                EngineObject.DestroyImmediate(so);
                parts.Add(Take());
                break;
            case "never-activated-destroyed":
                so.SetActive(false);
                a = Rec(so, "a");
                parts.Add(Take());
                EngineObject.DestroyImmediate(so);
                parts.Add(Take());
                break;
        }
        // Trim removes the outer space left by an empty part: two empty parts join to " | " and
        // become "|".
        Assert.Equal(expected, string.Join(" | ", parts).Trim());
    }

    [Fact]
    public void ActivationWalksPreOrderAndSkipsInactiveMiddle()
    {
        var root = new SceneObject("root");
        // With the root inactive from the start, adding the recorders runs no hooks, so the first
        // trace holds the activation walk alone.
        root.SetActive(false);
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        var other = new SceneObject("other", root.Transform);
        Rec(root, "r");
        Rec(mid, "m");
        Rec(leaf, "l");
        Rec(other, "o");
        mid.SetActive(false);
        root.SetActive(true);
        // The walk skips mid and everything under it, even though leaf itself was never
        // deactivated. They get their Create only when mid is switched on.
        Assert.Equal("r.Create r.Enable o.Create o.Enable", Take());
        mid.SetActive(true);
        Assert.Equal("m.Create m.Enable l.Create l.Enable", Take());
        root.SetActive(false);
        Assert.Equal("r.Disable m.Disable l.Disable o.Disable", Take());
    }

    [Fact]
    public void StartRunsOnceBeforeFirstUpdateAndPassesFollowCreationOrder()
    {
        var so = new SceneObject("o");
        Rec(so, "a");
        Rec(so, "b");
        Take();
        _host.RunFrame(0.02f);
        // Each pass finishes for all components before the next begins. A 0.02 s frame is long
        // enough for one fixed step.
        Assert.Equal("a.Start b.Start a.Fixed b.Fixed a.Update b.Update a.Late b.Late", Take());
        _host.RunFrame(0.02f);
        Assert.Equal("a.Fixed b.Fixed a.Update b.Update a.Late b.Late", Take());
    }

    [Fact]
    public void ComponentAddedDuringUpdateJoinsNextFrame()
    {
        var so = new SceneObject("o");
        var a = Rec(so, "a");
        a.OnUpdateAction = r =>
        {
            // Limits the addition to the first frame; otherwise every update would add another
            // recorder.
            if (Engine.Time.FrameCount == 1)
            {
                Rec(r.SceneObject, "b");
            }
        };
        Take();
        _host.RunFrame(0.001f);
        // The new component is created and enabled on the spot, but gets no Start, Update or Late
        // until the next frame. The 0.001 s frames are too short for a fixed step, so no Fixed
        // appears.
        Assert.Equal("a.Start a.Update b.Create b.Enable a.Late", Take());
        _host.RunFrame(0.001f);
        Assert.Equal("b.Start a.Update b.Update a.Late b.Late", Take());
    }

    [Fact]
    public void EnableInsideCreateAndDestroyInsideDisable()
    {
        var so = new SceneObject("o");
        so.SetActive(false);
        var a = Rec(so, "a");
        var b = Rec(so, "b");
        b.Enabled = false;
        // Enables b while a is still being created, before the walk has reached b. It must be
        // created and enabled once, in its own turn.
        a.OnCreateAction = _ => b.Enabled = true;
        so.SetActive(true);
        Assert.Equal("a.Create a.Enable b.Create b.Enable", Take());
        a.OnDisableAction = _ => EngineObject.DestroyImmediate(so);
        so.SetActive(false);
        var trace = Take();
        // Destroying the object from inside a's Disable still gives b its Disable before either
        // Destroy, and a is not disabled twice.
        Assert.Equal("a.Disable b.Disable a.Destroy b.Destroy", trace);
        // The variable still holds a reference; the comparison with null is true because the
        // object has been destroyed.
        Assert.True(so == null);
    }

    [Fact]
    public void ReentrantHideFromDisableRunsOneRelease()
    {
        // Hiding a holder runs a disable hook that hides it again (a pool release); one call only.
        var holder = new SceneObject("holder");
        var a = Rec(holder, "a");
        int releases = 0;
        a.OnDisableAction = r =>
        {
            releases++;
            r.SceneObject.SetActive(false);
        };
        Take();
        holder.SetActive(false);
        Assert.Equal(1, releases);
        Assert.Equal("a.Disable", Take());
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameCallbacks()
    {
        var so = new SceneObject("victim");
        var a = Rec(so, "a");
        bool aliveInLate = false;
        var watcher = new SceneObject("watcher").AddComponent<LateProbe>();
        // Runs in the late pass, after the update that asked for the destruction, and records
        // whether the object is still alive and findable.
        watcher.Probe = () => aliveInLate = so != null && SceneObject.Find("victim") != null;
        a.OnUpdateAction = r => EngineObject.Destroy(r.SceneObject);
        Take();
        _host.RunFrame();
        Assert.True(aliveInLate);
        Assert.True(so == null);
        Assert.Null(SceneObject.Find("victim"));
        Assert.Contains("a.Disable a.Destroy", Take());
    }

    [Fact]
    public void DelayedDestroyWaitsScaledTime()
    {
        var so = new SceneObject("o");
        EngineObject.Destroy(so, 0.5f);
        // 20 frames make 0.4 s, short of the 0.5 s delay; 10 more make 0.6 s and pass it.
        _host.RunFrames(20, 0.02f);
        Assert.True(so != null);
        _host.RunFrames(10, 0.02f);
        Assert.True(so == null);
    }

    [Fact]
    public void ThrowingHookIsContainedAndOthersRun()
    {
        var so = new SceneObject("o");
        // Added before the recorder, so its exception comes ahead of b's update in the same pass.
        so.AddComponent<Thrower>();
        var b = Rec(so, "b");
        var errors = new List<LogEntry>();
        void Sink(LogEntry e) => errors.Add(e);
        Log.AnyThreadMessage += Sink;
        try
        {
            Take();
            _host.RunFrame();
            Assert.Contains("b.Update", Take());
            Assert.Contains(errors, e => e.Type == LogType.Exception && e.Text.Contains("boom"));
        }
        finally
        {
            Log.AnyThreadMessage -= Sink;
        }
    }

    [Fact]
    public void InstanceIdsAreNeverReused()
    {
        // Objects and their transforms share one set, so an id may not repeat across the two kinds
        // either. Destroying each object at once would expose any recycling.
        var ids = new HashSet<int>();
        for (int i = 0; i < 100_000; i++)
        {
            var so = new SceneObject("x");
            Assert.True(ids.Add(so.InstanceId));
            Assert.True(ids.Add(so.Transform.InstanceId));
            EngineObject.DestroyImmediate(so);
        }
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    private sealed class LateProbe : Component
    {
        public Action? Probe;

        protected override void OnLateUpdate() => Probe?.Invoke();
    }
}
