/*
 * Builds a small story scene by hand, plays it with a fixed frame step and returns a log of the
 * command lines run, the script calls made and the errors logged. An opening clip sends Init,
 * ShowLoading and StopAnim to the driver; the hook stands for the scripts and closes the loading
 * screen three frames later, after which the logic clip sends its lines up to Exit. The test plays
 * the story twice and compares both logs, the first of them also with a golden file. Play
 * subscribes to static events and sets a static hook, so it must undo both even when an assertion
 * fails.
 */
using ClientFramework;
using Engine;
using Engine.Animation;
using Xunit;

namespace ClientFramework.Tests;

/// <summary>
/// A story cut-scene staged the way content lays it out ("JQ101", "JuQingCamera", actors, an opening and a logic
/// clip whose events reach the driver by name), played to its end; the command and callback log is golden.
/// </summary>
public class StoryCutsceneTests : FrameworkFixture
{
    private const float Dt = 0.05f;

    /// <summary>
    /// Seconds into the logic clip and the line sent then. "Fly,away" names no command and must
    /// leave only an error in the log, with the lines after it still running. Changing a time or a
    /// line here changes the golden file too.
    /// </summary>
    private static readonly (float At, string Line)[] Logic =
    {
        (0.1f, "Light,no"), (0.2f, "Active,1,yes"), (0.3f, "playAni,0,run,Loop"), (0.4f, "Move,0,2|0|0,2,0|90|0"),
        (0.6f, "UI,0,yes"), (0.9f, "Slow,yes,0.5"), (1.0f, "Music,yes,bg_story"), (1.1f, "Sound,jq101_voice"),
        (1.2f, "Time,0.5,1,1"), (1.4f, "UI,0,yes,c"), (1.6f, "Detail,show,1,2,3,4,5"), (1.8f, "Delay,0.3"),
        (2.0f, "Detail,no"), (2.1f, "Fly,away"), (2.2f, "UI,0,no"), (2.4f, "Exit"),
    };

    private List<string> Play()
    {
        var log = new List<string>();
        Action<string> onLine = l => log.Add("cmd " + l);
        Action<string> onCall = c => log.Add("lua " + c);
        XUMU_AniEvent.LineRun += onLine;
        CutsceneLua.Called += onCall;
        Log.MainThreadMessage += OnLog;
        void OnLog(LogEntry e)
        {
            if (e.Type == LogType.Error)
                log.Add("error " + e.Text);
        }
        try
        {
            Time.TimeScale = 1f;
            var ui = XuMuUITests.Build();
            var parent = new SceneObject("JQ101");
            var cam = new SceneObject("JuQingCamera", parent.Transform);
            cam.AddComponent<Camera>();
            var camAnim = cam.AddComponent<ClipPlayer>();
            // The camera clip must not start with the scene; it waits for the driver to start it
            // after loading.
            camAnim.PlayOnStart = false;
            camAnim.AddClip(new Clip("JQ101_camera", 3f));
            var actors = new[] { new SceneObject("hero"), new SceneObject("guide") };
            actors[0].AddComponent<ClipPlayer>().AddClip(new Clip("run", 1f));
            // Starts hidden so that the check at the end proves that "Active,1,yes" ran.
            actors[1].SetActive(false);

            var holder = new SceneObject("story", parent.Transform);
            var anim = holder.AddComponent<ClipPlayer>();
            var opening = new Clip("open", 1f);
            // Init comes before ShowLoading at the same time 0, because the driver refuses command
            // lines until it is initialised. StopAnim follows one frame step later.
            opening.AddEvent(0f, "Init");
            opening.AddEvent(0f, "ShowLoading");
            opening.AddEvent(0.05f, "StopAnim");
            anim.AddClip(opening);
            anim.Clip = opening;
            var logic = new Clip("event_101_1", 3f);
            foreach (var (at, line) in Logic)
                logic.AddEvent(at, "Commond", line);
            anim.AddClip(logic);
            var driver = holder.AddComponent<XUMU_AniEvent>();
            driver.AllObject = actors;
            driver.ModeName = new[] { "hero", "guide" };
            driver.Pos = new[] { Vector3.Zero, Vector3.Zero };
            driver.Rotation = new[] { Vector3.Zero, Vector3.Zero };
            driver.Ani = new[] { "run", "idle" };
            driver.Dialogue = new[] { "2001" };
            driver.m_CenterContent = new[] { "第一章" };

            // No frame has the number -1, so CloseLoading is not sent before the scripts were
            // asked to show the loading screen.
            int closeAt = -1;
            bool ended = false;
            // The scripts' side: the loading screen closes a few frames later and tells the driver by name.
            Util.CallFunctionHook = (name, args) =>
            {
                if (name == "SceneGuideManager.ShowLoading")
                    closeAt = Time.FrameCount + 3;
                if (name == "AnimJuQingManager.OnSceneEnd")
                    ended = true;
                // A text made from its id keeps the log the same whatever language tables are
                // present.
                return name == "TranslateTool.GetText" ? new object?[] { "字幕" + args[0] } : null;
            };
            // Up to 200 frames, ten seconds at this step, against a last line at 2.4 seconds; the
            // margin covers the loading wait and the slowed clock.
            for (int i = 0; i < 200 && !ended; i++)
            {
                Host.RunFrame(Dt);
                if (Time.FrameCount == closeAt)
                    holder.SendMessage("CloseLoading");
            }
            Assert.True(ended, string.Join("\n", log));
            Assert.False(ui.SceneObject.ActiveSelf);
            Assert.Equal(1f, Time.TimeScale);
            Assert.True(actors[1].ActiveSelf);
            // "Move,0,2|0|0,2,0|90|0" has rate 2, so the move takes half a scaled second and is
            // over well before Exit.
            Assert.Equal(new Vector3(2f, 0f, 0f), actors[0].Transform.LocalPosition);
            // The actors are not children of this parent; they go because the driver below it
            // destroys them.
            EngineObject.DestroyImmediate(parent);
            Assert.All(actors, a => Assert.False(a.IsAlive));
            return log;
        }
        finally
        {
            XUMU_AniEvent.LineRun -= onLine;
            CutsceneLua.Called -= onCall;
            Log.MainThreadMessage -= OnLog;
            Util.CallFunctionHook = null;
            // The texts the hook answered stay cached for later tests otherwise.
            QXLanguageSetting.ClearCaches();
        }
    }

    [Fact]
    public void The_story_plays_to_Exit_with_the_golden_log_on_every_run()
    {
        // State left over from the first run, such as a time scale or a cached text, would show as
        // a difference in the second log.
        var first = Play();
        var second = Play();
        // Line ends are made equal first, so the comparison does not depend on how the golden file
        // was checked out.
        string golden = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "story.golden.txt")).ReplaceLineEndings("\n");
        Assert.Equal(golden, string.Join("\n", first) + "\n");
        Assert.Equal(first, second);
    }
}
