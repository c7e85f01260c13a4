/*
 * Checks the timing and event rules of VideoPlayback against a synthetic backend, with no decoder
 * or files involved. The constructor registers two clips of ten frames, one of which fails at
 * frame 3, and records each event with the frame count at which it came. Tests move time only
 * through the host, so every expected picture follows from the frame steps, the rate and the
 * seeks. FrameColour gives the expected pixel for a frame number.
 */
using Engine.Video;
using Xunit;

namespace Engine.Tests.Video;

public sealed class VideoPlaybackTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();
    private readonly SyntheticVideoBackend _backend = new();
    private readonly List<string> _events = new();
    private readonly VideoPlayback _player;

    public VideoPlaybackTests()
    {
        // Ten frames at ten per second: one second.
        _backend.Add("/abs/clip.mp4", 4, 2, 10, 10);
        _backend.Add("/abs/broken.mp4", 4, 2, 10, 10, failAtFrame: 3);
        _player = new SceneObject("video").AddComponent<VideoPlayback>();
        _player.Backend = _backend;
        // Entries look like "Started@5", or "Error:100@5" with the numeric error code, so a test
        // can check both the order and the frame of an event.
        _player.Event += (p, kind, error) => _events.Add(kind + (error == VideoError.None ? "" : ":" + (int)error) + "@" + Engine.Time.FrameCount);
    }

    public void Dispose() => _host.Dispose();

    private Color32 Pixel() => _player.Texture!.GetPixels32()[0];

    [Fact]
    public void Events_come_in_order_in_the_frame_step_and_frames_follow_time()
    {
        Assert.True(_player.OpenVideoFromFile(VideoLocation.AbsoluteOrUrl, "/abs/clip.mp4"));
        // Opening raises nothing by itself; both start events wait for the next frame step and
        // carry its frame count.
        Assert.Empty(_events);
        _host.RunFrame(Dt);
        int f = Engine.Time.FrameCount;
        Assert.Equal(new[] { "Started@" + f, "FirstFrameReady@" + f }, _events);
        Assert.Equal(SyntheticVideoBackend.FrameColour(0), Pixel());
        Assert.Equal((4, 2), (_player.Texture!.Width, _player.Texture.Height));

        // The first step showed time 0, so three more give 300 ms and frame 3.
        _host.RunFrames(3, Dt);
        Assert.Equal(SyntheticVideoBackend.FrameColour(3), Pixel());
        Assert.Equal(300, _player.CurrentTimeMs, 3);

        _player.Pause();
        // Time passes for the host here, but the paused position must stay at 300 ms.
        _host.RunFrames(5, Dt);
        Assert.True(_player.IsPaused);
        Assert.Equal(300, _player.CurrentTimeMs, 3);

        // At double rate ten steps are worth 2000 ms, so playback from 300 ms passes the end at
        // 1000. Exactly one event is added, and the last frame stays visible.
        _player.Rate = 2f;
        _player.Play();
        _host.RunFrames(10, Dt);
        Assert.Equal(3, _events.Count);
        Assert.StartsWith("FinishedPlaying@", _events[2]);
        Assert.Equal(SyntheticVideoBackend.FrameColour(9), Pixel());
        Assert.False(_player.IsPlaying);
        Assert.True(_player.IsFinished);
    }

    [Fact]
    public void Seeking_and_looping_move_the_frame_without_new_start_events()
    {
        _player.Loop = true;
        _player.OpenVideoFromFile(VideoLocation.AbsoluteOrUrl, "/abs/clip.mp4");
        _host.RunFrame(Dt);
        // 750 ms lies within frame 7, which covers 700 to 800. The step after the seek shows that
        // frame without adding its own 100 ms.
        _player.Seek(750);
        _host.RunFrame(Dt);
        // The frame step after a seek shows the frame sought.
        Assert.Equal(SyntheticVideoBackend.FrameColour(7), Pixel());
        // 750 + 400 = 1150 ms, which wraps to 150 ms and frame 1. The event count stays at two, so
        // a loop neither finishes nor starts again.
        _host.RunFrames(4, Dt);
        Assert.Equal(SyntheticVideoBackend.FrameColour(1), Pixel());
        Assert.True(_player.IsPlaying);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void Load_and_decode_failures_raise_error_events_with_their_codes()
    {
        Assert.False(_player.OpenVideoFromFile(VideoLocation.AbsoluteOrUrl, "/abs/missing.mp4"));
        _host.RunFrame(Dt);
        Assert.Equal("Error:100@" + Engine.Time.FrameCount, Assert.Single(_events));
        Assert.False(_player.IsOpen);

        _events.Clear();
        _player.OpenVideoFromFile(VideoLocation.AbsoluteOrUrl, "/abs/broken.mp4");
        // Frames 0 to 2 play and the next one fails. The remaining steps must add no event, and
        // the picture of frame 2 stays.
        _host.RunFrames(6, Dt);
        Assert.Equal(new[] { "Started", "FirstFrameReady", "Error:200" }, _events.Select(e => e[..e.IndexOf('@')]));
        Assert.False(_player.IsPlaying);
        Assert.Equal(SyntheticVideoBackend.FrameColour(2), Pixel());
    }

    [Fact]
    public void Locations_resolve_against_the_app_folders()
    {
        // None of these paths is registered with the backend; only the resolved paths it was asked
        // for, in order, matter here.
        _player.OpenVideoFromFile(VideoLocation.Data, "Movies/a.mp4");
        _player.OpenVideoFromFile(VideoLocation.StreamingAssets, "a.mp4");
        _player.OpenVideoFromFile(VideoLocation.PersistentData, "a.mp4", autoPlay: false);
        Assert.Equal(new[]
        {
            Path.Combine(Application.DataFolder, "Movies/a.mp4"),
            Path.Combine(Application.StreamingAssetsFolder, "a.mp4"),
            Path.Combine(Application.PersistentDataFolder, "a.mp4"),
        }, _backend.Opened);
    }

    [Fact]
    public void Opening_without_auto_play_waits_for_play()
    {
        _player.OpenVideoFromFile(VideoLocation.AbsoluteOrUrl, "/abs/clip.mp4", autoPlay: false);
        // Until Play is called, passing frames produce neither events nor a texture.
        _host.RunFrames(3, Dt);
        Assert.Empty(_events);
        Assert.Null(_player.Texture);
        _player.Play();
        _host.RunFrame(Dt);
        Assert.Equal(2, _events.Count);
    }
}
