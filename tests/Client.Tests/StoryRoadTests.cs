/*
 * Plays the story from the panel's button and records what happens: command lines, script
 * callbacks, errors, subtitles and object states polled while frames run. PlayOnce makes one
 * complete recorded pass, and the golden test compares two of them; the other tests cut the story
 * short with the skip button or a damaged bundle. The tests share static events and the static
 * default video backend, so handlers are removed and the previous backend is put back in a
 * finally. StartStory changes that backend, so callers save it first.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Engine.Video;
using Xunit;

namespace Client.Tests;

/// <summary>
/// The downloaded story, end to end against the dev servers: the panel's "Story" entry, the subtitled video, the
/// cut-scene JQ101 played by its clips' command lines to "Exit", and back on the panel. The command and callback
/// log is golden and the same on two runs from an empty data folder.
/// </summary>
public class StoryRoadTests
{
    private sealed record Played(List<string> Log, List<string> Subtitles, Vector3 HeroAt, bool GuideShown);

    /// <summary>Up to the game panel with the ffmpeg backend, then the panel's "Story" entry pressed.</summary>
    private static SceneObject StartStory(HotUpdateRun run, bool start = true)
    {
        // Callers that had to act between the start and the button press have started the run
        // themselves and pass false.
        if (start)
        {
            run.Start();
            Assert.True(run.ScriptsRan());
        }
        // Set before the press, so the video screen opens with the ffmpeg backend; the caller
        // restores the earlier one.
        VideoPlayback.DefaultBackend = new FfmpegVideoBackend();
        var panel = run.GamePanel!;
        var button = panel.Transform.Find("StoryButton")!.SceneObject;
        button.GetComponent<EventTriggerListener>()!.onUp!(button);
        return panel;
    }

    private static Played PlayOnce()
    {
        var log = new List<string>();
        var subtitles = new List<string>();
        Action<string> onLine = l => log.Add("cmd " + l);
        Action<string> onCall = c => log.Add("lua " + c);
        void OnLog(LogEntry e)
        {
            if (e.Type is LogType.Error or LogType.Exception)
                lock (log) log.Add("error " + e.Text);
        }
        var previous = VideoPlayback.DefaultBackend;
        using var run = new HotUpdateRun();
        try
        {
            run.Start();
            Assert.True(run.ScriptsRan());
            // Attached after the scripts have run, so the log begins with the story and leaves
            // start-up calls out.
            XUMU_AniEvent.LineRun += onLine;
            CutsceneLua.Called += onCall;
            Log.MainThreadMessage += OnLog;
            var panel = StartStory(run, start: false);

            // The video: its subtitle lines show while it plays.
            Assert.True(run.RunUntil(() => SceneObject.Find("StoryVideo") != null), "the video screen opens");
            Assert.False(panel.ActiveSelf);
            var caption = SceneObject.Find("StoryVideo")!.Transform.Find("Subtitle")!.SceneObject.GetComponent<Text>()!;
            Vector3 heroAt = default;
            bool guideShown = false;
            // The condition doubles as a recorder: it samples the scene whenever it is polled.
            // Arguments are evaluated left to right, so the failure message joins the log as it
            // stands after the wait.
            Assert.True(run.RunUntil(() =>
            {
                // A line is stored at its first showing; the caption is read while the video
                // screen exists, and empty text is skipped.
                if (SceneObject.Find("StoryVideo") != null && caption.Value.Length > 0 && !subtitles.Contains(caption.Value))
                    subtitles.Add(caption.Value);
                // Overwritten while the hero exists, which leaves the last position seen before
                // the scene is unloaded.
                if (SceneObject.Find("JQ101/Hero") is { } hero)
                    heroAt = hero.Transform.LocalPosition;
                // Stays true once the guide was seen active, even if it is hidden later; a missing
                // guide counts as not shown.
                guideShown |= SceneObject.Find("JQ101/Guide")?.ActiveSelf == true;
                return run.LuaValue("Story.log[#Story.log]") == "end";
            }, 60), "the story ends: " + string.Join("\n", log));

            Assert.True(panel.ActiveSelf);
            Assert.Null(SceneObject.Find("XuMuUI"));
            Assert.True(run.RunUntil(() => SceneObject.Find("JQ101") == null), "the cut-scene is unloaded");
            Assert.Equal(1f, Time.TimeScale);
            log.Add("story " + run.LuaValue("table.concat(Story.log, ', ')"));
            return new Played(log, subtitles, heroAt, guideShown);
        }
        finally
        {
            XUMU_AniEvent.LineRun -= onLine;
            CutsceneLua.Called -= onCall;
            Log.MainThreadMessage -= OnLog;
            VideoPlayback.DefaultBackend = previous;
        }
    }

    [SkippableFact]
    public void The_story_entry_plays_the_video_and_the_cutscene_and_returns_to_the_panel_with_the_golden_log()
    {
        Skip.IfNot(FfmpegVideoBackend.IsAvailable(), "needs ffmpeg (scripts/setup.sh installs it)");
        var first = PlayOnce();
        var second = PlayOnce();

        Assert.Equal(new[]
        {
            "北境的风雪从未停过。\nThe snow of the north never stops.",
            "有人在等你。\nSomeone is waiting for you.",
        }, first.Subtitles);
        Assert.True(first.GuideShown);
        Assert.Equal(Vector3.Zero, first.HeroAt);
        // Line endings are normalised so a checkout with CRLF compares equal; the file must end
        // with one newline, as the joined log does below.
        var golden = File.ReadAllText(Path.Combine(LauncherRun.RepositoryRoot(), "tests", "Client.Tests", "golden", "story-road.txt")).ReplaceLineEndings("\n");
        Assert.Equal(golden, string.Join("\n", first.Log) + "\n");
        Assert.Equal(first.Log, second.Log);
    }

    [SkippableFact]
    public void The_skip_button_ends_the_story_once_and_no_line_runs_after_it()
    {
        Skip.IfNot(FfmpegVideoBackend.IsAvailable(), "needs ffmpeg (scripts/setup.sh installs it)");
        var log = new List<string>();
        Action<string> onLine = l => log.Add("cmd " + l);
        Action<string> onCall = c => log.Add("lua " + c);
        var previous = VideoPlayback.DefaultBackend;
        using var run = new HotUpdateRun();
        try
        {
            XUMU_AniEvent.LineRun += onLine;
            CutsceneLua.Called += onCall;
            var panel = StartStory(run);
            // Skipped while the scene runs slowed: the clock comes back to 1.
            Assert.True(run.RunUntil(() => SceneObject.Find("XuMuUI")?.Transform.Find("Top/Skip")?.SceneObject.ActiveInHierarchy == true
                && Time.TimeScale == 0.5f, 60), "the skip button shows");
            // Marks how much was logged up to the skip, start-up included, since the handlers were
            // attached before the run started.
            int lines = log.Count;

            SceneObject.Find("XuMuUI")!.Transform.Find("Top/Skip")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
            Assert.True(run.RunUntil(() => run.LuaValue("Story.log[#Story.log]") == "end"), "the story ends");
            // Extra frames give a leftover clip command the chance to show up; the two closing
            // callbacks must be the sole new lines.
            run.Launcher.Host.RunFrames(200);

            Assert.Equal(new[] { "lua SceneGuideManager.OnSceneEnd", "lua AnimJuQingManager.OnSceneEnd" }, log.Skip(lines));
            Assert.Equal(1f, Time.TimeScale);
            Assert.Null(SceneObject.Find("XuMuUI"));
            Assert.True(panel.ActiveSelf);
            Assert.Equal("false", run.LuaValue("Story.active"));
        }
        finally
        {
            XUMU_AniEvent.LineRun -= onLine;
            CutsceneLua.Called -= onCall;
            VideoPlayback.DefaultBackend = previous;
        }
    }

    [SkippableFact]
    public void A_broken_cutscene_bundle_is_logged_after_the_video_and_the_panel_returns()
    {
        Skip.IfNot(FfmpegVideoBackend.IsAvailable(), "needs ffmpeg (scripts/setup.sh installs it)");
        var errors = new List<string>();
        void OnLog(LogEntry e) { if (e.Type == LogType.Error) lock (errors) errors.Add(e.Text); }
        var previous = VideoPlayback.DefaultBackend;
        using var run = new HotUpdateRun();
        Log.AnyThreadMessage += OnLog;
        try
        {
            run.Start();
            Assert.True(run.ScriptsRan());
            // Damaged after the update has stored it and before the story loads it. Single throws
            // unless exactly one copy is found.
            var bundle = Directory.GetFiles(run.DataPath, "jq101.assetpk", SearchOption.AllDirectories).Single();
            File.WriteAllBytes(bundle, new byte[] { 1, 2, 3, 4 });
            var panel = StartStory(run, start: false);

            Assert.True(run.RunUntil(() => run.LuaValue("Story.log[#Story.log]") == "end"), "the story gives up");
            // The video still plays to its end, and the log goes straight to "end" with no
            // cut-scene entry between.
            Assert.Equal("video, video end, end", run.LuaValue("table.concat(Story.log, ', ')"));
            Assert.True(panel.ActiveSelf);
            lock (errors) Assert.Contains(errors, e => e.Contains("Story: the template story/jq101 StoryOverlay is missing"));
        }
        finally
        {
            Log.AnyThreadMessage -= OnLog;
            VideoPlayback.DefaultBackend = previous;
        }
    }
}
