/*
 * Checks both kinds of pool behind ObjectPoolManager: named pools of scene objects copied from a
 * template, and typed pools of plain objects with get and release callbacks. Each test adds its
 * own manager to the fixture's object, then takes and releases items while comparing identity,
 * active state and callback counts. An empty named pool or a wrong release is reported in the log
 * and not thrown, so such calls run inside Capture.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests;

public class ObjectPoolManagerTests : FrameworkFixture
{
    public sealed class Record
    {
        public int Uses { get; set; }
    }

    /// <summary>
    /// Runs the action with a temporary log sink. The sink is removed in a finally block, so a
    /// throwing action does not leave it on the static event.
    /// </summary>
    private static List<LogEntry> Capture(Action run)
    {
        var got = new List<LogEntry>();
        void Sink(LogEntry e) => got.Add(e);
        Log.AnyThreadMessage += Sink;
        try
        {
            run();
        }
        finally
        {
            Log.AnyThreadMessage -= Sink;
        }
        return got;
    }

    private ObjectPoolManager NewManager() => GameManagerObject.AddComponent<ObjectPoolManager>();

    [Fact]
    public void NamedPoolHandsOutItsCopiesThenNone()
    {
        var pm = NewManager();
        var prefab = SceneObject.CreateTemplate("Cell");
        pm.CreatePool("cells", 3, 3, prefab);
        var root = GameManagerObject.Transform.Find("ObjectPool")!;
        // All three copies are made up front, parked inactive under the "ObjectPool" child.
        Assert.Equal(3, root.ChildCount);
        Assert.All(root.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        var got = new List<SceneObject?>();
        var logs = Capture(() =>
        {
            // Four requests against a fixed pool of three: the fourth finds it empty, gets null
            // and logs both messages checked below.
            for (int i = 0; i < 4; i++)
            {
                got.Add(pm.Get("cells"));
            }
        });
        Assert.Equal(3, got.Count(g => g != null));
        Assert.Null(got[3]);
        Assert.Contains(logs, l => l.Text == "No object available & cannot grow pool: cells");
        Assert.Contains(logs, l => l.Text == "No object available in pool. Consider setting fixedSize to false.: cells");
        Assert.Contains(Capture(() => pm.Get("nope")), l => l.Type == LogType.Error && l.Text == "Invalid pool name specified: nope");
    }

    [Fact]
    public void ReleasedObjectComesBackActive()
    {
        var pm = NewManager();
        pm.CreatePool("fx", 1, 1, SceneObject.CreateTemplate("Fx"));
        var a = pm.Get("fx")!;
        pm.Release("fx", a);
        Assert.False(a.ActiveSelf);
        // Releasing twice must not hand one object to two users.
        Assert.Contains(Capture(() => pm.Release("fx", a)), l => l.Type == LogType.Error);
        var b = pm.Get("fx");
        Assert.Same(a, b);
        Assert.True(b!.ActiveSelf);
        // The pool holds one object, so a second one here would mean that the double release had
        // stored it twice.
        Assert.Null(pm.Get("fx"));
        Assert.Contains(Capture(() => pm.Release("other", a)), l => l.Text == "No pool available with name: other");
    }

    [Fact]
    public void TypedPools()
    {
        var pm = NewManager();
        Assert.Null(pm.Get<Record>());
        int gets = 0, releases = 0;
        pm.CreatePool<Record>(_ => gets++, _ => releases++, autoCreate: true);
        var r1 = pm.Get<Record>()!;
        var r2 = pm.Get<Record>()!;
        Assert.NotSame(r1, r2);
        // New objects do not trigger the get callback; only reuse does, which is why the count
        // becomes 1 after r1 is handed out again.
        Assert.Equal(0, gets);
        pm.Release(r1);
        var logs = Capture(() => pm.Release(r1));
        Assert.Contains(logs, l => l.Text == "Internal error. Trying to destroy object that is already released to pool.");
        // The rejected second release does not call the callback either.
        Assert.Equal(1, releases);
        Assert.Same(r1, pm.Get<Record>());
        Assert.Equal(1, gets);

        var strict = new ObjectPool<Record>(null, null, autoCreate: false);
        // With autoCreate off, an empty pool gives null instead of making an object.
        Assert.Null(strict.Get());
        pm.Close();
        Assert.Null(pm.GetPool<Record>());
    }
}
