/*
 * Exercises the pooling of template copies: spawning, returning, limits, delayed culling and the
 * registry of pools by name. Make registers a SpawnPool with PoolManager and attaches a PrefabPool
 * for the shared template, whose counters the tests read. Spawned copies move to the requested
 * parent, and despawned ones return inactive under the pool. Each test runs on its own headless
 * host, which Dispose closes.
 */
using Engine;
using Engine.Pooling;
using Xunit;

namespace Engine.Tests.Pooling;

public class SpawnPoolTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();
    private readonly SceneObject _template = SceneObject.CreateTemplate("Cell");

    public void Dispose()
    {
        // The time scale is static and the culling test sets it to 0, so it is restored for
        // whatever runs next.
        Engine.Time.TimeScale = 1f;
        _host.Dispose();
    }

    /// <summary>
    /// Settings are applied before the PrefabPool is attached, because preloading has already
    /// happened when this method returns.
    /// </summary>
    private (SpawnPool Pool, PrefabPool Prefabs) Make(Action<PrefabPool>? settings = null, string name = "Cells")
    {
        var pool = PoolManager.Create(name);
        var prefabs = new PrefabPool(_template.Transform);
        settings?.Invoke(prefabs);
        pool.CreatePrefabPool(prefabs);
        return (pool, prefabs);
    }

    [Fact]
    public void Preloaded_copies_wait_inactive_under_the_pool_and_are_spawned_first_in_first_out()
    {
        var (pool, prefabs) = Make(p => p.PreloadAmount = 2);
        Assert.Equal((0, 2), (prefabs.SpawnedCount, prefabs.DespawnedCount));
        Assert.All(Enumerable.Range(0, 2), i => Assert.False(pool.Transform.GetChild(i).SceneObject.ActiveSelf));
        var first = pool.Transform.GetChild(0);

        var parent = new SceneObject("List").Transform;
        var a = pool.Spawn(_template.Transform, new Vector3(1, 2, 3), Quaternion.Identity, parent)!;
        Assert.Same(first, a);
        Assert.Same(parent, a.Parent);
        Assert.True(a.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), a.Position);
        Assert.Equal("Cell(Clone)", a.Name);
        Assert.True(pool.IsSpawned(a));

        pool.Despawn(a);
        Assert.Same(pool.Transform, a.Parent);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.False(pool.IsSpawned(a));
        // One copy was never spawned and the other has just come back, so both are waiting.
        Assert.Equal(2, prefabs.DespawnedCount);
        // The copy despawned last waits behind the older one.
        Assert.NotSame(a, pool.Spawn(_template.Transform));
    }

    [Fact]
    public void At_the_limit_the_oldest_copy_is_reused_or_nothing_is_spawned()
    {
        var (fifo, _) = Make(p => { p.LimitInstances = true; p.LimitAmount = 2; p.LimitFifo = true; }, "fifo");
        var a = fifo.Spawn(_template.Transform)!;
        var b = fifo.Spawn(_template.Transform)!;
        // With both copies out and a limit of 2, the third call hands back a, the oldest, and the
        // fourth hands back b; no new copy is made.
        Assert.Same(a, fifo.Spawn(_template.Transform));
        Assert.Same(b, fifo.Spawn(_template.Transform));
        Assert.Equal(2, fifo.PrefabPools[0].TotalCount);

        var (capped, _) = Make(p => { p.LimitInstances = true; p.LimitAmount = 1; }, "capped");
        Assert.NotNull(capped.Spawn(_template.Transform));
        // Without LimitFifo the copy in use is left alone and the caller gets null, which it must
        // be ready for.
        Assert.Null(capped.Spawn(_template.Transform));
    }

    [Fact]
    public void Despawned_copies_beyond_the_kept_amount_are_culled_after_the_delay_in_real_time()
    {
        var (pool, prefabs) = Make(p => { p.CullDespawned = true; p.CullAbove = 1; p.CullDelay = 5f; });
        var copies = Enumerable.Range(0, 3).Select(_ => pool.Spawn(_template.Transform)!).ToArray();
        foreach (var c in copies) pool.Despawn(c);
        Engine.Time.TimeScale = 0f; // culling runs on real time
        // 40 frames of 0.1 s are 4 s, short of the 5 s delay, so all three copies remain; 12 more
        // make 5.2 s and leave only CullAbove = 1.
        _host.RunFrames(40, 0.1f);
        Assert.Equal(3, prefabs.DespawnedCount);
        _host.RunFrames(12, 0.1f);
        Assert.Equal(1, prefabs.DespawnedCount);
        // The array still holds the references; they equal null because the engine's comparison
        // treats destroyed objects so. The copies despawned first are culled first.
        Assert.True(copies[0] == null && copies[1] == null);
        Assert.True(copies[2] != null);
        Assert.Equal(1, pool.Transform.ChildCount);
    }

    [Fact]
    public void DespawnAll_returns_every_spawned_copy_and_a_stranger_is_left_alone()
    {
        var (pool, prefabs) = Make();
        var parent = new SceneObject("List").Transform;
        pool.Spawn(_template.Transform, parent);
        pool.Spawn(_template.Transform, parent);
        var stranger = new SceneObject("Stranger", parent).Transform;
        // The pool did not spawn this object, so the call must neither move it nor throw.
        pool.Despawn(stranger);
        Assert.Same(parent, stranger.Parent);

        pool.DespawnAll();
        Assert.Equal((0, 2), (prefabs.SpawnedCount, prefabs.DespawnedCount));
        // Both copies went back to the pool, leaving the stranger as the only child.
        Assert.Equal(1, parent.ChildCount);
    }

    [Fact]
    public void A_copy_destroyed_by_its_user_leaves_the_pool_and_an_unknown_template_spawns_nothing()
    {
        var (pool, prefabs) = Make();
        var a = pool.Spawn(_template.Transform)!;
        EngineObject.DestroyImmediate(a.SceneObject);
        // A destroyed copy drops out of the count, so it can neither be handed out again nor use
        // up a limit.
        Assert.Equal(0, prefabs.TotalCount);
        Assert.Null(pool.Spawn(SceneObject.CreateTemplate("Other").Transform));
        // A second PrefabPool for the same template is not added; the caller gets the registered
        // one, so it should use the returned value.
        Assert.Same(prefabs, pool.CreatePrefabPool(new PrefabPool(_template.Transform)));
        Assert.Single(pool.PrefabPools);
    }

    [Fact]
    public void The_registry_finds_pools_by_name_and_destroys_them()
    {
        var (pool, _) = Make(name: "Hud");
        Assert.True(PoolManager.TryGet("Hud", out var found));
        Assert.Same(pool, found);
        // Renaming moves the registry entry too: the old name is gone at once and the new one is
        // what Destroy accepts.
        pool.PoolName = "Hud2";
        Assert.False(PoolManager.ContainsKey("Hud"));
        Assert.True(PoolManager.Destroy("Hud2"));
        // A frame is run before the pool object is checked as destroyed.
        _host.RunFrame();
        Assert.True(pool == null);
        Assert.False(PoolManager.ContainsKey("Hud2"));
        // Destroying an unknown name reports false and does not throw.
        Assert.False(PoolManager.Destroy("Hud2"));
    }
}
