/*
 * Tests FightSpawnPool, which keeps one pool per template name and hands out copies of that
 * template. A template must be added before Spawn can return a copy; Despawn takes the name and
 * the copy back, and Remove drops the whole pool. The last test covers FightSpawnList, a plain
 * record.
 */
using ClientFramework;
using Engine;
using Engine.Pooling;
using Xunit;

namespace ClientFramework.Tests;

public class FightSpawnPoolTests : BattleFixture
{
    private readonly FightSpawnPool _pools;
    private readonly SceneObject _template;

    public FightSpawnPoolTests()
    {
        _pools = new SceneObject("SpawnPools").AddComponent<FightSpawnPool>();
        _template = new SceneObject("Arrow");
        // Turn and scale are expected on the copies, while the position of (5, 5, 5) must not
        // carry over. The template is inactive, so an active copy shows that Spawn switched it on.
        _template.Transform.LocalRotation = Quaternion.Euler(0, 90, 0);
        _template.Transform.LocalScale = new Vector3(2, 2, 2);
        _template.Transform.LocalPosition = new Vector3(5, 5, 5);
        _template.SetActive(false);
    }

    [Fact]
    public void OnePoolPerTemplateNameAndCopiesTakeTheTemplatesTurnAndScaleAtZero()
    {
        Assert.Same(_pools, FightSpawnPool.GetInstance());
        _pools.Add(_template);
        var pool = _pools.mSpawnPool["Arrow"];
        // Adding the same name again must keep the existing pool, or the copies already handed out
        // would lose theirs.
        _pools.Add(_template);
        Assert.Same(pool, _pools.mSpawnPool["Arrow"]);
        Assert.Single(_pools.mSpawnPool);
        var copy = _pools.Spawn(_template)!;
        Assert.True(copy.ActiveSelf);
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        Assert.Equal(_template.Transform.LocalRotation, copy.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        _pools.Despawn("Arrow", copy);
        Assert.False(copy.ActiveSelf);
        // A returned copy is parented under its pool again as well as switched off.
        Assert.Equal(pool.Transform, copy.Transform.Parent);
    }

    [Fact]
    public void TheFiftyFirstSpawnReusesTheOldestCopy()
    {
        _pools.Add(_template);
        // ToList makes all 50 spawns happen here, before the one that goes over the limit.
        var copies = Enumerable.Range(0, 50).Select(_ => _pools.Spawn(_template)!).ToList();
        var again = _pools.Spawn(_template)!;
        Assert.Same(copies[0], again);
        // At the limit of 50 the pool takes back its oldest live copy instead of growing or
        // refusing.
        Assert.Equal(50, _pools.mSpawnPool["Arrow"].PrefabPools[0].TotalCount);
        _pools.DespawnAll();
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void RemovedOrNeverAddedNamesDoNothingAndSpawnGivesNone()
    {
        // An unknown template gives null and a log entry rather than a pool made on demand.
        Assert.Null(_pools.Spawn(_template));
        Assert.Contains(LogLines.Entries, e => e.Text.Contains("never added", StringComparison.Ordinal));
        Assert.Null(_pools.Spawn(null));
        _pools.Add(_template);
        var copy = _pools.Spawn(_template)!;
        _pools.Remove("Arrow");
        Assert.Empty(_pools.mSpawnPool);
        Assert.False(PoolManager.ContainsKey("Arrow"));
        // After removal the name is unknown, so returning a copy that is still out, or a null one,
        // is ignored.
        _pools.Despawn("Arrow", copy);
        _pools.Despawn("Nothing", null);
        Assert.Null(_pools.Spawn(_template));
    }

    [Fact]
    public void FightSpawnListKeepsWhatItIsGiven()
    {
        var list = new FightSpawnList("hit", 4, _template);
        // Neither call clears the fields, so name, count and template can still be read
        // afterwards.
        list.Destroy();
        list.Release();
        Assert.Equal(("hit", 4, _template), (list.mName, list.mCacheCount, list.mObj));
        Assert.Empty(list.mList);
    }
}
