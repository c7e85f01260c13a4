/*
 * Builds the repository's content folder through ContentFixture and loads the result back, so an
 * asset that cannot be built or loaded shows up here. One test loads each bundle in the manifest,
 * then checks the HUD panel and a text in two languages; the other plays two sounds through
 * SoundManager. The expected names, texts and lengths belong to that content and have to change
 * with it.
 */
using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Templates;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests.resources;

/// <summary>The builder's output for the repository's content folder, loaded back through the loader.</summary>
public class ContentOutputTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding ClientCore.slnx. Above the
    /// drive root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "ClientCore.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("repository root not found"), "content");
    }

    [Fact]
    public void Every_bundle_of_the_content_loads_and_the_hud_template_shows_its_sprite_from_the_atlas_bundle()
    {
        using var f = new ContentFixture(contentSource: RepositoryContent());
        var names = f.Res.Manifest!.GetAllAssetBundles();
        Assert.Contains("ui/hud.assetpk", names);
        foreach (var name in names)
        {
            var all = f.Load(cb => { f.Cache.LoadAssetBundle(name, cb); return true; });
            Assert.NotEmpty(all);
        }
        Assert.Empty(f.Log.Errors);

        var got = f.Load(cb => { f.Cache.LoadGameObject("hud", "HudPanel", cb); return true; });
        var hud = f.Cache.Instantiate(Assert.IsType<ObjectTemplate>(got[0]), "ui/hud.assetpk", "HudPanel")!;
        var gem = hud.Transform.Find("Gem")!.SceneObject.GetComponent<Image>()!.Sprite!;
        // The width of 16 comes from the sprite's own data, as the fixture's decoder makes
        // textures only 4 wide. The texture name shows that the reference reached the atlas
        // bundle.
        Assert.Equal(("gem", "icons", 16f), (gem.Name, gem.Texture.Name, gem.Rect.Width));
        Assert.Equal(FilterMode.Point, gem.Texture.Filter);
        Assert.Equal("宝石 Gems", hud.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Value);

        var words = f.Load(cb => { f.Cache.LoadTextAsset("lang/text", "ui_text.txt", cb); return true; });
        Assert.StartsWith("1|开始游戏", ((TextAsset)words[0]!).Text);
        // The next request is identical to the one before, so only the language setting can
        // account for the different text.
        f.Res.SetLang("en");
        var english = f.Load(cb => { f.Cache.LoadTextAsset("lang/text", "ui_text.txt", cb); return true; });
        Assert.StartsWith("1|Start", ((TextAsset)english[0]!).Text);
    }

    [Fact]
    public void The_sample_sounds_play_through_the_sound_manager_as_mp3_clips()
    {
        using var f = new ContentFixture(contentSource: RepositoryContent());
        SceneObject.Find("GameManager")!.AddComponent<AudioSource>();
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        var sound = LuaHelper.GetSoundManager()!;
        f.Host.RunFrame();
        sound.PlayBacksound("bg_main", true);
        sound.PlayEffect("ui_btn_normal");
        f.Settle();
        var music = sound.mBackSound!.m_AudioSourse!;
        Assert.Equal(("bg_main.mp3", AudioFormat.Mp3, true), (music.Clip!.Name, music.Clip.Format, music.IsPlaying));
        // MP3 audio is stored in whole frames, so the length is checked as a range and not as an
        // exact figure.
        Assert.InRange(music.Clip.Length, 2.0f, 2.1f);
        var click = sound.mEffectList["ui_btn_normal"].m_AudioSourse!;
        Assert.Equal((AudioFormat.Mp3, true), (click.Clip!.Format, click.IsPlaying));
        Assert.Empty(f.Log.Errors);
        // The fixture's Dispose does not touch the sound volumes, so they are reset here for later
        // tests.
        SoundManager.ResetVolumes();
    }
}
