/*
 * Follows skeleton data from LuaBehaviour's setter to a SkeletonGraphic below the panel, with
 * AssetRefInfo recording what the object holds. The setter's result arrives while the host runs
 * frames, so each step waits for the graphic to change before checking the hold.
 */
using Engine;
using Engine.Skeletal;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests.resources;

/// <summary>The panel's skeleton data loads through the asset manager of a built content set.</summary>
public class SkeletonDataBindingTests
{
    private const string Figure = """
        {"texture": {"bundle": "role/figure.assetpk", "name": "sheet"}, "regions": {"body": [0, 0, 2, 2]},
         "bones": [{"name": "root"}], "slots": [{"name": "body", "bone": "root"}],
         "animations": {"idle": {"duration": 1}}}
        """;

    [Fact]
    public void ALoadPutsTheDataOnTheGraphicAndAMissingAssetClearsItAndLetsTheOldOneGo()
    {
        using var f = new ContentFixture(beforeStart: c => c.Source("role/figure", null, ("sheet.png", "png"), ("figure.skel.json", Figure)));
        var panel = new SceneObject("P");
        panel.AddComponent<RectTransform>();
        var b = panel.AddComponent<LuaBehaviour>();
        var go = new SceneObject("Skel", panel.Transform);
        go.AddComponent<RectTransform>();
        var sg = go.AddComponent<SkeletonGraphic>();

        b.SetSkeletonGraphicDataAsset(go, "role/figure", "figure");
        Assert.True(f.Host.RunUntil(() => sg.SkeletonData != null, 300), "the data arrives");
        // The reference record sits on the graphic's own object, not on the panel whose behaviour
        // started the load.
        var refInfo = go.GetComponent<AssetRefInfo>()!;
        Assert.Same(sg.SkeletonData, refInfo.obj);
        Assert.True(AssetRefInfo.Exist(go, sg.SkeletonData!));
        // Kept in a local because the graphic's property is about to become null, and the last
        // check needs the old data to ask whether it is still held.
        var held = sg.SkeletonData!;

        // The bundle exists but has no asset called "nope", so this load ends with nothing. That
        // must clear the old skeleton rather than leave it showing.
        b.SetSkeletonGraphicDataAsset(go, "role/figure", "nope");
        Assert.True(f.Host.RunUntil(() => sg.SkeletonData == null, 300), "a missing asset clears the skeleton");
        Assert.Null(refInfo.obj);
        Assert.False(AssetRefInfo.Exist(go, held));
        EngineObject.DestroyImmediate(panel);
    }
}
