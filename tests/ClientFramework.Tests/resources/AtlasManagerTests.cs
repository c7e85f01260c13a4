/*
 * Covers two independent pieces of resource code: the AtlasManager component and the static
 * SlAsset name counter. The atlas tests attach the component to a scene object, raise events
 * through SpriteAtlasHooks and read the outcome from the captured error log. The SlAsset test runs
 * without the engine host and calls GetAssetName past the end of its list.
 */
using Engine;
using Xunit;

namespace ClientFramework.Tests.resources;

public class AtlasManagerTests : ClientFramework.Tests.HeadlessTest
{
    [Theory]
    [InlineData("equip_atlas")]
    [InlineData("")]
    [InlineData(null)]
    public void No_atlas_can_be_released_or_is_referenced(string? name)
    {
        var atlas = new SceneObject("GameManager").AddComponent<AtlasManager>();
        Assert.False(atlas.CanRelease(name!));
        Assert.False(atlas.GetReference(name!));
    }

    [Fact]
    public void Atlas_notifications_are_logged_and_a_late_bound_atlas_is_never_supplied()
    {
        var holder = new SceneObject("GameManager");
        holder.AddComponent<AtlasManager>();
        // This frame runs before the log capture opens, so lines logged while the component starts
        // are not among the two expected below.
        Host.RunFrame();
        using var log = new LogCapture();
        bool supplied = false;

        SpriteAtlasHooks.RaiseRegistered(new SpriteAtlas("icons"));
        SpriteAtlasHooks.RaiseRequested("hero_icons", _ => supplied = true);

        Assert.Equal(new[] { "Registered icons", "tag:hero_icons" }, log.Errors);
        Assert.False(supplied);

        // Once the manager is gone it hears nothing more.
        EngineObject.DestroyImmediate(holder);
        SpriteAtlasHooks.RaiseRegistered(new SpriteAtlas("late"));
        Assert.Equal(2, log.Errors.Count());
    }
}

public class SlAssetTests
{
    [Fact]
    public void The_fourteen_names_come_once_each_in_order_then_only_the_empty_text()
    {
        // The counter is static, so the first name returned would otherwise depend on earlier
        // callers.
        SlAsset.speLoadCount = 0;
        var got = Enumerable.Range(0, 14).Select(_ => SlAsset.GetAssetName()).ToArray();
        Assert.Equal(SlAsset.speAsset, got);
        Assert.Equal(14, got.Distinct().Count());
        Assert.All(got, n => Assert.False(string.IsNullOrEmpty(n)));
        Assert.Equal("", SlAsset.GetAssetName());
        Assert.Equal("", SlAsset.GetAssetName());
        // Sixteen calls leave the counter at 14: a call past the end returns the empty text
        // without advancing it.
        Assert.Equal(14, SlAsset.speLoadCount);
    }
}
