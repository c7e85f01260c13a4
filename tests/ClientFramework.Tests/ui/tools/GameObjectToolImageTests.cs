/*
 * Checks how GameObjectTool puts sprites from built bundles into images, raw images and particle
 * materials. The constructor builds two bundles, and the loading tests request sprites by bundle
 * and name, then call Settle so that pending loads are answered before the result is read. Preload
 * caches a sprite beforehand, which lets a later request be answered ahead of an earlier one. The
 * tool keeps its wanted names and its asset manager in static fields, so they are reset around the
 * tests.
 */
using ClientFramework;
using ClientFramework.Tests.resources;
using Engine;
using Engine.Lua.Hosting;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests.ui.tools;

/// <summary>Sprites loaded into images by bundle and sprite name through the asset cache of a built content set.</summary>
public sealed class GameObjectToolImageTests : IDisposable
{
    private const string Pics = "atlas/pics";
    private const string Late = "atlas/late";
    private readonly ContentFixture _f;

    public GameObjectToolImageTests()
    {
        GameObjectTool.mImageNameDic.Clear();
        _f = new ContentFixture(beforeStart: f =>
        {
            f.Source(Pics, null, ("sheet.png", "x"), Sprite("a", Pics), Sprite("a1", Pics), Sprite("b", Pics));
            f.Source(Late, null, ("sheet.png", "x"), Sprite("c", Late));
        });
    }

    public void Dispose()
    {
        // Holders give their references back while the cache is still there; the shared count must end empty.
        foreach (var holder in EngineObject.FindAll<AssetRefInfo>(true)) EngineObject.DestroyImmediate(holder.SceneObject);
        GameObjectTool.mImageNameDic.Clear();
        // Cleared after the holders have given their references back and before the fixture goes,
        // so the next test does not meet a manager whose content is gone.
        GameObjectTool.mAssetMgr = null;
        _f.Dispose();
    }

    /// <summary>A 2x2 sprite at the corner of its bundle's 4x4 sheet.</summary>
    private static (string, string) Sprite(string name, string bundle) =>
        (name + ".sprite.json", "{\"texture\":{\"bundle\":\"" + bundle + ".assetpk\",\"name\":\"sheet\"},\"rect\":[0,0,2,2],\"pivot\":[0.5,0.5]}");

    private static SceneObject Ui<T>(string name = "img") where T : Component, new()
    {
        var so = new SceneObject(name);
        so.AddComponent<RectTransform>();
        so.AddComponent<T>();
        return so;
    }

    private string? Shown(SceneObject so) => so.GetComponent<Image>()!.Sprite?.Name;

    /// <summary>
    /// Finishes the load before returning, so a later request for the same sprite is answered
    /// inside the call, without Settle.
    /// </summary>
    private void Preload(string bundle, string sprite) => _f.Load(cb => { _f.Cache.LoadSprite(bundle, sprite, cb); return true; });

    [Fact]
    public void Of_two_pending_requests_only_the_later_is_shown_and_the_earlier_never_appears()
    {
        var go = Ui<Image>();
        // The marker lets one check prove two things: null means that the callback ran and that
        // the image was still empty at that moment.
        string? seenWhenAArrived = "unset";
        GameObjectTool.SetImage(go, Pics, "a");
        // Answered right after the tool's own request for "a": sees what that answer left on the image.
        _f.Cache.LoadSprite(Pics, "a", _ => seenWhenAArrived = Shown(go));
        GameObjectTool.SetImage(go, Pics, "b");
        _f.Settle();
        Assert.Null(seenWhenAArrived);
        Assert.Equal("b", Shown(go));
        Assert.Same(go.GetComponent<Image>()!.Sprite, go.GetComponent<AssetRefInfo>()!.obj);
        Assert.Empty(GameObjectTool.mImageNameDic);
    }

    [Fact]
    public void An_earlier_request_answered_after_the_later_one_is_dropped()
    {
        Preload(Pics, "b");
        var go = Ui<Image>();
        GameObjectTool.SetImage(go, Late, "c");
        GameObjectTool.SetImage(go, Pics, "b");
        // b is cached, so it shows at once; the answer for c comes during Settle and must not
        // replace it.
        Assert.Equal("b", Shown(go));
        _f.Settle();
        Assert.Equal("b", Shown(go));
    }

    /// <summary>
    /// The name a is part of a1, so matching the wanted name by containment could take the answer
    /// for a as the current one. The image has to end with a1.
    /// </summary>
    [Fact]
    public void A_later_request_whose_name_holds_the_earlier_name_still_wins()
    {
        var go = Ui<Image>();
        GameObjectTool.SetImage(go, Pics, "a");
        GameObjectTool.SetImage(go, Pics, "a1");
        _f.Settle();
        Assert.Equal("a1", Shown(go));
    }

    /// <summary>
    /// An alpha of 0 is raised to 1 while red, green and blue stay; an alpha of 0.5 is left alone,
    /// so a deliberate half-transparent image keeps its look.
    /// </summary>
    [Fact]
    public void An_invisible_image_becomes_visible_with_its_colour_kept_when_the_sprite_arrives()
    {
        var go = Ui<Image>();
        var image = go.GetComponent<Image>()!;
        image.Color = new Color(0.2f, 0.4f, 0.6f, 0f);
        GameObjectTool.SetImage(go, Pics, "b");
        _f.Settle();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), image.Color);
        image.Color = new Color(1f, 1f, 1f, 0.5f);
        GameObjectTool.SetImage(go, Pics, "a");
        _f.Settle();
        Assert.Equal(0.5f, image.Color.A);
    }

    [Fact]
    public void A_sprite_the_bundle_lacks_is_logged_and_keeps_the_request_on_record()
    {
        var go = Ui<Image>();
        GameObjectTool.SetImage(go, Pics, "nope");
        _f.Settle();
        Assert.Contains("LoadSprite 1 | atlas/pics | nope,| img", _f.Log.Errors);
        // The key is the instance id of the Image component, not of the scene object. A failed
        // load leaves its entry, while an applied one removes it.
        Assert.Equal("nope", GameObjectTool.mImageNameDic[go.GetComponent<Image>()!.InstanceId]);
        Assert.Null(Shown(go));
    }

    [Fact]
    public void An_image_destroyed_before_its_sprite_arrives_is_forgotten_quietly()
    {
        var go = Ui<Image>();
        GameObjectTool.SetImage(go, Pics, "a");
        // The load is still pending here, so its answer meets a destroyed image and has to drop
        // the entry without logging.
        EngineObject.Destroy(go);
        _f.Settle();
        Assert.Empty(GameObjectTool.mImageNameDic);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void SetParticleImage_leaves_one_private_copy_after_two_calls_as_material_and_trail_material()
    {
        var go = new SceneObject("fx");
        go.AddComponent<Engine.Particles.ParticleSystem>();
        var renderer = go.AddComponent<Engine.Particles.ParticleRenderer>();
        var shared = Engine.Particles.EffectShaders.NewMaterial(null, "spark");
        renderer.SharedMaterial = shared;
        Preload(Pics, "a");
        Preload(Pics, "b");
        // Counted after the preloads, so the difference shows what the two particle calls create
        // and destroy.
        int materials = Material.LiveCount;
        GameObjectTool.SetParticleImage(go, Pics, "a");
        _f.Settle();
        var first = renderer.SharedMaterial!;
        GameObjectTool.SetParticleImage(go, Pics, "b");
        _f.Settle();
        var second = renderer.SharedMaterial!;
        // A destroyed engine object converts to false. The second call copies the first copy,
        // which is why the name ends in (Instance) twice, and destroys it, so the live count rises
        // by 1 and not by 2.
        Assert.False(first);
        Assert.Equal(materials + 1, Material.LiveCount);
        Assert.Same(second, renderer.TrailMaterial);
        Assert.Equal("spark (Instance) (Instance)", second.Name);
        Assert.Equal("b", second.MainTexture!.Name);
        Assert.Null(shared.MainTexture);
        Assert.Empty(_f.Log.Errors);

        GameObjectTool.SetParticleImage(go, Pics, "none");
        _f.Settle();
        // Either number is accepted in the message; what matters is that the failure is logged and
        // the renderer keeps its last good material.
        Assert.Contains(_f.Log.Errors, e => e.StartsWith("SetParticleImage 1 | atlas/pics | none, fx", StringComparison.Ordinal) || e.StartsWith("SetParticleImage 0 | atlas/pics | none, fx", StringComparison.Ordinal));
        Assert.Same(second, renderer.SharedMaterial);
    }

    [Fact]
    public void Objects_without_the_component_kind_log_the_template_error()
    {
        var plain = new SceneObject("btn");
        GameObjectTool.SetImage(plain, Pics, "a");
        GameObjectTool.SetRawImage(plain, Pics, "a");
        GameObjectTool.SetParticleImage(plain, Pics, "a");
        GameObjectTool.SetImageColor(plain, Color.Red);
        // An empty address here and an empty bundle name in the next call end quietly, although
        // the object has no Image. That is why six calls give four errors.
        GameObjectTool.SetWWWImage(plain, "");
        GameObjectTool.SetImage(plain, "", "a");
        Assert.Equal(new[]
        {
            "btn的预设的btn对象并没有Image组件",
            "btn的预设的btn对象并没有RawImage组件",
            "btn的预设的btn对象并没有ParticleSystem组件",
            "btn的预设的btn对象并没有Image组件",
        }, _f.Log.Errors);
        GameObjectTool.SetWWWImage(plain, "http://cdn.example/icon.png");
        GameObjectTool.SetWWWImage(Ui<Image>(), "http://cdn.example/icon.png");
        // The two calls with a non-empty address add one error between them.
        Assert.Equal(5, _f.Log.Errors.Count);
        Assert.Null(plain.GetComponent<AssetRefInfo>());
    }

    [Fact]
    public void Raw_images_get_a_copy_of_the_sprite_pixels_and_native_size_follows_the_sprite()
    {
        var raw = Ui<RawImage>("raw");
        GameObjectTool.SetRawImage(raw, Pics, "a");
        var native = Ui<Image>("native");
        GameObjectTool.SetImageNativeSize(native, Pics, "b");
        _f.Settle();
        // The sheet is 4x4 and the sprite 2x2, so a 2x2 texture proves that the pixels were cut
        // out into a new one. The holder refers to the sprite, not to that copy.
        var tex = raw.GetComponent<RawImage>()!.Texture!;
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        Assert.Equal("a", raw.GetComponent<AssetRefInfo>()!.obj!.Name);
        var image = native.GetComponent<Image>()!;
        Assert.Equal("b", image.Sprite!.Name);
        Assert.Equal(new Vector2(image.PreferredWidth, image.PreferredHeight), ((RectTransform)native.Transform).SizeDelta);
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void Native_size_and_raw_image_apply_the_answer_to_the_latest_request()
    {
        // With b cached and c not, the later request is answered first. The late c must change
        // neither the picture nor the asset that AssetRefInfo holds.
        Preload(Pics, "b");
        var native = Ui<Image>("native");
        var raw = Ui<RawImage>("raw");
        GameObjectTool.SetImageNativeSize(native, Late, "c");
        GameObjectTool.SetImageNativeSize(native, Pics, "b");
        GameObjectTool.SetRawImage(raw, Late, "c");
        GameObjectTool.SetRawImage(raw, Pics, "b");
        _f.Settle();
        Assert.Equal("b", native.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("b", native.GetComponent<AssetRefInfo>()!.obj!.Name);
        Assert.Equal("b", raw.GetComponent<AssetRefInfo>()!.obj!.Name);
        Assert.Equal("b", raw.GetComponent<RawImage>()!.Texture!.Name);
    }

    /// <summary>
    /// The tool made the copied texture, so it must destroy it when the next one takes its place;
    /// otherwise each change of picture would leave a texture alive.
    /// </summary>
    [Fact]
    public void A_raw_image_copy_is_destroyed_when_the_next_answer_replaces_it()
    {
        var raw = Ui<RawImage>("raw");
        GameObjectTool.SetRawImage(raw, Pics, "a");
        _f.Settle();
        var first = raw.GetComponent<RawImage>()!.Texture!;
        GameObjectTool.SetRawImage(raw, Pics, "b");
        _f.Settle();
        var second = raw.GetComponent<RawImage>()!.Texture!;
        Assert.NotSame(first, second);
        Assert.False(first);
        Assert.True(second);
    }

    [Fact]
    public void Whole_width_sprites_give_their_own_texture()
    {
        var sheet = new Texture2D(4, 4, name: "sheet");
        // The rect spans the full width of 4 but 2 of the 4 rows, and the sheet still comes back
        // uncopied: a smaller height alone does not lead to a copy.
        var whole = new Sprite(sheet, new Rect(0f, 0f, 4f, 2f), new Vector2(0.5f, 0.5f));
        Assert.Same(sheet, GameObjectTool.GetSpriteTexture(whole));
        sheet.SetPixel(3, 1, Color.Red);
        // The part starts at (2, 1), so the red sheet pixel (3, 1) lands at (3 - 2, 1 - 1) = (1,
        // 0) in the copy.
        var part = GameObjectTool.GetSpriteTexture(new Sprite(sheet, new Rect(2f, 1f, 2f, 3f), new Vector2(0.5f, 0.5f)))!;
        Assert.Equal((2, 3), (part.Width, part.Height));
        Assert.Equal(Color.Red, part.GetPixel(1, 0));
        Assert.Null(GameObjectTool.GetSpriteTexture(null));
    }

    [Fact]
    public void Scripts_load_sprites_into_images_by_name()
    {
        using var lua = new LuaHost();
        lua.Open();
        var go = Ui<Image>();
        lua.SetGlobal("go", go);
        // The colour is set while the sprite is pending. Its alpha is 1, not 0, so the sprite's
        // arrival leaves the green as it is.
        lua.DoString("GameObjectTool.SetImage(go, 'atlas/pics', 'a') GameObjectTool.SetImageColor(go, 0, 1, 0, 1)", "img");
        _f.Settle();
        Assert.Equal("a", Shown(go));
        Assert.Equal(Color.Green, go.GetComponent<Image>()!.Color);
    }
}
