/*
 * Tests two scene components. QXSpawnPool wraps a SpawnPool: Init ties it to a template and a
 * root, spawned copies go under a parent, and returned ones wait inactive under the root for
 * reuse. KyResCacheManager keeps named objects with the time of their last use, and Check trims
 * them to a set count. Both run on the headless host, whose frames move the time that the cache
 * compares.
 */
using Engine;
using Engine.Assets;
using Engine.Lua.Hosting;
using Engine.Pooling;
using Xunit;

namespace ClientFramework.Tests.resources;

public class QXSpawnPoolTests : ClientFramework.Tests.HeadlessTest
{
    /// <summary>
    /// Rotation, scale and position all differ from the defaults, so a test can tell which of them
    /// a copy takes over and which is reset. The "(Clone)" suffix gives the pool's naming something
    /// to strip.
    /// </summary>
    private static SceneObject Template(string name = "Cell(Clone)")
    {
        var t = SceneObject.CreateTemplate(name);
        t.Transform.LocalRotation = Quaternion.Euler(0, 0, 30);
        t.Transform.LocalScale = new Vector3(2, 3, 1);
        t.Transform.LocalPosition = new Vector3(7, 7, 7);
        return t;
    }

    /// <summary>
    /// The component lives on its own "holder" object while the SpawnPool is put on the root, so
    /// tests need both. Init has to run before anything can be spawned.
    /// </summary>
    private static (QXSpawnPool Pool, Transform Root) Pool(SceneObject template, string rootName = "ListPool")
    {
        var root = new SceneObject(rootName).Transform;
        var pool = new SceneObject("holder").AddComponent<QXSpawnPool>();
        pool.Init(template.Transform, root);
        return (pool, root);
    }

    [Fact]
    public void The_pool_name_drops_Pool_and_Clone_ends_in_a_guid_and_the_root_keeps_its_name()
    {
        var (pool, root) = Pool(Template("ItemPool(Clone)"), "GridPool");
        var name = pool.SpawnPoolName;
        Assert.DoesNotContain("Pool", name);
        Assert.DoesNotContain("(Clone)", name);
        // The root name comes first: "GridPool" and "ItemPool(Clone)" shrink to "Grid" and "Item",
        // and the guid follows.
        Assert.StartsWith("GridItem", name);
        // A guid in "D" format is 36 characters long, hyphens included, so the last 36 must parse
        // by themselves.
        Assert.True(Guid.TryParseExact(name[^36..], "D", out _));
        Assert.Equal("GridPool", root.Name);
        Assert.Same(pool.Pool, root.SceneObject.GetComponent<SpawnPool>());
        Assert.Equal(name, pool.Pool!.PoolName);
        Assert.True(PoolManager.ContainsKey(name));

        var settings = Assert.Single(pool.Pool.PrefabPools);
        // These are the settings Init gives the prefab pool: nothing preloaded, culling above 10
        // idle copies with a delay of 60, and a limit of 10000 instances.
        Assert.Equal((0, true, 10, 60f, true, 10000, true),
            (settings.PreloadAmount, settings.CullDespawned, settings.CullAbove, settings.CullDelay, settings.LimitInstances, settings.LimitAmount, settings.LimitFifo));
    }

    [Fact]
    public void A_copy_under_any_parent_sits_at_local_zero_with_the_templates_rotation_and_scale()
    {
        var template = Template();
        var (pool, root) = Pool(template);
        var parent = new SceneObject("Content").Transform;
        // A moved, turned and unevenly scaled parent exposes a copy that keeps its world
        // placement, because its local values would then differ from the template's.
        parent.Position = new Vector3(10, -4, 2);
        parent.Rotation = Quaternion.Euler(10, 45, 0);
        parent.LocalScale = new Vector3(0.5f, 4, 1);

        var copy = pool.Spawn(parent)!;
        Assert.Same(parent, copy.Parent);
        Assert.Equal(Vector3.Zero, copy.LocalPosition);
        Assert.Equal(template.Transform.LocalScale, copy.LocalScale);
        // Rotations are compared by angle because float rounding may change the components
        // slightly.
        Assert.True(Quaternion.Angle(template.Transform.LocalRotation, copy.LocalRotation) < 0.01f);

        // With no parent given, the copy stays under the pool's root but gets the same local
        // placement.
        var loose = pool.Instantiate()!;
        Assert.Same(root, loose.Parent);
        Assert.Equal(Vector3.Zero, loose.LocalPosition);
        Assert.Equal(template.Transform.LocalScale, loose.LocalScale);
    }

    [Fact]
    public void Destroy_returns_a_copy_under_the_root_inactive_and_DestroyAll_returns_the_rest()
    {
        var (pool, root) = Pool(Template());
        var parent = new SceneObject("Content").Transform;
        var a = pool.Spawn(parent)!;
        var b = pool.Spawn(parent)!;
        pool.Destroy(a);
        Assert.Same(root, a.Parent);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Same(a, pool.Spawn(parent)); // reused, not copied again

        // Both copies are out again here, since a was just respawned. Afterwards the pool must
        // count two idle ones, which also shows that no third copy was made.
        pool.DestroyAll();
        Assert.Equal(0, parent.ChildCount);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Equal(2, pool.Pool!.PrefabPools[0].DespawnedCount);
    }

    [Fact]
    public void Spawning_before_Init_gives_none_and_logs()
    {
        using var log = new LogCapture();
        var pool = new SceneObject("holder").AddComponent<QXSpawnPool>();
        Assert.Null(pool.Instantiate());
        // Before Init there is nothing to return, so these two calls must simply pass without
        // throwing.
        pool.Destroy(null!);
        pool.DestroyAll();
        Assert.Contains("QXSpawnPool: spawn before Init", log.Errors);
    }

    [Fact]
    public void Scripts_spawn_and_return_copies()
    {
        var (pool, _) = Pool(Template());
        var parent = new SceneObject("Content").Transform;
        using var lua = new LuaHost();
        lua.Open();
        lua.SetGlobal("pool", pool);
        lua.SetGlobal("parent", parent);
        // The spawn after Destroy takes the idle copy back out, so the parent ends with one child.
        // Reading mPrefabs checks that scripts can reach the property.
        lua.DoString("""
            local t = pool.mPrefabs
            cell = pool:Spawn(parent)
            pool:Destroy(cell)
            kept = pool:Spawn(parent)
            """);
        Assert.Equal(1, parent.ChildCount);
        Assert.Same(pool.mPrefabs, pool.Pool!.PrefabPools[0].Template);
    }
}

public class KyResCacheManagerTests : ClientFramework.Tests.HeadlessTest
{
    private KyResCacheManager Make() => new SceneObject("Cache").AddComponent<KyResCacheManager>();

    private static TextAsset Asset(string name) => new(name, System.Text.Encoding.UTF8.GetBytes(name));

    [Fact]
    public void The_instance_is_the_live_component()
    {
        var cache = Make();
        Assert.Same(cache, KyResCacheManager.GetInstance());
        EngineObject.DestroyImmediate(cache.SceneObject);
        // Destroying the object must also clear the static instance, or later callers would get a
        // dead component.
        Assert.Null(KyResCacheManager.GetInstance());
    }

    [Fact]
    public void Check_keeps_the_most_recently_used_up_to_the_limit()
    {
        var cache = Make();
        cache.SetCacheCount(2);
        cache.Add("t1", Asset("t1"));
        // The frames give t1 an older use time than the other two. t3 and t2 are then added in the
        // same frame, and only the later Get puts t3 ahead.
        Host.RunFrames(3);
        cache.Add("t3", Asset("t3"));
        cache.Add("t2", Asset("t2"));
        Host.RunFrames(3);
        cache.Get("t3"); // t1 < t2 < t3
        cache.Check();
        Assert.False(cache.Exist("t1"));
        Assert.True(cache.Exist("t2") && cache.Exist("t3"));
        cache.Check(); // exactly at the limit: nothing goes
        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void Equal_use_times_keep_the_table_order_when_trimming()
    {
        var cache = Make();
        cache.SetCacheCount(2);
        // No frame runs between the adds, so all four share one use time. With a limit of 2, the
        // names entered first, a and b, must stay.
        foreach (var n in new[] { "a", "b", "c", "d" }) cache.Add(n, Asset(n));
        cache.Check();
        Assert.Equal((true, true, false, false), (cache.Exist("a"), cache.Exist("b"), cache.Exist("c"), cache.Exist("d")));
    }

    [Fact]
    public void A_destroyed_object_gives_none_and_its_name_is_forgotten()
    {
        var cache = Make();
        var a = Asset("a");
        cache.Add("a", a);
        cache.Add("b", Asset("b"));
        EngineObject.DestroyImmediate(a);
        Assert.Null(cache.Get("a"));
        // Two names were added and one object destroyed; once Get has found it dead, its entry no
        // longer counts.
        Assert.Equal(1, cache.Count);
        cache.Remove("b");
        Assert.Equal(0, cache.Count);
        Assert.Null(cache.Get("never"));
    }

    [Fact]
    public void Adding_a_known_name_replaces_its_object_and_GetArray_enters_each_found_name_once()
    {
        var cache = Make();
        var replacement = Asset("a2");
        cache.Add("a", Asset("a"));
        cache.Add("a", replacement);
        cache.Add("b", Asset("b"));
        Assert.Same(replacement, cache.Get("a"));

        var fromArray = cache.GetArray(new[] { "b", "missing", "a", "b" });
        // The result follows the order of the request: the absent name is skipped and the second
        // "b" adds nothing, leaving b, a.
        Assert.Equal(new[] { "b", "a" }, fromArray.Keys);
        Assert.Same(replacement, fromArray["a"]);
        // A List is accepted as well as an array.
        Assert.Equal(new[] { "a" }, cache.GetArray(new List<string> { "a" }).Keys);
    }
}
