/*
 * Pins down the order-of-use rules of LRUCache, ResPool and ResBuff. In each of them a store may
 * go past the capacity and a later trim, Check or Release, drops the entries used longest ago. Two
 * orders must be kept apart: the order of use decides what is dropped, while Keys, Find and Range
 * follow the order of the table. ResPool adds ids and a release step for its records, and ResBuff
 * adds resident marks that outlive a trim.
 */
using Engine;
using Xunit;

namespace ClientFramework.Tests.resources;

public class LRUCacheTests
{
    /// <summary>
    /// Stores "v" + key for each key in turn with eviction off, so the first key is the oldest and
    /// the count may exceed the capacity: Filled(2, 1, 2, 3) holds three entries.
    /// </summary>
    private static LRUCache<int, string?> Filled(int capacity, params int[] keys)
    {
        var c = new LRUCache<int, string?>(capacity);
        foreach (var k in keys) c.Set(k, "v" + k, false);
        return c;
    }

    [Fact]
    public void Check_evicts_the_least_recently_used_beyond_the_capacity_and_a_get_counts_as_a_use()
    {
        var c = Filled(2, 1, 2, 3);
        Assert.Equal(3, c.Count); // storing never evicts
        // The read moves 1 to the recent end, so the order of use becomes 2, 3, 1 and the trim to
        // two drops 2. Keys still lists 1 before 3, because it follows the table.
        Assert.Equal("v1", c.Get(1));
        Assert.Equal(new[] { "v2" }, c.Check());
        Assert.Equal(new[] { 1, 3 }, c.Keys);
        Assert.Empty(c.Check());
    }

    [Fact]
    public void Capacity_zero_evicts_everything_oldest_first()
    {
        var c = Filled(0, 1, 2, 3);
        Assert.Equal(new[] { "v1", "v2", "v3" }, c.Check());
        Assert.Empty(c);
        Assert.Null(c.Get(1));
    }

    [Fact]
    public void Storing_a_known_key_keeps_the_count_and_makes_it_the_most_recently_used()
    {
        var c = Filled(1, 1, 2);
        // Null means that nothing was evicted. The order of use is now 2, 1, so the trim to one
        // entry drops 2.
        Assert.Null(c.Set(1, "new", false));
        Assert.Equal(2, c.Count);
        Assert.Equal(new[] { "v2" }, c.Check());
        Assert.Equal("new", c[1]);
    }

    [Fact]
    public void The_indexer_reads_without_changing_the_order_and_absent_keys_give_the_empty_value()
    {
        var c = Filled(1, 1, 2);
        // Key 1 stays the oldest after this read and is dropped below; a Get(1) here would have
        // made 2 the victim.
        Assert.Equal("v1", c[1]);
        Assert.Null(c[9]);
        Assert.Null(c.Get(9));
        Assert.Equal(new[] { "v1" }, c.Check());
    }

    [Fact]
    public void The_evicting_store_returns_what_it_drops()
    {
        var c = new LRUCache<string, string?>(2);
        Assert.Null(c.Set("a", "A"));
        Assert.Null(c.Set("b", "B"));
        // Makes "b" the oldest. Set without the third argument evicts at once, so storing "c" in a
        // full cache of two hands back "B".
        c.Get("a");
        Assert.Equal("B", c.Set("c", "C"));
        Assert.Equal(new[] { "a", "c" }, c.Keys);
    }

    [Fact]
    public void A_key_added_after_evictions_takes_the_place_of_the_key_evicted_last()
    {
        var c = Filled(2, 1, 2, 3, 4);
        // Evicting 1 and then 2 frees their places at the front of the table. The new key 5 fills
        // a freed place, so it is listed before 3 and 4 although it is the newest.
        Assert.Equal(new[] { "v1", "v2" }, c.Check());
        c.Set(5, "v5", false);
        Assert.Equal(new[] { 5, 3, 4 }, c.Keys);
        Assert.Equal(new[] { 5, 3, 4 }, c.Select(p => p.Value.Key));
    }

    [Fact]
    public void Pairs_changed_through_the_table_alone_never_stall_a_trim()
    {
        var c = Filled(0, 1, 2);
        // The interface changes the table but not the order of use: 1 keeps a place in the order
        // without a table entry, and 7 has an entry without a place. The trim must pass over 1,
        // drop 2 and then stop, although one entry is still left at capacity zero.
        IDictionary<int, ListNode<int, string?>> table = c;
        table.Remove(1);
        table.Add(7, new ListNode<int, string?> { Key = 7, Value = "loose" });
        Assert.Equal(new[] { "v2" }, c.Check()); // the loose pair has no place in the order
        Assert.Equal(new[] { 7 }, c.Keys);
    }
}

public class ResPoolTests : ClientFramework.Tests.HeadlessTest
{
    /// <summary>
    /// Pool record that counts its releases and owns a scene object. Release only switches the
    /// object off, while Destroy destroys it, after which comparing Obj with null gives true; the
    /// tests tell the two outcomes apart by this.
    /// </summary>
    private sealed class Record : IPoolRecord
    {
        public readonly SceneObject Obj;
        public readonly string Tag;
        public int Releases;
        public Record(string tag) { Tag = tag; Obj = new SceneObject(tag); }
        public bool Find(string condition) => Tag == condition;
        public void Release() { Releases++; Obj.SetActive(false); }
        public void Destroy() => EngineObject.DestroyImmediate(Obj);
    }

    /// <summary>
    /// Takes the ids from the pool itself, so the tags get 1, 2, 3 in the order given, and stores
    /// without eviction so that a pool can start above its capacity.
    /// </summary>
    private static (ResPool<Record> Pool, Record[] Records) Pool(int capacity, params string[] tags)
    {
        var pool = new ResPool<Record>(null, capacity);
        var records = tags.Select(t => new Record(t)).ToArray();
        foreach (var r in records) pool.Set(pool.GetCouning(), r, false);
        return (pool, records);
    }

    [Fact]
    public void Ids_count_up_from_one_and_are_never_handed_out_twice()
    {
        var pool = new ResPool<Record>(null, 0);
        Assert.Equal(new[] { 1, 2, 3 }, new[] { pool.GetCouning(), pool.GetCouning(), pool.GetCouning() });
        pool.Set(1, new Record("a"), false);
        // At capacity zero this empties the pool, yet the next id is 4: a freed id does not come
        // back, so an old id cannot reach a newer record.
        pool.Release();
        Assert.Equal(4, pool.GetCouning());
    }

    [Fact]
    public void Release_at_capacity_zero_destroys_every_record_and_empties_the_pool()
    {
        var (pool, records) = Pool(0, "a", "b", "c");
        pool.Release();
        Assert.Equal(0, pool.GetCount());
        Assert.All(records, r => Assert.True(r.Obj == null));
        // Records over the capacity are destroyed directly, without a Release before it.
        Assert.All(records, r => Assert.Equal(0, r.Releases));
    }

    [Fact]
    public void Release_within_capacity_only_releases_and_destroy_keeps_everything()
    {
        var (pool, records) = Pool(10, "a", "b", "c");
        pool.Release();
        Assert.Equal(3, pool.GetCount());
        Assert.All(records, r => Assert.True(r.Obj != null && !r.Obj.ActiveSelf));
        // Even at capacity zero, the pool's Destroy only calls Release on each record again, which
        // takes the count from one to two; no record is destroyed or removed.
        pool.SetCacheCount(0);
        pool.Destroy();
        Assert.Equal(3, pool.GetCount());
        Assert.All(records, r => Assert.Equal(2, r.Releases));
        Assert.All(records, r => Assert.True(r.Obj != null));
    }

    [Fact]
    public void Release_destroys_the_least_recently_used_beyond_the_capacity_and_releases_the_rest()
    {
        var (pool, records) = Pool(1, "a", "b");
        // Get counts as a use and leaves "b", id 2, as the oldest, so the release at capacity one
        // destroys "b" and keeps "a".
        Assert.Same(records[0], pool.Get(1));
        pool.Release();
        Assert.True(records[1].Obj == null);
        Assert.Equal(1, records[0].Releases);
        Assert.Null(pool.Get(2));
    }

    [Fact]
    public void Find_and_range_walk_in_id_table_order_without_touching_the_order_of_use()
    {
        var (pool, records) = Pool(1, "a", "b", "b");
        Assert.Same(records[1], pool.Find("b"));
        Assert.Null(pool.Find("z"));
        var seen = new List<string>();
        // Returning true ends the walk, so the third record is not visited.
        pool.Range(r => { seen.Add(r.Tag); return seen.Count == 2; });
        Assert.Equal(new[] { "a", "b" }, seen);
        pool.Release(); // "a" and the first "b" are still the least recently used
        Assert.True(records[0].Obj == null && records[1].Obj == null);
        Assert.True(records[2].Obj != null);
    }
}

public class ResBuffTests : ClientFramework.Tests.HeadlessTest
{
    private static SceneObject Template(string name) => SceneObject.CreateTemplate(name);

    [Fact]
    public void A_resident_survives_a_trim_and_after_unmarking_the_cache_answers_again()
    {
        // At capacity zero Check drops both cached entries, "a" included. The resident mark holds
        // its own reference, which is why "a" still answers until the mark is removed.
        var buff = new ResBuff<SceneObject>(0);
        var a = Template("a");
        buff.AddRes("a", a);
        buff.AddResident("a");
        buff.AddRes("b", Template("b"));
        Assert.Equal(2, buff.Check().Count);
        Assert.True(buff.HaveRes("a"));
        Assert.Same(a, buff.GetRes("a"));
        Assert.False(buff.HaveRes("b"));

        buff.RemoveResident("a");
        Assert.False(buff.HaveRes("a"));
        Assert.Null(buff.GetRes("a"));
    }

    [Fact]
    public void Unmarking_before_a_trim_leaves_the_cached_entry_answering()
    {
        var buff = new ResBuff<SceneObject>(0);
        buff.AddRes("a", Template("a"));
        buff.AddResident("a");
        // No trim has run, so the cache entry is still there and answers without the mark.
        buff.RemoveResident("a");
        Assert.True(buff.HaveRes("a"));
    }

    [Fact]
    public void A_resident_marked_first_takes_its_object_when_added_later()
    {
        var buff = new ResBuff<SceneObject>(0);
        buff.AddResident("a");
        Assert.False(buff.HaveRes("a"));
        var a = Template("a");
        buff.AddRes("a", a);
        // An object added under a marked name goes to the residents and not to the cache, so it is
        // not counted and Check cannot drop it.
        Assert.Equal(0, buff.Count);
        buff.Check();
        Assert.Same(a, buff.GetRes("a"));
    }

    [Fact]
    public void A_destroyed_object_answers_false_and_stays_counted()
    {
        var buff = new ResBuff<SceneObject>(5);
        var a = Template("a");
        buff.AddRes("a", a);
        // HaveRes looks at whether the object is still alive, not just at the key, so a destroyed
        // object answers false while its entry goes on counting.
        EngineObject.DestroyImmediate(a);
        Assert.False(buff.HaveRes("a"));
        Assert.Equal(1, buff.Count);
        Assert.False(buff.HaveRes("never"));
        Assert.Null(buff.GetRes("never"));
    }

    [Fact]
    public void Lookups_count_as_uses_for_the_trim()
    {
        var buff = new ResBuff<SceneObject>(2);
        var (a, b, c) = (Template("a"), Template("b"), Template("c"));
        buff.AddRes("a", a);
        buff.AddRes("b", b);
        buff.AddRes("c", c);
        // HaveRes moves "a" to the recent end, giving b, c, a, so the trim to two drops "b".
        Assert.True(buff.HaveRes("a"));
        Assert.Equal(new[] { b }, buff.Check());
        Assert.Same(a, buff.GetRes("a"));
        Assert.Same(c, buff.GetRes("c"));
    }
}
