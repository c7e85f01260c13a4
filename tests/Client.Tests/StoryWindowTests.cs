/*
 * Plays the story once from the panel's button to its return to the panel, as a single chain of
 * stages. For each stage the test runs the window with RunUntil until a condition holds, saves a
 * picture, then checks a pixel or a text. The stages depend on each other: each wait starts where
 * the previous one left the running story, so they can't be reordered.
 * VideoPlayback.DefaultBackend is static state shared with other code, so it is saved first and
 * restored in the finally block.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Engine.Video;
using Xunit;
using Xunit.Abstractions;
using RlColor = Raylib_cs.Color;

namespace Client.Tests;

/// <summary>
/// The downloaded story in a real window (under a virtual display), started from the panel's "Story" entry:
/// pictures of the video with its subtitle, the bars with a subtitle, the skip button, the centre caption and
/// the detail card, saved in "screenshots/".
/// </summary>
public class StoryWindowTests
{
    private readonly ITestOutputHelper _output;

    public StoryWindowTests(ITestOutputHelper output) => _output = output;

    private static RlColor Pixel(string shot, float x, float y)
    {
        var image = Raylib_cs.Raylib.LoadImage(Path.Combine(AppContext.BaseDirectory, "screenshots", shot));
        try
        {
            return Raylib_cs.Raylib.GetImageColor(image, (int)(image.Width * x), (int)(image.Height * y));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Each channel is compared on its own and the limit is inclusive: with the default 24, an
    /// expected 0x2A (42) accepts 18 to 66.
    /// </summary>
    private static bool Near(RlColor c, int r, int g, int b, int tolerance = 24) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    /// <summary>
    /// A missing root or child counts as not shown, so this can be polled before the story has
    /// built its UI or after it is gone.
    /// </summary>
    private static bool Shown(string path) => SceneObject.Find("XuMuUI")?.Transform.Find(path)?.SceneObject.ActiveInHierarchy == true;

    private static string TextOf(string path) => SceneObject.Find("XuMuUI")?.Transform.Find(path)?.SceneObject.GetComponent<Text>()?.Value ?? "";

    [SkippableFact]
    public void The_story_draws_its_video_bars_subtitle_skip_button_caption_and_card()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        Skip.IfNot(FfmpegVideoBackend.IsAvailable(), "needs ffmpeg (scripts/setup.sh installs it)");
        var previous = VideoPlayback.DefaultBackend;
        try
        {
            using var run = new GameWindowRun("story-window");
            var window = run.OpenToGamePanel();
            Assert.True(window.RunUntil(() => SceneObject.Find("WidgetPanel") != null), "the widget panel is built");
            // Set before the button is pressed, so the backend is in place when the story starts
            // its video.
            VideoPlayback.DefaultBackend = new FfmpegVideoBackend();
            var button = SceneObject.Find("GamePanel")!.Transform.Find("StoryButton")!.SceneObject;
            button.GetComponent<EventTriggerListener>()!.onUp!(button);

            // The video, paused on a subtitled frame for the picture: its colour is the source's at that time.
            Assert.True(window.RunUntil(() => SceneObject.Find("StoryVideo")?.Transform.Find("Subtitle")?.SceneObject.GetComponent<Text>()?.Value.Length > 0),
                "the video shows its first subtitle");
            var player = SceneObject.Find("StoryVideo")!.GetComponent<AVProPlayer>()!;
            player.Pause();
            // Read after the pause, so the time belongs to the frame in the picture; it decides
            // which of two source colours is expected, with the change at 1.5 s.
            float at = player.time;
            window.Shot("story-video.png");
            var frame = Pixel("story-video.png", 0.5f, 0.45f);
            Assert.True(at < 1.5f ? Near(frame, 0x2A, 0x4F, 0x8F) : Near(frame, 0xC0, 0x7A, 0x28), $"video frame at {at:0.00} s: {frame.R},{frame.G},{frame.B}");
            player.Play();

            Assert.True(window.RunUntil(() => Shown("Bottom/Text") && TextOf("Bottom/Text").Length > 0), "the bars show a subtitle");
            window.Shot("story-bars-subtitle.png");
            Assert.True(Near(Pixel("story-bars-subtitle.png", 0.5f, 0.01f), 0, 0, 0, 12), "the top bar is black");
            // Must stay ahead of the next wait: hidden here and shown there proves that the button
            // appears later than the bars.
            Assert.False(Shown("Top/Skip"), "the skip button waits");

            Assert.True(window.RunUntil(() => Shown("Top/Skip"), 20), "the skip button shows after 2 s");
            window.Shot("story-skip.png");
            var skip = Pixel("story-skip.png", 0.925f, 0.06f);
            Assert.True(skip.R > 150 && skip.G < 100, $"skip button {skip.R},{skip.G},{skip.B}");

            Assert.True(window.RunUntil(() => Shown("Center"), 20), "the centre caption shows");
            window.Shot("story-centre.png");
            Assert.Equal("第一章 北境 · Chapter One: The North", TextOf("Center/Text"));

            Assert.True(window.RunUntil(() => Shown("Detail"), 20), "the detail card shows");
            window.Shot("story-detail.png");
            Assert.Equal("布拉克 Brakko", TextOf("Detail/Text"));
            var card = Pixel("story-detail.png", 0.2f, 0.75f);
            Assert.True(card.B > card.R && card.B > 40, $"detail card {card.R},{card.G},{card.B}");

            // Both halves are needed: the panel is active again and the story's own UI is gone.
            Assert.True(window.RunUntil(() => SceneObject.Find("GamePanel")?.ActiveSelf == true && SceneObject.Find("XuMuUI") == null, 30),
                "the story hands back to the panel");
            _output.WriteLine("pictures: " + Path.Combine(AppContext.BaseDirectory, "screenshots"));
        }
        finally
        {
            VideoPlayback.DefaultBackend = previous;
        }
    }
}
