/*
 * Checks how FightCacheManager keeps battle templates by name, with separate stores for models,
 * effects, cameras and sprites. Templates go in through the Add calls, names can be marked as
 * residents, and Check then trims a store to its capacity, passing over residents and dropping the
 * least recently used first. The last test fills the same cache through KyResCacheManager, which
 * reaches it without being handed a reference.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests;

public class FightCacheManagerTests : BattleFixture
{
    private readonly FightCacheManager Cache;

    public FightCacheManagerTests() => Cache = new SceneObject("Cache").AddComponent<FightCacheManager>();

    private static SceneObject Template(string name) => new(name);

    [Fact]
    public void AResidentSurvivesCheckAtCapacityZero()
    {
        // No capacity is set here and Check trims to zero: b goes at once, while a stays until its
        // mark is removed and Check runs again.
        Cache.AddModelRes("a", Template("a"));
        Cache.AddModelResidents(new[] { "a" });
        Cache.AddModelRes("b", Template("b"));
        Cache.Check();
        Assert.True(Cache.HasModelAsset("a"));
        Assert.False(Cache.HasModelAsset("b"));
        Cache.RemoveModelResidents(new[] { "a" });
        Cache.Check();
        Assert.False(Cache.HasModelAsset("a"));
    }

    [Fact]
    public void CheckDropsTheLeastRecentlyUsedBeyondTheCapacity()
    {
        Cache.SetAssetCacheEffectCount(2);
        Cache.AddEffectRes("a", Template("a"));
        Cache.AddEffectRes("b", Template("b"));
        Cache.AddEffectRes("c", Template("c"));
        // Reading a counts as a use, so the order from oldest becomes b, c, a and trimming to two
        // drops b.
        Assert.NotNull(Cache.GetEffectAsset("a"));
        Cache.Check();
        Assert.Equal(new[] { true, false, true }, new[] { "a", "b", "c" }.Select(Cache.HasEffectAsset));
    }

    [Fact]
    public void AResidentMarkedBeforeItsTemplateIsAddedIsFound()
    {
        // The mark is held by name, so it may come before the template. Without it cam would be
        // trimmed by Check, as no capacity is set.
        Cache.AddCameraResidents(new[] { "cam" });
        var t = Template("cam");
        Cache.AddCameraRes("cam", t);
        Cache.Check();
        Assert.Same(t, Cache.GetCameraAsset("cam"));
    }

    [Fact]
    public void AddManyPairsUpToTheShorterArray()
    {
        var t = new[] { Template("x"), Template("y"), Template("z") };
        Cache.AddModelRes(new[] { "x", "y" }, t);
        Assert.True(Cache.HasModelAsset("y"));
        Assert.Equal(2, Cache.mModelBuff.Count);
        // Two names against one template pair only p; q is left out and the mismatch is logged.
        Cache.AddEffectRes(new[] { "p", "q" }, new[] { t[0] });
        Assert.True(Cache.HasEffectAsset("p"));
        Assert.False(Cache.HasEffectAsset("q"));
        Assert.Contains(LogLines.Entries, e => e.Text.Contains("AddEffectRes: 2 names but 1 templates"));
    }

    [Fact]
    public void DestroyedTemplatesAndUnknownNamesAnswerFalse()
    {
        var t = Template("gone");
        Cache.AddEffectRes("gone", t);
        EngineObject.DestroyImmediate(t);
        Assert.False(Cache.HasEffectAsset("gone"));
        Assert.False(Cache.HasSpriteAsset("never"));
        Assert.Null(Cache.GetSpriteAsset("never"));
        Assert.Same(Cache, FightCacheManager.GetInstance());
        EngineObject.DestroyImmediate(Cache);
        Assert.Null(FightCacheManager.GetInstance());
    }

    [Fact]
    public void KyResCacheManagerHandsItsTemplatesToTheBattleCache()
    {
        var ky = new SceneObject("Ky").AddComponent<KyResCacheManager>();
        var hero = Template("hero");
        ky.Add("hero", hero);
        ky.Add("fx", Template("fx"));
        ky.SetFightModelRes(new[] { "hero", "missing" }, false, null);
        // fx_dp is found afterwards though ky was only given fx, and hero, which has no entry in
        // the third array, stays out of the effects.
        ky.SetFightEffectRes(new[] { "fx", "hero" }, true, new[] { "fx_dp" });
        ky.SetFightCameraRes(new[] { "hero" }, false, null);
        Assert.Same(hero, Cache.GetModelAsset("hero"));
        Assert.False(Cache.HasModelAsset("missing"));
        Assert.True(Cache.HasEffectAsset("fx_dp"));
        Assert.False(Cache.HasEffectAsset("hero"));
        Assert.True(Cache.HasCameraAsset("hero"));
    }
}
