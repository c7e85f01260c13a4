/*
 * Checks the sound manager's background music, queue, effects, role voice and launcher hand-over
 * through real loads and simulated frames. Each test builds its own SoundFixture, issues requests,
 * runs frames so that loads can answer, and then compares the audio sources with the manager's
 * lists and the clip reference counts. Requests only start a load, so asserts placed before Settle
 * see the state while it is still under way. Durations follow from 0.02 s frames: 50 frames are
 * one second, to be compared with the clip lengths in SoundFixture.Sounds.
 */
using Engine;
using Engine.Audio;
using Xunit;

namespace ClientFramework.Tests;

public class SoundManagerTests
{
    private const float Dt = SoundFixture.Dt;

    /// <summary>
    /// The master group counts too, so BG and Effect make three groups and BG alone makes two. When
    /// routing is skipped, the background source keeps the master group the fixture gave it and the
    /// role source has none.
    /// </summary>
    [Theory]
    [InlineData(new[] { "BG", "Effect" }, true, "Master/BG", "Master/Effect")]
    [InlineData(new[] { "BG" }, true, "Master", null)]              // two groups: nothing is routed
    [InlineData(new[] { "BG", "Effect", "Voice" }, true, "Master", null)]
    [InlineData(new string[0], false, null, null)]                  // no output group at all
    public void Start_wraps_the_object_source_adds_the_role_source_and_routes_only_with_three_groups(string[] groups, bool routed, string? backPath, string? rolePath)
    {
        using var f = new SoundFixture(groups, routed);
        Assert.Equal(2, f.SourceCount);
        Assert.Same(f.GameManager.GetComponent<AudioSource>(), f.Back);
        Assert.Equal(backPath, f.Back.OutputAudioMixerGroup?.Path);
        Assert.Equal(rolePath, f.Role.OutputAudioMixerGroup?.Path);
        // These are the default volumes that ResetVolumes restores: 1.0 for background and 0.5 for
        // the role voice.
        Assert.Equal((1.0f, 0.5f), (f.Back.Volume, f.Role.Volume));
        Assert.Equal((false, 0f), (f.Role.IsPlaying, f.Role.Time));
        Assert.True(f.Sound.mPlayBg && f.Sound.mPlayEffect);
    }

    /// <summary>
    /// The requests come before the first frame. Settle then starts the manager, which adds the
    /// role source, so a count of two shows that none of the earlier requests was kept and carried
    /// out late.
    /// </summary>
    [Fact]
    public void Operations_before_the_manager_started_do_nothing()
    {
        using var f = new SoundFixture(start: false);
        f.Sound.PlayBacksound("bg_a", true);
        f.Sound.PlayEffect("eff1");
        f.Sound.LoadEffect("eff2");
        f.Sound.PlayRoleSound("voice1");
        f.Sound.PlayBacksoundQueue("bg_a", "bg_b", "");
        f.Settle();
        Assert.Equal("", f.Sound.GetBacksoundName());
        Assert.Empty(f.Sound.mEffectList);
        Assert.Empty(f.Sound.mBGQueue);
        Assert.Equal(2, f.SourceCount);
    }

    [Fact]
    public void Background_music_loops_holds_one_reference_and_the_same_name_does_nothing_until_stopped()
    {
        using var f = new SoundFixture();
        f.Sound.PlayBacksound("bg_a", true);
        f.Settle();
        Assert.Equal(("bg_a", true, true), (f.Sound.GetBacksoundName(), f.Back.IsPlaying, f.Back.Loop));
        Assert.Equal("bg_a.mp3", f.Back.Clip!.Name);
        Assert.Equal(1, f.Refs("bg_a"));
        // 60 frames are 1.2 s, while bg_a lasts 1.0 s.
        f.Frame(60); // past its length: it loops
        Assert.True(f.Back.IsPlaying);
        var time = f.Back.Time;
        f.Sound.PlayBacksound("bg_a", true);
        // No frame runs between the two reads, so an equal time means the repeated request left
        // the playing clip alone.
        Assert.Equal(time, f.Back.Time);
        f.Sound.StopBacksound();
        // Stopping clears the name, and that is what lets the same track be requested again below.
        Assert.Equal(("", false), (f.Sound.GetBacksoundName(), f.Back.IsPlaying));
        Assert.NotNull(f.Back.Clip); // the clip stays set
        f.Sound.PlayBacksound("bg_a", true, false);
        f.Settle();
        Assert.Equal(("bg_a", true, false), (f.Sound.GetBacksoundName(), f.Back.IsPlaying, f.Back.Loop));
        // Still one reference after the second load of bg_a: the one kept with the stopped clip is
        // not added to the new one.
        Assert.Equal(1, f.Refs("bg_a"));
        f.Sound.PlayBacksound("bg_b", true);
        Assert.Equal(0, f.Refs("bg_a")); // given back before the next one loads
        f.Settle();
        Assert.Equal((1, "bg_b"), (f.Refs("bg_b"), f.Sound.GetBacksoundName()));
    }

    /// <summary>
    /// No frame runs between the requests, so three loads are pending at once. Answers for bg_a and
    /// bg_b must give their references back, or their clips would stay counted with nothing playing
    /// them.
    /// </summary>
    [Fact]
    public void Overlapping_background_requests_end_with_the_latest_and_no_reference_left_behind()
    {
        using var f = new SoundFixture();
        f.Sound.PlayBacksound("bg_a", true);
        f.Sound.PlayBacksound("bg_b", true);
        f.Sound.PlayBacksound("bg_c", true);
        f.Settle();
        Assert.Equal("bg_c", f.Sound.GetBacksoundName());
        Assert.Equal("bg_c.mp3", f.Back.Clip!.Name);
        Assert.Equal((0, 0, 1), (f.Refs("bg_a"), f.Refs("bg_b"), f.Refs("bg_c")));
    }

    [Fact]
    public void A_queue_with_an_empty_middle_name_plays_the_first_once_then_the_last_looping()
    {
        using var f = new SoundFixture();
        f.Sound.PlayBacksoundQueue("bg_a", "", "bg_c");
        Assert.True(f.Sound.mBGQueueLoading);
        // The first name is taken off the queue at once and the empty one is dropped, so only bg_c
        // is left waiting.
        Assert.Equal(new[] { "bg_c" }, f.Sound.mBGQueue);
        f.Frame(5);
        // A track loops only when nothing is queued behind it, so bg_a plays once here and bg_c
        // loops later.
        Assert.Equal(("bg_a", false, false), (f.Sound.GetBacksoundName(), f.Back.Loop, f.Sound.mBGQueueLoading));
        // The wait comes from the loaded clip's length, 1.0 s for bg_a, counted from
        // mBGQueuePlayTime.
        Assert.Equal(1.0f, f.Sound.mBGQueueLength);
        float started = f.Sound.mBGQueuePlayTime;
        f.Host.RunUntil(() => f.Sound.GetBacksoundName() != "bg_a", 200, Dt);
        Assert.InRange(Time.RealTime - started, 1.0f, 1.1f); // the next track waited for the first one's length
        f.Frame(5);
        Assert.Equal(("bg_c", true), (f.Sound.GetBacksoundName(), f.Back.Loop));
        Assert.Empty(f.Sound.mBGQueue);
        Assert.Equal((0, 1), (f.Refs("bg_a"), f.Refs("bg_c")));
        // 200 frames are 4 s, well past bg_c's 1.5 s, so the name stays because the track loops
        // and not because it is still on its first pass.
        f.Frame(200);
        Assert.Equal("bg_c", f.Sound.GetBacksoundName());
    }

    /// <summary>
    /// The loading flag is cleared only by a successful load. While it stays set, the queue does
    /// not move on to bg_b, even after 100 frames (2 s). A new queue request replaces the stalled
    /// one and plays.
    /// </summary>
    [Fact]
    public void A_queue_entry_that_fails_to_load_stalls_the_queue_until_asked_again()
    {
        using var f = new SoundFixture();
        f.Sound.PlayBacksoundQueue("nosuch", "bg_b", "");
        f.Frame(100);
        Assert.True(f.Sound.mBGQueueLoading);
        Assert.Equal(new[] { "bg_b" }, f.Sound.mBGQueue);
        Assert.Equal("", f.Sound.GetBacksoundName());
        f.Sound.PlayBacksoundQueue("bg_b", "", "");
        f.Settle();
        Assert.Equal(("bg_b", true), (f.Sound.GetBacksoundName(), f.Back.Loop));
    }

    [Fact]
    public void Switches_stop_and_restart_the_background_and_keep_effects_out()
    {
        using var f = new SoundFixture();
        f.Sound.PlayBacksound("bg_a", true);
        f.Settle();
        f.Sound.SetPlayBeiJing(false);
        Assert.False(f.Back.IsPlaying);
        // While background playback is off, both kinds of request are dropped and not remembered,
        // so the name stays bg_a and switching on again resumes bg_a.
        f.Sound.PlayBacksound("bg_b", true);
        f.Sound.PlayBacksoundQueue("bg_b", "bg_c", "");
        f.Settle();
        Assert.Equal("bg_a", f.Sound.GetBacksoundName());
        f.Sound.SetPlayBeiJing(true);
        Assert.True(f.Back.IsPlaying);
        f.Sound.SetPlay(false, false);
        Assert.False(f.Back.IsPlaying);
        // With both switches off, a play, a preload and a role voice leave nothing behind: no list
        // entry and no playing role source.
        f.Sound.PlayEffect("eff1");
        f.Sound.LoadEffect("eff2");
        f.Sound.PlayRoleSound("voice1");
        f.Settle();
        Assert.Empty(f.Sound.mEffectList);
        Assert.False(f.Role.IsPlaying);
        f.Sound.SetPlay(true, true);
        Assert.True(f.Back.IsPlaying);
    }

    [Fact]
    public void A_cached_effect_played_again_restarts_from_the_skip_time_and_expires_later()
    {
        using var f = new SoundFixture();
        f.Sound.PlayEffect("eff1", 1f, 0f);
        f.Settle();
        var e = f.Sound.mEffectList["eff1"];
        var source = e.m_AudioSourse!;
        // The keep time is the clip's length, 0.4 s. The volume is also 0.4, but that is the
        // default effect volume and unrelated to the length.
        Assert.Equal((true, 0.4f, 0.4f, 1), (source.IsPlaying, e.m_fKeepTime, source.Volume, f.Refs("eff1")));
        Assert.Null(source.OutputAudioMixerGroup); // played without a preload: not routed
        f.Frame(10);
        // The cached entry is reused: its source jumps to 0.1 s and its start tick is renewed, so
        // expiry counts from this second play.
        f.Sound.PlayEffect("eff1", 1f, 0.1f);
        Assert.Equal(0.1f, source.Time, 3);
        Assert.Equal(Time.RealTime, e.m_fStartTick);
        f.Frame(15); // 0.3 s: the first start's keep time has passed, the second's not
        f.Sound.Check();
        Assert.True(f.Sound.mEffectList.ContainsKey("eff1"));
        // 15 + 6 frames are 0.42 s since the second start, just over the 0.4 s keep time, so this
        // check removes the effect.
        f.Frame(6);
        f.Sound.Check();
        Assert.Empty(f.Sound.mEffectList);
        Assert.Equal(0, f.Refs("eff1"));
        // The clip reference is already gone at the check, but the sources are counted only after
        // another frame.
        f.Frame();
        Assert.Equal(2, f.SourceCount);
    }

    /// <summary>
    /// Expired effects are removed only once the list reaches the check count. Four entries stay
    /// although 50 frames (1 s) exceed their 0.4 s. The fifth brings the list to the limit, and
    /// everything but the resident goes.
    /// </summary>
    [Fact]
    public void Check_waits_for_the_check_count_and_keeps_residents_which_close_releases()
    {
        using var f = new SoundFixture();
        f.Sound.SetCheckCount(5);
        f.Sound.AddSoundResidents(new[] { "eff1" });
        foreach (var n in new[] { "eff1", "eff2", "eff3", "eff4" })
        {
            f.Sound.LoadEffect(n);
        }
        f.Settle();
        f.Frame(50);
        // Marks a load that was never started, to show that a check clears the loading marks even
        // when it removes no effects.
        f.Sound.mOnLoadList["stale"] = 1;
        f.Sound.Check();
        Assert.Equal(4, f.Sound.mEffectList.Count); // fewer than five: only the loading set goes
        Assert.Empty(f.Sound.mOnLoadList);
        f.Sound.LoadEffect("eff5");
        f.Settle();
        f.Frame(50);
        f.Sound.Check();
        Assert.Equal(new[] { "eff1" }, f.Sound.mEffectList.Keys);
        // Removing an unknown resident must be harmless. Eff1 is still a resident when Close runs,
        // so its release shows that Close ignores residency.
        f.Sound.RemoveSoundResidents(new[] { "nothing" });
        f.Sound.Close();
        Assert.Empty(f.Sound.mEffectList);
        Assert.Equal(0, f.Refs("eff1"));
        f.Frame();
        Assert.Equal(2, f.SourceCount);
    }

    [Fact]
    public void Preloads_route_to_the_effect_group_wait_silent_and_set_volume_only_for_later_effects()
    {
        using var f = new SoundFixture();
        f.Sound.LoadEffect("eff1");
        f.Settle();
        var first = f.Sound.mEffectList["eff1"].m_AudioSourse!;
        Assert.Equal(("Master/Effect", false, 0.4f), (first.OutputAudioMixerGroup?.Path, first.IsPlaying, first.Volume));
        // The volume is copied to a source when its effect is loaded: eff1 stays at 0.4 while
        // eff2, loaded afterwards, gets 0.1.
        SoundManager.SetEffectVolume(0.1f);
        f.Sound.LoadEffect("eff2");
        f.Settle();
        Assert.Equal(0.4f, first.Volume);
        Assert.Equal(0.1f, f.Sound.mEffectList["eff2"].m_AudioSourse!.Volume);
        f.Sound.PlayEffect("eff1");
        Assert.True(first.IsPlaying);
    }

    /// <summary>
    /// A play that finds the name already loading attaches itself to that load, so two names
    /// requested four times give two added sources and one reference each. The preload's routing is
    /// kept and the joined play's start position is used.
    /// </summary>
    [Fact]
    public void Plays_while_a_load_of_the_name_is_under_way_join_it_instead_of_loading_again()
    {
        using var f = new SoundFixture();
        f.Sound.LoadEffect("eff1");
        f.Sound.PlayEffect("eff1", 1f, 0.2f);
        f.Sound.PlayEffect("eff2", 1f, 0f);
        f.Sound.PlayEffect("eff2", 1f, 0f);
        f.Settle();
        Assert.Equal(4, f.SourceCount);
        Assert.Equal((1, 1), (f.Refs("eff1"), f.Refs("eff2")));
        var joined = f.Sound.mEffectList["eff1"].m_AudioSourse!;
        Assert.True(joined.IsPlaying);
        Assert.Equal("Master/Effect", joined.OutputAudioMixerGroup?.Path);
        // A start at 0.2 s leaves 0.2 s of the clip, or ten frames. It is still playing after
        // Settle's twelve because the load used up some of them.
        Assert.InRange(joined.Time, 0.2f, 0.4f);
        Assert.Empty(f.Sound.mOnLoadList);
    }

    /// <summary>
    /// Check removes the loading mark but does not cancel the load, so the second request starts
    /// another one. Only one of the two answers may create a source and hold a reference: two base
    /// sources plus one make three.
    /// </summary>
    [Fact]
    public void A_load_started_again_after_check_supersedes_the_first_and_failed_loads_keep_or_drop_their_mark()
    {
        using var f = new SoundFixture();
        f.Sound.LoadEffect("eff1");
        f.Sound.Check(); // the mark goes while the load is under way
        f.Sound.LoadEffect("eff1");
        f.Settle();
        Assert.Equal(3, f.SourceCount);
        Assert.Equal(1, f.Refs("eff1"));
        // A failed preload keeps its mark until the next check.
        f.Sound.LoadEffect("nosuch");
        f.Settle();
        Assert.True(f.Sound.mOnLoadList.ContainsKey("nosuch"));
        // Unlike a preload, a failed play removes its own mark without waiting for a check.
        f.Sound.PlayEffect("nosuch2");
        f.Settle();
        Assert.False(f.Sound.mOnLoadList.ContainsKey("nosuch2"));
    }

    [Fact]
    public void The_short_form_plays_at_the_time_scale_silent_and_frozen_at_zero()
    {
        using var f = new SoundFixture();
        Time.TimeScale = 0f;
        f.Sound.PlayEffect("eff1");
        f.Settle();
        var source = f.Sound.mEffectList["eff1"].m_AudioSourse!;
        // The pitch is taken from the time scale. At zero the source counts as playing but its
        // position cannot advance, even over the 100 frames below.
        Assert.Equal((true, 0f, 0f), (source.IsPlaying, source.Pitch, source.Time));
        f.Frame(100);
        Assert.Equal((true, 0f), (source.IsPlaying, source.Time));
        Time.TimeScale = 2f;
        f.Sound.PlayEffect("eff1");
        Assert.Equal(2f, source.Pitch);
        // At pitch 2 the 0.4 s clip takes 0.2 s, which is ten frames; the eleventh puts it past
        // the end.
        f.Frame(11);
        Assert.False(source.IsPlaying); // 0.4 s at pitch 2
    }

    [Fact]
    public void A_volume_play_keeps_normal_pitch_and_scales_the_effect_volume()
    {
        using var f = new SoundFixture();
        f.Sound.PlayEffectAtVolume("eff1", 0.5f, 0f);
        f.Settle();
        var source = f.Sound.mEffectList["eff1"].m_AudioSourse!;
        // The factor multiplies the effect volume: 0.5 × 0.4 = 0.2. The ordinary play below
        // returns to 0.4, so the factor applies to one play only.
        Assert.Equal((1f, 0.2f, true), (source.Pitch, source.Volume, source.IsPlaying));
        f.Sound.PlayEffect("eff1", 1f, 0f);
        Assert.Equal(0.4f, source.Volume);
    }

    [Fact]
    public void A_role_voice_plays_once_under_its_file_name_and_stopping_gives_its_clip_back()
    {
        using var f = new SoundFixture();
        f.Sound.PlayRoleSound("voice1");
        f.Settle();
        // The role entry is named by the file with its suffix, whereas the background name is
        // reported without one.
        Assert.Equal(("voice1.mp3", true, false), (f.Sound.mRoleEffect!.m_Name, f.Role.IsPlaying, f.Role.Loop));
        Assert.Equal(1, f.Refs("voice1"));
        f.Frame(40);
        Assert.False(f.Role.IsPlaying);
        f.Sound.PlayRoleSound("voice1");
        // Stopped before the load has answered. The late answer must neither start the voice nor
        // keep a reference.
        f.Sound.StopRoleSound();
        f.Settle();
        Assert.Equal(("", false, 0), (f.Sound.mRoleEffect!.m_Name, f.Role.IsPlaying, f.Refs("voice1")));
    }

    [Fact]
    public void The_login_name_hands_over_to_the_launcher_music_and_the_next_track_takes_the_source_back()
    {
        using var f = new SoundFixture();
        f.PutBuiltIn("login.wav", SoundFixture.Wav(3.0));
        var launcher = new SceneObject("Launcher");
        var ui = launcher.AddComponent<MainUIManager>();
        // The launcher plays through the same source as the background music, so only one of the
        // two can own it at a time.
        Assert.Same(f.Back, ui.mAudioSource);
        f.Sound.PlayBacksound("login", true);
        // No frame is needed here: the built-in track is set and playing as soon as the call
        // returns, unlike a bundle load.
        Assert.Equal(("login", true, "login"), (f.Sound.GetBacksoundName(), MainUIManager.IsPlayingBGM(), f.Back.Clip!.Name));
        Assert.True(f.Back.IsPlaying && f.Back.Loop);
        f.Sound.PlayBacksound("bg_a", true);
        // The launcher lets go at the request itself, before bg_a has loaded.
        Assert.False(MainUIManager.IsPlayingBGM());
        f.Settle();
        Assert.Equal(("bg_a", "bg_a.mp3"), (f.Sound.GetBacksoundName(), f.Back.Clip!.Name));
        EngineObject.DestroyImmediate(launcher);
    }

    [Fact]
    public void Launcher_music_plays_once_and_not_at_all_when_playback_is_switched_off()
    {
        using var f = new SoundFixture();
        f.PutBuiltIn("login.wav", SoundFixture.Wav(3.0));
        var launcher = new SceneObject("Launcher");
        launcher.AddComponent<MainUIManager>();
        MainUIManager.PlayBGM();
        f.Frame(10);
        MainUIManager.PlayBGM();
        // Ten frames are 0.2 s. A restart by the second call would have put the position back to
        // zero.
        Assert.InRange(f.Back.Time, 0.19f, 0.21f); // not restarted
        MainUIManager.CloseBGM();
        Assert.False(f.Back.IsPlaying);
        // The saved setting is read at each PlayBGM call, so the change takes effect without
        // recreating the launcher.
        Util.SaveStrInLocal("PlayBack", "false");
        MainUIManager.PlayBGM();
        Assert.False(f.Back.IsPlaying);
        EngineObject.DestroyImmediate(launcher);
    }
}
