/*
 * Checks the story video and the cut-scene overlay by saving pictures of a real window and reading
 * pixels back from them. The test opens the client to its game panel, plays a generated one-colour
 * clip on a full-canvas image, then destroys it and builds the overlay tree. A story driver
 * receives text commands, with frames run before each picture so that it shows their result. The
 * small builders at the top place UI parts by fractions of their parent, and the pixel positions
 * sampled at the end depend on those fractions.
 */
using System.Diagnostics;
using ClientFramework;
using Engine;
using Engine.UI;
using Engine.Video;
using Xunit;
using Xunit.Abstractions;
using RlImage = Raylib_cs.Image;

namespace Client.Tests;

/// <summary>
/// A story video frame and the cut-scene overlay over the game's canvas, in a real window (under a virtual
/// display), driven through the command player; pictures saved in "screenshots/".
/// </summary>
public class CutsceneWindowTests
{
    private readonly ITestOutputHelper _output;

    public CutsceneWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// With zero offsets the rect is exactly the anchored fraction of its parent, so it scales with
    /// the canvas. For example, min (0, 0.88) and max (1, 1) give a full-width strip over the top
    /// 12 percent.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 min, Vector2 max)
    {
        var so = new SceneObject(name, parent);
        var rt = so.AddComponent<RectTransform>();
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return rt;
    }

    private static Text Label(string name, Transform parent, Vector2 min, Vector2 max)
    {
        var t = Rect(name, parent, min, max).SceneObject.AddComponent<Text>();
        t.FontSize = 26;
        t.Color = new Color(1f, 1f, 1f, 1f);
        t.Alignment = TextAnchor.MiddleCenter;
        return t;
    }

    private static void Fill(RectTransform rt, Color c) => rt.SceneObject.AddComponent<Image>().Color = c;

    /// <summary>
    /// The object names and nesting are a contract: the test looks parts up by paths such as
    /// "Top/Skip" and "Detail/Text (2)", so a rename here breaks those lookups.
    /// </summary>
    private static XuMuUI BuildOverlay(Transform canvas)
    {
        var root = Rect("XuMuUI", canvas, Vector2.Zero, Vector2.One).SceneObject;
        // The root stays inactive while the tree is built and is activated only once the children
        // and XuMuUI are in place, so the overlay never becomes active half built.
        root.SetActive(false);
        var black = new Color(0f, 0f, 0f, 1f);
        var top = Rect("Top", root.Transform, new Vector2(0f, 0.88f), Vector2.One);
        Fill(top, black);
        var skip = Rect("Skip", top.Transform, new Vector2(0.88f, 0.15f), new Vector2(0.98f, 0.85f));
        Fill(skip, new Color(0.8f, 0.2f, 0.2f, 1f));
        skip.SceneObject.AddComponent<Button>();
        Label("Text", skip.Transform, Vector2.Zero, Vector2.One).Value = "Skip";
        var bottom = Rect("Bottom", root.Transform, Vector2.Zero, new Vector2(1f, 0.12f));
        Fill(bottom, black);
        Label("Text", bottom.Transform, Vector2.Zero, Vector2.One);
        var center = Rect("Center", root.Transform, new Vector2(0.25f, 0.42f), new Vector2(0.75f, 0.58f));
        Label("Text", center.Transform, Vector2.Zero, Vector2.One).FontSize = 40;
        var detail = Rect("Detail", root.Transform, new Vector2(0.05f, 0.2f), new Vector2(0.35f, 0.8f));
        Fill(detail, new Color(0.1f, 0.1f, 0.3f, 0.9f));
        Rect("jq_xq", detail.Transform, Vector2.Zero, Vector2.One);
        // The order sets the position from top to bottom, not the number in the name. Each line is
        // a fifth of the card: index 0 spans 0.8 to 1, and index 4, "Text (1)", spans 0 to 0.2.
        string[] lines = { "Text", "Text (2)", "Text (5)", "Text (7)", "Text (1)" };
        for (int i = 0; i < lines.Length; i++)
            Label(lines[i], detail.Transform, new Vector2(0f, 0.8f - 0.2f * i), new Vector2(1f, 1f - 0.2f * i));
        var ui = root.AddComponent<XuMuUI>();
        root.SetActive(true);
        return ui;
    }

    /// <summary>
    /// Makes one second of a single colour at 320x180 and 10 frames a second, so the colour at the
    /// middle of the picture is known beforehand. It needs ffmpeg on the path.
    /// </summary>
    private static void MakeVideo(string path)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "color=c=0xE08020:s=320x180:r=10:d=1",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Draining the error pipe before waiting keeps ffmpeg from blocking on a full pipe. In the
        // next line the exit code is read only if the process has ended, because && stops at a
        // false left side.
        p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30000) && p.ExitCode == 0, "ffmpeg made the story video");
    }

    [SkippableFact]
    public void The_video_frame_bars_subtitle_centre_card_and_skip_button_draw()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        using var run = new GameWindowRun("cutscene-window");
        var window = run.OpenToGamePanel();
        var canvas = SceneObject.Find("Canvas")!.Transform;

        string video = Path.Combine(run.Root, "story.mp4");
        MakeVideo(video);
        var screen = Rect("StoryVideo", canvas, Vector2.Zero, Vector2.One);
        var raw = screen.SceneObject.AddComponent<RawImage>();
        var playback = screen.SceneObject.AddComponent<VideoPlayback>();
        playback.Backend = new FfmpegVideoBackend();
        Assert.True(playback.OpenVideoFromFile(VideoLocation.AbsoluteOrUrl, video));
        // The texture is null until a frame has been decoded, so it can be handed to the raw image
        // only after this wait.
        Assert.True(window.RunUntil(() => playback.Texture != null), "the first frame decodes");
        raw.Texture = playback.Texture;
        window.RunFrames();
        string videoShot = Path.Combine(AppContext.BaseDirectory, "screenshots", "cutscene-video.png");
        window.Shot("cutscene-video.png");
        var image = Raylib_cs.Raylib.LoadImage(videoShot);
        try
        {
            var c = Raylib_cs.Raylib.GetImageColor(image, image.Width / 2, image.Height / 2);
            // The clip is lossily compressed and stored as YUV, which shifts colours slightly;
            // each channel may therefore differ by up to 20 from E0, 80, 20.
            Assert.True(System.Math.Abs(c.R - 0xE0) <= 20 && System.Math.Abs(c.G - 0x80) <= 20 && System.Math.Abs(c.B - 0x20) <= 20,
                $"video frame colour {c.R},{c.G},{c.B}");
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when the colour check fails.
            Raylib_cs.Raylib.UnloadImage(image);
        }
        // Takes the video off the canvas so that the pictures that follow show the overlay without
        // it.
        EngineObject.Destroy(screen.SceneObject);

        var ui = BuildOverlay(canvas);
        // Hides the skip button first, so that its later appearance is a real change from hidden
        // to shown.
        ui.ShowSkip(false);
        var holder = new SceneObject("story", new SceneObject("JQ101").Transform);
        var driver = holder.AddComponent<XUMU_AniEvent>();
        // Only Dialogue and m_CenterContent get an entry; the other arrays are empty rather than
        // null. The UI commands below pass 0, the one valid index of those two arrays.
        driver.AllObject = Array.Empty<SceneObject>();
        driver.ModeName = driver.Ani = Array.Empty<string>();
        driver.Pos = driver.Rotation = Array.Empty<Vector3>();
        driver.Dialogue = new[] { "-1" };
        driver.m_CenterContent = new[] { "第一章 Chapter One" };
        window.RunFrames();
        driver.Init();
        driver.CloseLoading();
        driver.Commond("UI,0,yes");
        // The text id -1 has no text here: the subtitle is set directly to show the bar's text line.
        ui.Transform.Find("Bottom/Text")!.SceneObject.GetComponent<Text>()!.Value = "旁白：故事开始了。 The story begins.";
        window.RunFrames();
        window.Shot("cutscene-bars-subtitle.png");
        driver.Commond("UI,0,yes,c");
        window.RunFrames();
        window.Shot("cutscene-centre.png");
        driver.Commond("Detail,show,1,2,3,4,5");
        // The texts are set after the Detail command, so the picture shows these values whatever
        // the command put there.
        foreach (var (path, text) in new[] { ("Detail/Text", "Brakko"), ("Detail/Text (2)", "Warrior"), ("Detail/Text (5)", "North"),
            ("Detail/Text (7)", "Storm blade"), ("Detail/Text (1)", "Fast") })
            ui.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.Value = text;
        window.RunFrames();
        window.Shot("cutscene-detail.png");
        // Checked before the wait; otherwise a button that was visible all along would pass too.
        Assert.False(ui.Transform.Find("Top/Skip")!.SceneObject.ActiveSelf);
        Assert.True(window.RunUntil(() => ui.Transform.Find("Top/Skip")!.SceneObject.ActiveSelf, 10), "the skip button shows after 2 s");
        window.RunFrames();
        string skipShot = Path.Combine(AppContext.BaseDirectory, "screenshots", "cutscene-skip.png");
        window.Shot("cutscene-skip.png");
        _output.WriteLine("pictures: " + Path.GetDirectoryName(skipShot));
        image = Raylib_cs.Raylib.LoadImage(skipShot);
        try
        {
            // Four pixels below the top edge at mid-width lies in the black bar and well left of
            // the skip button, which starts at 88 percent of the width.
            var bar = Raylib_cs.Raylib.GetImageColor(image, image.Width / 2, 4);
            Assert.True(bar.R < 20 && bar.G < 20 && bar.B < 20, $"top bar {bar.R},{bar.G},{bar.B}");
            // The button covers 88 to 98 percent of the width and, inside the 12 percent bar,
            // about 1.8 to 10.2 percent of the height from the top. The point at 89 and 4 percent
            // is just inside its left edge, clear of the centred text.
            var skip = Raylib_cs.Raylib.GetImageColor(image, (int)(image.Width * 0.89f), (int)(image.Height * 0.04f));
            Assert.True(skip.R > 150 && skip.G < 100, $"skip button {skip.R},{skip.G},{skip.B}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
