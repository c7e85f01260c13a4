/*
 * Plays the map in a real window and judges the result partly by its pixels. The test goes from
 * the game panel through the overview to the map, holds the joystick for a while, and compares the
 * rock's place in two screenshots to see which way the map scrolled. It then places the wolf near
 * the hero and waits for it to run and attack. RockCentre reads the pictures that Shot has saved,
 * so each Shot must come before its measurement.
 */
using ClientFramework;
using Engine;
using Xunit;
using Xunit.Abstractions;

namespace Client.Tests;

/// <summary>The map in a real window (under a virtual display), reached through the overview's market sign; saved in "screenshots/".</summary>
public class MapWindowTests
{
    private readonly ITestOutputHelper _output;

    public MapWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void The_joystick_walks_the_hero_its_way_past_the_villagers_and_the_wolf_runs_at_it()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        using var run = new GameWindowRun("map-window");
        var window = run.OpenToGamePanel();
        var button = SceneObject.Find("GamePanel")!.Transform.Find("WorldButton")!.SceneObject;
        button.GetComponent<EventTriggerListener>()!.onUp!(button);
        Assert.True(window.RunUntil(() => SceneObject.Find("OverviewRoot/SignMarket/SignMarket") != null), "the overview is built");
        Assert.True(window.RunUntil(() => Time.GameTime > 1f));
        // From here on touches come from the test. Each RunFrames call runs a short batch of
        // frames, so a touch is seen as down before it is lifted.
        var finger = SyntheticInput.Install(window.Runtime);
        var overviewCam = SceneObject.Find("OverviewRoot/OverviewRig/Camera")!.GetComponent<Camera>()!;
        var sign = overviewCam.WorldToScreenPoint(SceneObject.Find("OverviewRoot/SignMarket")!.Transform.Position + new Vector3(0f, 2f, 0f));
        finger.TouchBegin(0, new Vector2(sign.X, sign.Y));
        window.RunFrames();
        finger.TouchEnd(0, new Vector2(sign.X, sign.Y));
        window.RunFrames();

        Assert.True(window.RunUntil(() => SceneObject.Find("MapRoot/Hero/mainRole") != null && ScrollCircleMap.GetInstance() != null
            && Enumerable.Range(1, 3).All(i => SceneObject.Find("NamePlate Villager1" + i) != null)), "the map is built");
        for (int i = 0; i < 10; i++) window.RunFrames();
        window.Shot("map-start.png");
        var rockBefore = RockCentre("map-start.png");

        // Up and to the right: the rock slides down and to the left as the hero steps the knob's way.
        var knob = new Vector2(1f, 1f).Normalized;
        var from = new Vector2(820f, 240f);
        finger.TouchBegin(0, from);
        window.RunFrames();
        finger.TouchMove(0, from + knob * 30f);
        window.RunFrames();
        var hero = SceneObject.Find("MapRoot/Hero")!;
        var startAt = hero.Transform.Position;
        float held = Time.GameTime;
        int n = 0;
        // The hold is timed by game time and not by a frame count, so its length does not depend
        // on how fast the window draws.
        while (Time.GameTime - held < 1.5f)
        {
            // The distance alternates between 80 and 81 pixels, so the finger moves on every pass
            // instead of resting on one point.
            finger.TouchMove(0, from + knob * (80f + n++ % 2));
            window.RunFrames();
        }
        Assert.True(ScrollCircleMap.GetInstance()!.SceneObject.ActiveSelf, "the joystick shows under the finger");
        // Taken while the finger is still down, because the joystick hides once the touch ends.
        window.Shot("map-joystick.png");
        var rockAfter = RockCentre("map-joystick.png");
        var walked = hero.Transform.Position - startAt;
        _output.WriteLine($"rock {rockBefore} → {rockAfter}; hero walked {walked}");
        // Pictures are top-down: the rock going down the screen means rows growing.
        var slide = new Vector2(rockAfter.X - rockBefore.X, -(rockAfter.Y - rockBefore.Y));
        Assert.True(slide.Magnitude > 20f, $"the map scrolls under the hero: {slide}");
        // Both vectors have length 1, so -1 means exactly opposite and -0.9 allows about 26
        // degrees of error. A rock going from (600, 300) to (500, 400) slides by (-100, -100),
        // which gives -1 against the knob.
        Assert.True(Vector2.Dot(slide.Normalized, knob) < -0.9f, $"the hero's way on screen is the knob's: the rock slid {slide}");
        finger.TouchEnd(0, from + knob * 80f);
        window.RunFrames();
        window.RunFrames();
        Assert.False(ScrollCircleMap.GetInstance()!.SceneObject.ActiveSelf);

        // The wolf, woken here rather than at the shrine, appears near the hero and runs at it.
        var wolf = SceneObject.Find("MapRoot/Wolf")!.GetComponent<MapMonster>()!;
        wolf.SetRandomBorn(hero.Transform);
        // The wolf has to be in its moving state and within 7 units of the hero in the same check,
        // so that the picture taken next shows both.
        bool OnScreenAndRunning()
        {
            var near = (wolf.Transform.Position - hero.Transform.Position).Magnitude < 7f;
            return wolf.navAgent!.fsmAgent!.fsm!.CheckCurrentState(FSMStat.Move) && near;
        }
        Assert.True(window.RunUntil(OnScreenAndRunning, 20), "the wolf runs at the hero in view");
        window.Shot("map-wolf.png");
        Assert.True(window.RunUntil(() => wolf.navAgent!.fsmAgent!.fsm!.CheckCurrentState(FSMStat.Attack), 20), "the wolf attacks");
    }

    // The centre of the grey rock pixels (the one rock in view at the start).
    private static Vector2 RockCentre(string name)
    {
        var image = Raylib_cs.Raylib.LoadImage(Path.Combine(AppContext.BaseDirectory, "screenshots", name));
        try
        {
            double sx = 0, sy = 0;
            int count = 0;
            // Starts 80 rows down, leaving the top strip out of the count, and samples every
            // second pixel both ways, a quarter of the area.
            for (int y = 80; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    // Accepts mid greys with a slight blue tint: (160, 162, 170) passes, while
                    // (90, 160, 70) fails on its red value.
                    if (c.R > 130 && c.R < 210 && Math.Abs(c.R - c.G) < 12 && c.B >= c.G && c.B - c.R < 25)
                    {
                        sx += x;
                        sy += y;
                        count++;
                    }
                }
            // Besides catching a picture without the rock, this keeps the division below from
            // running with a count of zero.
            Assert.True(count > 50, $"a rock in {name} ({count} grey pixels)");
            return new Vector2((float)(sx / count), (float)(sy / count));
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when the assertion throws.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
