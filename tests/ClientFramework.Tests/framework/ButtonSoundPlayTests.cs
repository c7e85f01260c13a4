/*
 * Tests how a button picks its sound and when a pointer release plays it. Most tests open a
 * SoundFixture, create a button, run a frame so that it starts and finds the sound manager,
 * release the pointer, and call Settle before looking in mEffectList. Skipping the frame changes
 * the outcome, which one test relies on. The last test drives the manager and the sound table from
 * Lua.
 */
using Engine;
using Engine.Lua.Hosting;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class ButtonSoundPlayTests
{
    /// <summary>
    /// Runs the setup callback before the first frame, so the chosen type is already there when the
    /// component starts.
    /// </summary>
    private static ButtonSoundPlay Button(SoundFixture f, Action<ButtonSoundPlay>? before = null)
    {
        var b = new SceneObject("Btn").AddComponent<ButtonSoundPlay>();
        before?.Invoke(b);
        f.Frame();
        return b;
    }

    /// <summary>
    /// None falls back to the same sound as IconPress. The casts of -1 and 40 stand for numbers
    /// with no enum name.
    /// </summary>
    [Theory]
    [InlineData(SoundName.None, "ui_iconpress")]
    [InlineData(SoundName.IconPress, "ui_iconpress")]
    [InlineData(SoundName.ButtonIcon, "ui_btn_icon")]
    [InlineData(SoundName.StartGame, "ui_btn_startgame")]
    [InlineData(SoundName.Max, "")]     // the table has no entry for it
    [InlineData((SoundName)(-1), "")]
    [InlineData((SoundName)40, "")]
    public void Each_value_chooses_its_default_sound_and_values_outside_the_table_stay_silent(SoundName value, string expected)
    {
        using var f = new SoundFixture();
        var b = Button(f, x => x.SetType(value));
        Assert.Equal((expected, (int)value, true), (b.playSoundName, b.scriptSetEnum, b.hasSet));
        // The log entry must appear exactly when no sound was found: required for Max, and
        // forbidden for ButtonIcon.
        Assert.Equal(expected == "", f.Content.Log.Has($"no interface sound for {(int)value}"));
        b.OnPointerUp(new PointerEvent(null));
        f.Settle();
        Assert.Equal(expected == "" ? 0 : 1, f.Sound.mEffectList.Count);
    }

    [Fact]
    public void The_value_set_on_the_object_is_used_at_start_and_a_release_plays_it_through_the_manager()
    {
        using var f = new SoundFixture();
        var b = Button(f, x => x.audioName = SoundName.ButtonIcon);
        Assert.Same(f.Sound, b.soundmgr);
        Assert.Equal("ui_btn_icon", b.playSoundName);
        b.OnPointerUp(new PointerEvent(null));
        f.Settle();
        var source = f.Sound.mEffectList["ui_btn_icon"].m_AudioSourse!;
        Assert.True(source.IsPlaying);
        Assert.Equal(1f, source.Pitch); // the time scale
        // A button with nothing set gets the fallback sound.
        Assert.Equal("ui_iconpress", Button(f).playSoundName);
    }

    [Fact]
    public void An_override_wins_for_buttons_choosing_that_value_later_and_a_second_one_is_refused()
    {
        using var f = new SoundFixture();
        // This button resolves its sound before the override exists and must keep it.
        var before = Button(f, x => x.SetType(SoundName.ButtonIcon));
        ButtonSoundPlay.AddSoundName(19, "custom_click");
        ButtonSoundPlay.AddSoundName(19, "other");
        Assert.Contains("ButtonSoundPlay.AddSoundName: 19 already has the sound \"custom_click\"; \"other\" is refused", f.Content.Log.Errors);
        // 19 is the number of SoundName.ButtonIcon, so both buttons ask for the same entry.
        var after = Button(f, x => x.SetTypeByIndex(19));
        Assert.Equal(("ui_btn_icon", "custom_click"), (before.playSoundName, after.playSoundName));
    }

    [Fact]
    public void A_press_released_on_or_off_the_element_plays_once_and_a_press_elsewhere_plays_nothing()
    {
        using var f = new SoundFixture();
        TouchEmulation.Enabled = false;
        var canvas = UiScene.NewCanvas();
        var button = new SceneObject("Btn", canvas.Transform);
        var rt = button.AddComponent<RectTransform>();
        // With anchors and pivot at zero the element covers (0, 0) to (100, 40), so (50, 20) is
        // inside it and (300, 300) is not.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(100, 40);
        button.AddComponent<Image>();
        button.AddComponent<ButtonSoundPlay>().audioName = SoundName.ButtonIcon;
        f.Frame();

        // Press and release fall in separate frames, so the press is handled before the release
        // arrives.
        void Click(Vector2 down, Vector2 up)
        {
            f.Host.Input.Press(down);
            f.Frame();
            f.Host.Input.Release(up);
            f.Frame();
        }

        Click(new Vector2(300, 300), new Vector2(50, 20)); // began elsewhere
        f.Settle();
        Assert.Empty(f.Sound.mEffectList);
        Click(new Vector2(50, 20), new Vector2(400, 400)); // began on it, released off it
        f.Settle();
        var source = f.Sound.mEffectList["ui_btn_icon"].m_AudioSourse!;
        Assert.True(source.IsPlaying);
        // Lets playback move on, so that a time near zero after the next click can only mean a
        // restart.
        f.Frame(10);
        Click(new Vector2(50, 20), new Vector2(50, 20));
        Assert.InRange(source.Time, 0f, 0.05f); // restarted by the second release
    }

    [Fact]
    public void A_button_released_before_it_found_the_manager_does_nothing()
    {
        using var f = new SoundFixture();
        // Built without the Button helper because that runs a frame, and here the release must
        // come before the manager is found.
        var b = new SceneObject("Btn").AddComponent<ButtonSoundPlay>();
        b.SetType(SoundName.ButtonClose);
        b.OnPointerUp(new PointerEvent(null));
        f.Settle();
        Assert.Empty(f.Sound.mEffectList);
    }

    [Fact]
    public void Scripts_reach_the_volumes_the_check_count_and_the_operations()
    {
        using var f = new SoundFixture();
        using var lua = new LuaHost();
        lua.Open();
        lua.SetGlobal("snd", f.Sound);
        var r = lua.DoString("""
            local before = SoundManager.mEffectVolume
            SoundManager.SetEffectVolume(0.25)
            SoundManager.mBGMVolume = 0.5
            snd.mCheckCount = 3
            snd:SetPlayEffect(true)
            snd:PlayEffect("eff1")
            snd:PlayEffect("eff2", 1.5, 0.1)
            snd:AddSoundResidents({ "eff1", "eff2" })
            snd:SetIsPlayerPlotDialog(true)
            snd:PlayBacksound("bg_a", true)
            return before, SoundManager.mEffectVolume, snd.mCheckCount, snd:GetIsPlayerPlotDialog(), SoundName.ButtonIcon, eAudioMixerGroup.Effect
            """)!;
        // Compared to four decimals because single-precision volumes such as 0.4 are not exact
        // once widened to double.
        Assert.Equal(0.4, Convert.ToDouble(r[0]), 4);
        Assert.Equal(0.25, Convert.ToDouble(r[1]), 4);
        Assert.Equal((3L, true, 19L, 2L), (Convert.ToInt64(r[2]), (bool)r[3]!, Convert.ToInt64(r[4]), Convert.ToInt64(r[5])));
        Assert.Equal(0.5f, SoundManager.mBGMVolume);
        f.Settle();
        // Sorted first, since a dictionary promises no key order.
        Assert.Equal(new[] { "eff1", "eff2" }, f.Sound.mEffectList.Keys.Order());
        Assert.Equal(1.5f, f.Sound.mEffectList["eff2"].m_AudioSourse!.Pitch);
        Assert.Equal(2, f.Sound.mNoReleaseList.Count);
        Assert.Equal("bg_a", f.Sound.GetBacksoundName());
        lua.DoString("""
            local b = LuaHelper.GetSoundManager()
            ButtonSoundPlay.AddSoundName(3, "custom_click")
            return ButtonSoundPlay.soundNameDic
            """);
        // The override made from Lua is read back through the C# table under the same key, 3.
        Assert.Equal("custom_click", ButtonSoundPlay.soundNameDic[3]);
    }
}
