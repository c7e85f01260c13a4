/*
 * Drives the stage by synthetic taps and judges the result from three sides: the log text, the
 * walking agent's state and the pixels of saved pictures. Tap presses and releases at a screen
 * point, Torso projects a spot on a figure to the screen, and Check saves a picture and looks for
 * blue there. The figure is tapped first, so that the missing path after it shows the later walk
 * was started by the ground tap.
 */
using ClientFramework;
using Engine;
using Xunit;
using Xunit.Abstractions;
using RlImage = Raylib_cs.Image;

namespace Client.Tests;

/// <summary>
/// Taps on the stage in a real window, from synthetic pointer input through the collider messages to the script:
/// a tap on a figure logs its name, a tap on the ground walks the other figure there. Pictures in "screenshots/".
/// </summary>
public class StageWalkWindowTests
{
    private readonly ITestOutputHelper _output;

    public StageWalkWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void A_tap_on_a_figure_logs_it_and_a_tap_on_the_ground_walks_the_other_figure_there()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        var logs = new List<string>();
        void Sink(LogEntry e)
        {
            // The event may be raised from any thread while the test reads the list, so writer and
            // reader share this lock.
            lock (logs) logs.Add(e.Text);
        }
        bool Logged(string text)
        {
            lock (logs) return logs.Any(l => l.Contains(text, StringComparison.Ordinal));
        }
        // Attached before the window opens and removed in the finally, after the run inside the
        // try has been disposed.
        Log.AnyThreadMessage += Sink;
        try
        {
            using var run = new GameWindowRun("stage-walk");
            var window = run.OpenToGamePanel();
            var stageButton = SceneObject.Find("GamePanel")!.Transform.Find("StageButton")!.SceneObject;
            stageButton.GetComponent<EventTriggerListener>()!.onUp!(stageButton);
            Assert.True(window.RunUntil(() => SceneObject.Find("StageRoot/SpawnBlue/figure_blue") != null && SceneObject.Find("StageRoot/SpawnRed/figure_red") != null
                && SceneObject.Find("StageRoot/SpawnGround/ground") != null && SceneObject.Find("StageBar") != null), "the stage is built");
            for (int i = 0; i < 4; i++) window.RunFrames();

            var cam = SceneObject.Find("StageRoot/StageCamera")!.GetComponent<Camera>()!;
            var blue = SceneObject.Find("StageRoot/SpawnBlue")!;
            var agent = blue.GetComponent<NavMeshAgent>()!;
            Assert.True(agent.IsOnNavMesh, "the blue figure stands on the walkable mesh");
            Vector3 Torso(SceneObject spawn) => cam.WorldToScreenPoint(spawn.Transform.TransformPoint(new Vector3(0f, 1.0f, 0f)));
            var input = SyntheticInput.Install(window.Runtime);
            void Tap(Vector3 screen)
            {
                var at = new Vector2(screen.X, screen.Y);
                // Press and release are separated by a run of frames, so the game can see the
                // pointer down before it goes up.
                input.Press(at);
                window.RunFrames();
                input.Release(at);
                window.RunFrames();
            }

            Tap(Torso(SceneObject.Find("StageRoot/SpawnRed")!));
            Assert.True(Logged("Stage: tapped figure_red"), "a tap on the red figure logs its name");
            Assert.False(agent.HasPath, "a tap on a figure walks nobody");

            var start = blue.Transform.Position;
            var startScreen = Torso(blue);
            var goal = new Vector3(-0.6f, 0f, -2.2f);
            var goalScreen = cam.WorldToScreenPoint(goal);
            Tap(goalScreen);
            Assert.True(Logged("Stage: figure_blue walks"), "a tap on the ground walks the other figure");

            // More than 0.8 from the start but with over 0.3 still to go: the picture that follows
            // is then taken mid-walk, not at either end.
            Assert.True(window.RunUntil(() => Distance2D(blue.Transform.Position, start) > 0.8f, 30), "the figure sets off");
            Assert.True(agent.RemainingDistance > 0.3f, "still on the way");
            var midScreen = Torso(blue);
            Check(window, "stage-walk-mid.png", midScreen, "mid-walk");

            // Being close is not enough; the speed must drop too, so the last picture shows a
            // figure at rest.
            Assert.True(window.RunUntil(() => Distance2D(blue.Transform.Position, goal) < 0.15f && agent.Velocity.Magnitude < 0.05f, 30), "the figure arrives at the tap");
            var endScreen = Torso(blue);
            Check(window, "stage-walk-arrived.png", endScreen, "arrived");
            // Screen distance from a torso to the tapped point. The torso is one unit above the
            // spawn's origin, so a gap remains even on arrival; the final check compares X alone,
            // which leaves that height out.
            float Gap(Vector3 s) => MathF.Sqrt((s.X - goalScreen.X) * (s.X - goalScreen.X) + (s.Y - goalScreen.Y) * (s.Y - goalScreen.Y));
            Assert.True(Gap(midScreen) < Gap(startScreen) - 20f && Gap(endScreen) < Gap(midScreen) - 20f,
                $"the figure's picture moves toward the tap: {startScreen} -> {midScreen} -> {endScreen}, tap at {goalScreen}");
            Assert.True(MathF.Abs(endScreen.X - goalScreen.X) < 25f, $"it stands over the tapped point: {endScreen.X} against {goalScreen.X}");
        }
        finally
        {
            Log.AnyThreadMessage -= Sink;
        }
    }

    private void Check(LauncherWindow window, string name, Vector3 torso, string when)
    {
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
        window.Shot(name);
        _output.WriteLine("picture: " + shot);
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // Blue must lead red by more than 40 and green by more than 20: 60,90,120 passes,
            // while a grey pixel fails.
            var p = Raylib_cs.Raylib.GetImageColor(image, (int)torso.X, image.Height - 1 - (int)torso.Y);
            Assert.True(p.B > p.R + 40 && p.B > p.G + 20, $"{when}: the blue figure is drawn where it stands: {p.R},{p.G},{p.B}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Distance on the ground plane, with height left out, so a mesh lying slightly above or below
    /// the goal does not count.
    /// </summary>
    private static float Distance2D(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}
