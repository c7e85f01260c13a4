/*
 * Builds one bundle holding a font, a texture and the JSON assets that refer to them, then loads
 * those assets by name through the cache. Good entries must arrive with their references resolved,
 * and bad ones must arrive as null. The loaded font is then put on a text component to follow how
 * AssetRefInfo records the hold.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests.resources;

/// <summary>Distance-field font and sprite assets built into bundles and delivered by the asset manager.</summary>
public class SdfContentTests
{
    [Fact]
    public void FontAndSpriteAssetsDeliverWhatTheyNameAndBadEntriesLoadAsNothing()
    {
        // Bad is JSON cut off before its closing brace, while Lost parses but names a font the
        // bundle lacks. Neither stops the build, so the failure shows only at load.
        using var f = new ContentFixture(beforeStart: c => c.Source("font/sdf", null,
            ("Main.ttf", "not really a font"),
            ("Title.sdffont.json", "{\"font\": {\"bundle\": \"font/sdf.assetpk\", \"name\": \"Main\"}}"),
            ("sheet.png", "png"),
            ("Icons.sdfsprite.json", "{\"texture\": {\"bundle\": \"font/sdf.assetpk\", \"name\": \"sheet\"}}"),
            ("Bad.sdffont.json", "{\"font\": 5"),
            ("Lost.sdffont.json", "{\"font\": {\"bundle\": \"font/sdf.assetpk\", \"name\": \"Nope\"}}")));
        var font = Assert.IsType<SdfFontAsset>(f.Load(cb => { f.Cache.LoadSdfFontAsset("font/sdf", "Title", cb); return true; }).Single());
        Assert.Equal("Main", font.Font.Name);
        var sprite = Assert.IsType<SdfSpriteAsset>(f.Load(cb => { f.Cache.LoadSdfSpriteAsset("font/sdf", "Icons", cb); return true; }).Single());
        Assert.NotNull(sprite.Texture);
        // Single() also requires that the callback delivers one entry, so a failed load is a null
        // in the result and not an empty result.
        Assert.Null(f.Load(cb => { f.Cache.LoadSdfFontAsset("font/sdf", "Bad", cb); return true; }).Single());
        Assert.Null(f.Load(cb => { f.Cache.LoadSdfFontAsset("font/sdf", "Lost", cb); return true; }).Single());

        // Put on a text, the object holds the asset; another asset moves the hold.
        var go = new SceneObject("Label");
        go.AddComponent<RectTransform>();
        var text = go.AddComponent<SdfTextUI>();
        GameObjcectTool.SetTMPUGUIFontAsset(go, font);
        Assert.Same(font.Font, text.Font);
        Assert.True(AssetRefInfo.Exist(go, font));
        // Setting null must drop the hold as well as the font, or the label would go on counting
        // as a user of the asset.
        GameObjcectTool.SetTMPUGUIFontAsset(go, null);
        Assert.False(AssetRefInfo.Exist(go, font));
        EngineObject.DestroyImmediate(go);
    }
}
