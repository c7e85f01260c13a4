/*
 * Drives audio sources frame by frame on the null backend, which makes no sound but tracks
 * position, gain and pitch, so timing can be checked exactly. Sources sit on one shared holder
 * object, and the host's frames move playback forward and push volume and pitch to the voices.
 * Values read from a source can change at once, while voice gains are checked only after a frame
 * has run. The tests also cover mixer groups, source counting and swapping the backend during
 * play.
 */
using Engine.Audio;
using Xunit;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Fifty frames of this step make one second, the length of most clips here.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();
    private readonly SceneObject _holder = new("holder");
    private readonly List<LogEntry> _logs = new();

    public AudioSourceTests() => Log.MainThreadMessage += _logs.Add;

    public void Dispose()
    {
        Log.MainThreadMessage -= _logs.Add;
        _host.Dispose();
    }

    /// <summary>
    /// Each call builds a new clip, which VoiceOf relies on to tell voices apart.
    /// </summary>
    private AudioSource Source(double seconds, bool loop = false)
    {
        var s = _holder.AddComponent<AudioSource>();
        s.Clip = TestClips.Clip(seconds);
        s.Loop = loop;
        return s;
    }

    /// <summary>
    /// Finds the voice by clip identity. Single throws if no voice or more than one holds the clip,
    /// so sources sharing a clip cannot be looked up this way.
    /// </summary>
    private static NullAudioVoice VoiceOf(AudioSource s) =>
        AudioSystem.Current.NullBackend!.Voices.Single(v => ReferenceEquals(v.Clip, s.Clip));

    [Fact]
    public void Headless_runs_play_on_the_null_backend()
    {
        Assert.Equal("null", AudioSystem.Current.Backend.Name);
    }

    [Theory]
    // pitch, loop, frames of 0.02 s, expected playing, expected time (clip of 1 s)
    [InlineData(1f, false, 25, true, 0.5f)]
    [InlineData(1f, false, 51, false, 0f)]  // ends after its length
    [InlineData(2f, false, 24, true, 0.96f)]
    [InlineData(2f, false, 26, false, 0f)]  // length ÷ pitch
    [InlineData(0.5f, false, 99, true, 0.99f)]
    [InlineData(1f, true, 60, true, 0.2f)]  // loops round
    [InlineData(0f, false, 500, true, 0f)]  // pitch 0: silent, time frozen, never ends
    [InlineData(-1f, false, 500, true, 0f)] // below 0 counts as 0
    public void Time_and_play_state_follow_real_time_at_the_pitch(float pitch, bool loop, int frames, bool playing, float time)
    {
        var s = Source(1.0, loop);
        s.Pitch = pitch;
        s.Play();
        // Position is frames × 0.02 × pitch. At pitch 2, 24 frames give 0.96 and the clip still
        // plays, while 26 give 1.04 and it has ended with time back at 0. With looping, 60 frames
        // give 1.2, which wraps to 0.2.
        _host.RunFrames(frames, Dt);
        Assert.Equal(playing, s.IsPlaying);
        Assert.Equal(time, s.Time, 3);
        Assert.True(s.Pitch >= 0f);
    }

    [Fact]
    public void A_pitch_written_mid_play_freezes_and_resumes_the_clip()
    {
        var s = Source(1.0);
        s.Play();
        _host.RunFrames(10, Dt);
        s.Pitch = 0f;
        _host.RunFrames(100, Dt);
        Assert.True(s.IsPlaying);
        // Only the first 10 frames count, as the 100 at pitch 0 add nothing.
        Assert.Equal(0.2f, s.Time, 3);
        Assert.Equal(0f, VoiceOf(s).CurrentPitch);
        // NaN is stored as 0, so it cannot spread into the playback position.
        s.Pitch = float.NaN;
        Assert.Equal(0f, s.Pitch);
        s.Pitch = 1f;
        // From 0.2, 39 frames reach 0.98 and the clip is still playing; two more pass 1.0 and end
        // it.
        _host.RunFrames(39, Dt);
        Assert.True(s.IsPlaying);
        _host.RunFrames(2, Dt);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_seek_sets_where_play_starts_and_play_without_one_restarts()
    {
        var s = Source(1.0);
        s.Time = 0.7f;
        s.Play();
        _host.RunFrames(5, Dt);
        // 0.7 from the seek plus 5 frames of 0.02.
        Assert.Equal(0.8f, s.Time, 3);
        s.Play(); // again, no seek: from the start
        Assert.Equal(0f, s.Time, 3);
        _host.RunFrames(5, Dt);
        s.Time = 0.5f; // seek while playing, then play: from there
        s.Play();
        Assert.Equal(0.5f, s.Time, 3);
        s.Time = 9f; // past the end clamps to the length
        Assert.Equal(1f, s.Time, 3);
        s.Stop();
        Assert.Equal((false, 0f), (s.IsPlaying, s.Time));
    }

    [Fact]
    public void A_clip_change_stops_the_source_and_an_empty_source_does_not_play()
    {
        var s = Source(1.0);
        s.Play();
        _host.RunFrames(5, Dt);
        s.Clip = TestClips.Clip(2.0, "other");
        Assert.False(s.IsPlaying);
        // Without a clip, Play is a quiet no-op and does not throw.
        s.Clip = null;
        s.Play();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Live_sources_are_counted_from_creation_to_destruction()
    {
        var sys = AudioSystem.Current;
        int before = sys.SourceCount;
        var a = Source(1.0);
        var b = Source(1.0);
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<AudioSource>();
        // Three sources were added but only two count: the one on the inactive object has not been
        // created yet and joins when its object is first activated.
        Assert.Equal(before + 2, sys.SourceCount);
        a.Play();
        Assert.Equal(1, sys.PlayingCount);
        EngineObject.Destroy(a);
        Assert.Equal(before + 2, sys.SourceCount); // alive until the flush
        _host.RunFrame(Dt);
        Assert.Equal(before + 1, sys.SourceCount);
        Assert.Equal(0, sys.PlayingCount);
        hidden.SetActive(true);
        Assert.Equal(before + 2, sys.SourceCount);
        // Takes the remaining source b with the holder, leaving only the hidden object's source in
        // the count.
        EngineObject.DestroyImmediate(_holder);
        Assert.Equal(before + 1, sys.SourceCount);
        // Reading the play state of a destroyed source is allowed and gives false.
        Assert.False(b.IsPlaying);
    }

    [Fact]
    public void A_disabled_source_stops_and_refuses_to_play()
    {
        var s = Source(1.0);
        s.Play();
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Contains(_logs, l => l.Type == LogType.Warning && l.Text.Contains("cannot play while it is disabled", StringComparison.Ordinal));
        s.Enabled = true;
        s.Play();
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_clip_destroyed_under_a_playing_source_empties_it_next_frame()
    {
        var s = Source(1.0);
        s.Play();
        EngineObject.DestroyImmediate(s.Clip);
        // The source notices the destroyed clip during the frame, so this step must come before
        // the checks.
        _host.RunFrame(Dt);
        Assert.Null(s.Clip);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Groups_of_a_mixer_are_found_by_path_in_tree_order()
    {
        var mixer = new AudioMixer("m");
        var bg = mixer.AddGroup("BG");
        var effect = mixer.AddGroup("Effect");
        var voice = mixer.AddGroup("Voice", bg);
        Assert.Equal(new[] { "Master", "Master/BG", "Master/BG/Voice", "Master/Effect" }, mixer.FindGroups("Master").Select(g => g.Path));
        // A path matches the group itself and everything below it, parents before children.
        Assert.Equal(new[] { bg, voice }, mixer.FindGroups("Master/BG"));
        Assert.Equal(new[] { effect }, mixer.FindGroups("Master/Effect/"));
        // Paths match by whole segments, so "B" does not find "BG". A trailing slash is ignored,
        // and an empty path returns every group.
        Assert.Empty(mixer.FindGroups("Master/B"));
        Assert.Empty(mixer.FindGroups("Music"));
        Assert.Equal(4, mixer.FindGroups("").Length);
        // A parent from a different mixer is rejected, which keeps each tree within one mixer.
        Assert.Throws<ArgumentException>(() => new AudioMixer("other").AddGroup("x", bg));
    }

    [Fact]
    public void Routing_to_a_group_multiplies_the_volumes_down_from_the_master()
    {
        var mixer = new AudioMixer("m");
        var bg = mixer.AddGroup("BG");
        var effect = mixer.AddGroup("Effect");
        var music = Source(1.0);
        var click = Source(1.0);
        var plain = Source(1.0);
        music.OutputAudioMixerGroup = bg;
        click.OutputAudioMixerGroup = effect;
        music.Volume = 0.5f;
        click.Volume = 0.4f;
        bg.Volume = 0.5f;
        mixer.Master.Volume = 0.8f;
        _host.RunFrame(Dt);
        // Source × group × master: 0.5 × 0.5 × 0.8 = 0.2 for music, and 0.4 × 1 × 0.8 = 0.32 for
        // click. The unrouted source stays at 1 because the master does not touch it.
        Assert.Equal(0.2f, VoiceOf(music).CurrentGain, 4);
        Assert.Equal(0.32f, VoiceOf(click).CurrentGain, 4);
        Assert.Equal(1f, VoiceOf(plain).CurrentGain, 4);
        effect.Volume = 0f;
        _host.RunFrame(Dt);
        Assert.Equal(0f, VoiceOf(click).CurrentGain);
        // Volumes above 1 are clamped to 1.
        click.Volume = 7f;
        Assert.Equal(1f, click.Volume);
    }

    [Fact]
    public void Another_backend_takes_over_each_source_where_it_was()
    {
        var s = Source(1.0, loop: true);
        s.Pitch = 0.5f;
        s.Play();
        _host.RunFrames(10, Dt);
        var next = new NullAudioBackend();
        // The new backend must receive the playing state, loop flag, pitch and position. Ten
        // frames at half pitch have reached 0.1, and ten more continue to 0.2 instead of
        // restarting.
        AudioSystem.Current.Backend = next;
        var v = next.Voices.Single();
        Assert.Equal((true, true, 0.5f), (v.IsPlaying, v.Looping, v.CurrentPitch));
        Assert.Equal(0.1, v.Position, 3);
        _host.RunFrames(10, Dt);
        Assert.Equal(0.2f, s.Time, 3);
    }
}
