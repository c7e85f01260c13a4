/*
 * Runs the story video surface against a synthetic decoder, with no real video file needed. Build
 * assembles the screen, its raw image, caption and player; the frames then let the screen write
 * the bundled bytes to a temporary file and open that path through the backend. The tests watch
 * the captions shown, the script calls and the errors, for a video that plays through and for ones
 * that cannot start. The backend, hook and log event are static, so Dispose restores them.
 */
using ClientFramework;
using Engine;
using Engine.Assets;
using Engine.UI;
using Engine.Video;
using Xunit;

namespace ClientFramework.Tests;

/// <summary>The story video surface: its bundled video on the raw image, the subtitle of the moment, one end call.</summary>
public class StoryVideoScreenTests : FrameworkFixture
{
    private const float Dt = 0.1f;
    /// <summary>
    /// Two subtitles with a gap between them, both inside the one-second test video. The first has
    /// two lines, which must reach the caption joined by a line break.
    /// </summary>
    private const string Srt = "1\n00:00:00,100 --> 00:00:00,300\n风雪\nSnow\n\n2\n00:00:00,500 --> 00:00:00,700\nGo\n";
    private readonly SyntheticVideoBackend _backend = new();
    private readonly IVideoBackend _previous = VideoPlayback.DefaultBackend;
    private readonly List<string> _calls = new();
    private readonly List<string> _errors = new();

    public StoryVideoScreenTests()
    {
        VideoPlayback.DefaultBackend = _backend;
        Util.CallFunctionHook = (name, args) => { _calls.Add(name); return null; };
        Log.MainThreadMessage += OnLog;
    }

    private void OnLog(LogEntry e)
    {
        if (e.Type == LogType.Error)
            _errors.Add(e.Text);
    }

    public override void Dispose()
    {
        Log.MainThreadMessage -= OnLog;
        Util.CallFunctionHook = null;
        VideoPlayback.DefaultBackend = _previous;
        base.Dispose();
    }

    /// <summary>
    /// Must name the file the screen itself extracts to: the synthetic backend knows a video only
    /// by this path.
    /// </summary>
    private static string ExtractedPath(string name) => Path.Combine(Application.TemporaryCacheFolder, "video", name);

    /// <summary>
    /// The image and the caption are not handed to the screen, which has to find them in its own
    /// hierarchy. A null videoName leaves the screen without a video asset.
    /// </summary>
    private (StoryVideoScreen Screen, RawImage Raw, Text Caption) Build(string? videoName, byte[]? bytes = null)
    {
        var root = new SceneObject("StoryVideo");
        var raw = root.AddComponent<RawImage>();
        var caption = new SceneObject("Subtitle", root.Transform).AddComponent<Text>();
        root.AddComponent<AVProPlayer>();
        var screen = root.AddComponent<StoryVideoScreen>();
        screen.Video = videoName == null ? null : new BinaryAsset(videoName, bytes ?? new byte[] { 1, 2, 3 });
        screen.Subtitles = new TextAsset("story.srt", System.Text.Encoding.UTF8.GetBytes(Srt));
        screen.CallbackModule = "Story";
        return (screen, raw, caption);
    }

    [Fact]
    public void The_video_plays_from_its_bundle_bytes_with_its_subtitles_and_calls_the_module_once_at_the_end()
    {
        // One second: ten frames at ten per second.
        _backend.Add(ExtractedPath("story101.mp4"), 4, 2, 10, 10);
        // Bytes unlike Build's default 1, 2, 3, so that reading the file back proves these were
        // the ones extracted.
        var (screen, raw, caption) = Build("story101.mp4", new byte[] { 7, 8, 9 });
        var seen = new List<string>();
        // 15 frames of 0.1 run half a second past the end of the video, long enough for a repeated
        // end call to show.
        for (int i = 0; i < 15; i++)
        {
            Host.RunFrame(Dt);
            // Keeps each caption once, in the order of first showing; the empty caption of the gap
            // is left out.
            if (caption.Value.Length > 0 && !seen.Contains(caption.Value))
                seen.Add(caption.Value);
            if (i == 2)
                Assert.Same(screen.GetComponent<AVProPlayer>()!.mediaPlayer!.Texture, raw.Texture);
        }

        Assert.Equal(new byte[] { 7, 8, 9 }, File.ReadAllBytes(ExtractedPath("story101.mp4")));
        Assert.Equal(new[] { "风雪\nSnow", "Go" }, seen);
        Assert.Equal(new[] { "Story.OnVideoEnd" }, _calls);
        Assert.True(screen.Ended);
        Assert.Equal("", caption.Value);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// Only "story.mp4" passes the name check and gets as far as the decoder. The others are
    /// stopped earlier: no asset at all, a parent-folder name, a blank in the name and a leading
    /// dot.
    /// </summary>
    public static TheoryData<string?, string> Failures => new()
    {
        { null, "no video" },
        { "story.mp4", "Video failed to load" },
        { "..", "is not a plain file name" },
        { "story 1.mp4", "is not a plain file name" },
        { ".hidden.mp4", "is not a plain file name" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_video_that_cannot_play_is_logged_and_the_module_is_told_once(string? name, string error)
    {
        // "story.mp4" is written but no decoder knows it, as with a corrupt file.
        var (screen, _, _) = Build(name);
        Host.RunFrames(5, Dt);

        // A failure ends the screen by the same call as a finished video, so scripts waiting for
        // the end are not left hanging.
        Assert.Equal(new[] { "Story.OnVideoEnd" }, _calls);
        Assert.True(screen.Ended);
        Assert.Contains(_errors, e => e.Contains(error));
    }
}
