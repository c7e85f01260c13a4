/*
 * Walks from the game panel through the overview into the city in a real window and judges the
 * result by the pixels of saved pictures. A synthetic finger pans the overview and taps the gate
 * and the hall, while camera projections say where to touch and where to look in a picture. Read
 * samples the hero's torso before and after the wall in front fades, and again in the open;
 * CountColour checks that the demo camera's background stays in its own corner. Each part needs
 * the scene left by the one before.
 */
using ClientFramework;
using Engine;
using Xunit;
using Xunit.Abstractions;
using RlImage = Raylib_cs.Image;

namespace Client.Tests;

/// <summary>The city reached by the "World" button in a real window (under a virtual display); saved in "screenshots/".</summary>
public class CityWindowTests
{
    /// <summary>
    /// Receives the measured colours and counts, so a threshold that fails can be judged by its
    /// numbers.
    /// </summary>
    private readonly ITestOutputHelper _output;

    public CityWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void The_wall_over_the_hero_fades_toward_the_hero_and_the_hero_walks_into_the_open()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        using var run = new GameWindowRun("city-window");
        var window = run.OpenToGamePanel();
        var button = SceneObject.Find("GamePanel")!.Transform.Find("WorldButton")!.SceneObject;
        button.GetComponent<EventTriggerListener>()!.onUp!(button);

        // The overview, panned by a scripted finger; the picture is taken with the finger still down.
        Assert.True(window.RunUntil(() => SceneObject.Find("OverviewRoot/SignGate/SignGate") != null
            && SceneObject.Find("OverviewRoot/SignMarket/SignMarket") != null), "the overview is built");
        var finger = SyntheticInput.Install(window.Runtime);
        var rig = SceneObject.Find("OverviewRoot/OverviewRig")!;
        float startZ = rig.Transform.LocalPosition.Z;
        var p = new Vector2(640f, 200f);
        finger.TouchBegin(0, p);
        window.RunFrames();
        // Five moves of 16 pixels, each with its own frames, carry the finger from 200 to 280, so
        // the picture catches a drag in progress.
        for (int i = 0; i < 5; i++)
        {
            p.Y += 16f;
            finger.TouchMove(0, p);
            window.RunFrames();
        }
        window.Shot("overview-mid-pan.png");
        Assert.True(rig.Transform.LocalPosition.Z > startZ, "the drag pans the overview");
        finger.TouchEnd(0, p);
        window.RunFrames();
        var overviewCam = rig.Transform.Find("Camera")!.SceneObject.GetComponent<Camera>()!;
        // Projected only after the pan, because the drag has moved the camera and an earlier point
        // would miss the sign.
        var gate = overviewCam.WorldToScreenPoint(SceneObject.Find("OverviewRoot/SignGate")!.Transform.Position + new Vector3(0f, 2f, 0f));
        Assert.True(window.RunUntil(() => Time.GameTime > 1f));
        finger.TouchBegin(0, new Vector2(gate.X, gate.Y));
        window.RunFrames();
        finger.TouchEnd(0, new Vector2(gate.X, gate.Y));
        window.RunFrames();

        // Besides the models, this waits for an entry in transparentDic, the sign that the wall
        // has begun to fade. While there is no CameraFlow the comparison with null is false and
        // the wait goes on.
        Assert.True(window.RunUntil(() => SceneObject.Find("CityRoot/SpawnHero/SpawnHero") != null
            && SceneObject.Find("CityRoot/SpawnWall/SpawnWall") != null && CameraFlow.GetInstance()?.transparentDic.Count > 0), "the city is built");
        var hero = SceneObject.Find("CityRoot/SpawnHero/SpawnHero")!;
        var flow = CameraFlow.GetInstance()!;
        var cam = flow.SceneObject.GetComponent<Camera>()!;
        // A function rather than a value, since the hero walks later and each picture needs the
        // torso's current place, 1.1 units above the hero's origin.
        Vector3 Torso() => cam.WorldToScreenPoint(hero.Transform.TransformPoint(new Vector3(0f, 1.1f, 0f)));

        window.Shot("city-wall-start.png");
        var start = Read("city-wall-start.png", Torso());
        // All is true for an empty dictionary; the earlier wait for a first entry is what gives
        // this one something to measure.
        Assert.True(window.RunUntil(() => flow.transparentDic.Values.All(p => p.currentFadeTime >= flow.fadeInTime)), "the fade completes");
        window.RunFrames();
        window.Shot("city-wall-faded.png");
        var faded = Read("city-wall-faded.png", Torso());
        _output.WriteLine($"torso behind the wall: {start.R},{start.G},{start.B} → {faded.R},{faded.G},{faded.B}");
        _output.WriteLine($"torso at {Torso()}");
        // Compares how far blue exceeds red, so a plain change of brightness does not pass. From
        // an excess of 5 at the start, the faded picture must show more than 35.
        Assert.True(faded.B - faded.R > start.B - start.R + 30, $"the faded wall shows the blue hero: {start.R},{start.G},{start.B} → {faded.R},{faded.G},{faded.B}");

        var nav = hero.GetComponent<NavBehaviour>()!;
        // The walk is ordered directly instead of by a tap, so this part does not depend on ground
        // picking.
        nav.MoveTo(-6f, 0f, -6f);
        Assert.True(window.RunUntil(() => !nav.isMove), "the hero walks out");
        for (int i = 0; i < 3; i++) window.RunFrames();
        window.Shot("city-open.png");
        var open = Read("city-open.png", Torso());
        Assert.True(open.B > open.R + 25, $"the hero in the open: {open.R},{open.G},{open.B}");
        // With nothing left between camera and hero, no renderer may remain listed as faded.
        Assert.Empty(flow.transparentDic);

        // A tap on the hall opens its own panel; the demo camera flies in the bottom-right corner meanwhile.
        var hall = cam.WorldToScreenPoint(SceneObject.Find("CityRoot/SpawnHall")!.Transform.Position + new Vector3(0f, 2f, 0f));
        finger.TouchBegin(0, new Vector2(hall.X, hall.Y));
        window.RunFrames();
        finger.TouchEnd(0, new Vector2(hall.X, hall.Y));
        window.RunFrames();
        Assert.True(window.RunUntil(() => SceneObject.Find("BuildingPanel")?.ActiveSelf == true), "the building panel opens");
        for (int i = 0; i < 3; i++) window.RunFrames();
        window.Shot("city-building-panel.png");
        // The corner is the demo camera's: its own background shows in the corner's top band, and nowhere left of it.
        var corner = SceneObject.Find("CityRoot/DemoCamera")!.GetComponent<Camera>()!;
        var rect = corner.PixelRect;
        var sky = corner.BackgroundColor;
        // The band is 10 pixels high and ends 2 below the corner's top edge: with Y = 0 and a
        // height of 200 it covers rows 188 to 197. The second band is the same size, one width to
        // the left.
        int inside = CountColour("city-building-panel.png", rect.X, rect.Y + rect.Height - 12f, rect.Width, 10f, sky);
        int beside = CountColour("city-building-panel.png", rect.X - rect.Width, rect.Y + rect.Height - 12f, rect.Width, 10f, sky);
        _output.WriteLine($"demo background pixels in the corner's top band: {inside}, beside it: {beside}");
        Assert.True(inside > 50 && beside == 0, $"the demo camera draws into its corner: {inside} inside, {beside} beside");
    }

    // Pixels of a band (screen pixels, bottom-up) within a few levels of the colour.
    private static int CountColour(string name, float x, float y, float width, float height, Color colour)
    {
        var image = Raylib_cs.Raylib.LoadImage(Path.Combine(AppContext.BaseDirectory, "screenshots", name));
        try
        {
            int n = 0;
            for (int py = (int)y; py < (int)(y + height); py++)
                for (int px = (int)x; px < (int)(x + width); px++)
                {
                    // Row 0 of the band's coordinates is the picture's bottom row, so in a picture
                    // 720 high row 188 is read at 531.
                    var c = Raylib_cs.Raylib.GetImageColor(image, px, image.Height - 1 - py);
                    // The colour's channels run from 0 to 1 and are scaled to 255 first. A channel
                    // of 0.5 becomes 127.5 and accepts 122 to 133; all three must match.
                    if (Math.Abs(c.R - colour.R * 255f) < 6f && Math.Abs(c.G - colour.G * 255f) < 6f && Math.Abs(c.B - colour.B * 255f) < 6f) n++;
                }
            return n;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    // The bluest pixel of a small patch around the point, so an outline edge does not decide.
    // Screen points are bottom-up; picture rows are top-down.
    private static Raylib_cs.Color Read(string name, Vector3 screen)
    {
        var image = Raylib_cs.Raylib.LoadImage(Path.Combine(AppContext.BaseDirectory, "screenshots", name));
        try
        {
            // The centre pixel is the starting best, and only a strictly bluer one among the 81
            // around it replaces it.
            var best = Raylib_cs.Raylib.GetImageColor(image, (int)screen.X, image.Height - 1 - (int)screen.Y);
            for (int dy = -4; dy <= 4; dy++)
                for (int dx = -4; dx <= 4; dx++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, (int)screen.X + dx, image.Height - 1 - (int)screen.Y + dy);
                    if (c.B - c.R > best.B - best.R) best = c;
                }
            return best;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
