/*
 * Runs AVProPlayer against a synthetic video backend and records what comes out. The player's four
 * events append short strings to _calls in the order they are raised, and main-thread log messages
 * gather in _logs. Tests open a video by setting url, call Play, step the host and compare the
 * records.
 */
using ClientFramework;
using Engine;
using Engine.Video;
using Xunit;

namespace ClientFramework.Tests;

public class AVProPlayerTests : FrameworkFixture
{
    /// <summary>
    /// One host frame lasts exactly one video frame at ten frames per second.
    /// </summary>
    private const float Dt = 0.1f;
    private readonly SyntheticVideoBackend _backend = new();
    private readonly List<string> _calls = new();
    private readonly List<LogEntry> _logs = new();
    private readonly AVProPlayer _player;

    public AVProPlayerTests()
    {
        Log.MainThreadMessage += _logs.Add;
        // Half a second: five frames at ten per second.
        _backend.Add("/movies/story.mp4", 2, 2, 5, 10);
        // Registered under the data folder without the leading "Assets/" that the url in the tests
        // carries.
        _backend.Add(Path.Combine(Application.DataFolder, "Movies/Assets/a.mp4"), 2, 2, 5, 10);
        // Opens like the others but fails when its first frame is decoded.
        _backend.Add("/movies/broken.mp4", 2, 2, 5, 10, failAtFrame: 0);
        var holder = new SceneObject("video");
        _player = holder.AddComponent<AVProPlayer>();
        // The backend has to be replaced before a url is set, because setting one opens the video.
        _player.mediaPlayer!.Backend = _backend;
        _player.prepareCompleted += s => _calls.Add("prepared");
        _player.loopPointReached += s => _calls.Add("finished");
        // The red value of the first pixel serves as the frame number, counted from 0, so "refresh
        // 4" is the last of five frames.
        _player.refreshTextured += (s, tex, flip) => _calls.Add("refresh " + (tex == Texture2D.Black ? "black" : tex.GetPixels32()[0].R.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        _player.errorOccurred += (s, e) => _calls.Add("error " + (int)e);
    }

    public override void Dispose()
    {
        // The log event is static and would otherwise keep calling into this finished test.
        Log.MainThreadMessage -= _logs.Add;
        base.Dispose();
    }

    /// <summary>
    /// Leaves out warnings and other types, so the exact comparison below sees plain log lines and
    /// errors.
    /// </summary>
    private string[] Infos() => _logs.Where(l => l.Type is LogType.Log or LogType.Error).Select(l => l.Text).ToArray();

    [Fact]
    public void Opening_plays_but_frames_are_reported_only_after_play_and_keep_coming_after_the_end()
    {
        // Set before the url, to show that the volume carries over to the media player.
        _player.volume = 0.25f;
        _player.url = "/movies/story.mp4";
        Assert.Equal(0.25f, _player.mediaPlayer!.Volume);
        Host.RunFrames(2, Dt);
        Assert.False(_player.isPlaying);
        Assert.Equal(new[] { "prepared" }, _calls);

        _player.Play();
        // Six frames make 0.6 s, past the end of the 0.5 s video.
        Host.RunFrames(6, Dt);
        Assert.Equal("prepared", _calls[0]);
        Assert.Contains("finished", _calls);
        // Still raised after the end, on the last frame.
        Assert.Equal("refresh 4", _calls[^1]);
        // Reaching the end does not clear the playing state. Stop is what ends the refresh events.
        Assert.True(_player.isPlaying);
        Assert.Equal(new[] { "Started", "FirstFrameReady to play", "Finished playing" }, Infos());

        _player.Stop();
        int n = _calls.Count;
        Host.RunFrames(2, Dt);
        Assert.Equal(n, _calls.Count);
    }

    /// <summary>
    /// Just the leading "Assets/" is cut off; the second one inside the path belongs to the folder
    /// name and has to survive.
    /// </summary>
    [Theory]
    [InlineData("Assets/Movies/Assets/a.mp4", VideoLocation.Data, "Movies/Assets/a.mp4")]
    [InlineData("/movies/story.mp4", VideoLocation.AbsoluteOrUrl, "/movies/story.mp4")]
    [InlineData("https://cdn.example/v.mp4", VideoLocation.AbsoluteOrUrl, "https://cdn.example/v.mp4")]
    public void Paths_choose_their_location(string url, VideoLocation location, string path)
    {
        Assert.Equal((location, path), AVProPlayer.LocationOf(url));
        string inStreaming = Path.Combine(Application.StreamingAssetsFolder, "v.mp4");
        // An absolute path inside a known folder gets that folder's location instead of
        // AbsoluteOrUrl, and the path itself comes back unchanged.
        Assert.Equal((VideoLocation.StreamingAssets, inStreaming), AVProPlayer.LocationOf(inStreaming));
        string inPersistent = Path.Combine(Application.PersistentDataFolder, "v.mp4");
        Assert.Equal((VideoLocation.PersistentData, inPersistent), AVProPlayer.LocationOf(inPersistent));
    }

    [Fact]
    public void A_data_path_with_assets_inside_opens_its_file()
    {
        _player.url = "Assets/Movies/Assets/a.mp4";
        Host.RunFrame(Dt);
        Assert.Equal(new[] { "prepared" }, _calls);
        Assert.NotSame(Texture2D.Black, _player.mainTexture);
    }

    [Fact]
    public void Load_and_decode_failures_are_logged_and_reported()
    {
        _player.url = "/movies/none.mp4";
        Host.RunFrame(Dt);
        _player.url = "/movies/broken.mp4";
        // Play is needed for the refresh event. With no decoded frame to show, the event carries
        // the black texture.
        _player.Play();
        Host.RunFrame(Dt);
        // The numbers are the error enum cast to int: 100 for the file the backend does not know,
        // 200 for the one that cannot be decoded.
        Assert.Equal(new[] { "error 100", "error 200", "refresh black" }, _calls);
        Assert.Contains("LoadFailed", Infos());
        Assert.Contains("DecodeFailed", Infos());
        Assert.Same(Texture2D.Black, _player.mainTexture);
    }

    [Fact]
    public void Time_seeks_in_seconds_and_destroying_drops_subscribers()
    {
        _player.url = "/movies/story.mp4";
        Host.RunFrame(Dt);
        // At ten frames per second 0.3 s is frame 3, which the refresh below reports.
        _player.time = 0.3f;
        Assert.Equal(0.3f, _player.time, 3);
        _player.Play();
        _calls.Clear();
        Host.RunFrame(Dt);
        Assert.Equal(new[] { "refresh 3" }, _calls);

        // Destruction takes effect at the end of the frame.
        Engine.EngineObject.Destroy(_player);
        Host.RunFrame(Dt);
        // Cleared after the frame in which the destruction takes effect, since events may still
        // arrive during that frame.
        _calls.Clear();
        Host.RunFrames(3, Dt);
        Assert.Empty(_calls);
    }
}
