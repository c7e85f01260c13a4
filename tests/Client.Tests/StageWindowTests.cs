/*
 * Enters the stage in a real window and checks the drawing by comparing saved pixels with world
 * points projected through the stage camera. With both cameras on, the ground must be green and
 * either figure must stand out from it; with the stage camera off, the ground must vanish while
 * the red figure stays, which shows that the role camera draws it. The back button then ends the
 * stage.
 */
using ClientFramework;
using Engine;
using Xunit;
using Xunit.Abstractions;
using RlImage = Raylib_cs.Image;

namespace Client.Tests;

/// <summary>The stage reached after the hot update by the "Stage" button, in a real window (under a virtual display); saved in "screenshots/".</summary>
public class StageWindowTests
{
    private readonly ITestOutputHelper _output;

    public StageWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void The_stage_draws_lit_outlined_figures_over_the_ground()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        using var run = new GameWindowRun("stage-window");
        var window = run.OpenToGamePanel();
        window.RunFrames();
        window.Shot("stage-button.png");

        var stageButton = SceneObject.Find("GamePanel")!.Transform.Find("StageButton")!.SceneObject;
        stageButton.GetComponent<EventTriggerListener>()!.onUp!(stageButton);
        Assert.True(window.RunUntil(() => SceneObject.Find("StageRoot/SpawnBlue/figure_blue") != null && SceneObject.Find("StageRoot/SpawnRed/figure_red") != null
            && SceneObject.Find("StageRoot/SpawnBuilding/building") != null && SceneObject.Find("StageBar") != null), "the stage is built");
        for (int i = 0; i < 4; i++) window.RunFrames();
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "stage.png");
        window.Shot("stage.png");
        _output.WriteLine("picture: " + shot);

        var cam = SceneObject.Find("StageRoot/StageCamera")!.GetComponent<Camera>()!;
        // For "red" the path becomes StageRoot/SpawnRed/figure_red. The offset is in the figure's
        // own space, so the point follows its position and turning.
        Vector3 Torso(string name) => cam.WorldToScreenPoint(SceneObject.Find($"StageRoot/Spawn{char.ToUpper(name[0]) + name[1..]}/figure_{name}")!
            .Transform.TransformPoint(new Vector3(0f, 1.45f, 0f)));
        var groundPoint = cam.WorldToScreenPoint(new Vector3(0f, 0f, -2.5f));

        // The name plate stands on the red figure's head point, placed each frame through the main camera.
        Assert.True(window.RunUntil(() => SceneObject.Find("NamePlate") != null, 10), "the name plate is shown");
        var plate = SceneObject.Find("NamePlate")!;
        var headPoint = cam.WorldToScreenPoint(SceneObject.Find("StageRoot/SpawnRed/figure_red")!.Transform.Find("root/Blood")!.Position);
        Assert.True(plate.GetComponent<UGUIFollowScene>()!.isFollowing, "the plate follows");
        // The plate's position is compared directly with screen pixels, three either way.
        Assert.InRange(plate.Transform.Position.X, headPoint.X - 3f, headPoint.X + 3f);
        Assert.InRange(plate.Transform.Position.Y, headPoint.Y - 3f, headPoint.Y + 3f);
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // The picture was saved before the wait for the name plate, while the torso points are
            // projected now, so camera and figures have to keep their places in between.
            var ground = Pixel(image, groundPoint);
            Assert.True(ground.G > ground.R && ground.G > ground.B, $"lit green ground {ground.R},{ground.G},{ground.B}");
            foreach (var name in new[] { "red", "blue" })
            {
                // The torso: a little above the figure's middle, where no limb swings across.
                var p = Pixel(image, Torso(name));
                // Summed over the three channels, the colour must be more than 90 away from the
                // ground: 180,60,50 against 60,120,50 gives 120 + 60 + 0 = 180.
                Assert.True(Math.Abs(p.R - ground.R) + Math.Abs(p.G - ground.G) + Math.Abs(p.B - ground.B) > 90, $"{name} figure over the ground at its centre: {p.R},{p.G},{p.B}");
                Assert.True(name == "red" ? p.R > p.B + 40 : p.B > p.R + 40, $"{name} figure colour {p.R},{p.G},{p.B}");
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }

        // With the scene camera off, what is left is the role camera's: the figures, and nothing of the ground.
        cam.Enabled = false;
        var rolesShot = Path.Combine(AppContext.BaseDirectory, "screenshots", "stage-roles-only.png");
        // Taken after the camera is switched off; Torso below still projects through the disabled
        // camera.
        window.Shot("stage-roles-only.png");
        image = Raylib_cs.Raylib.LoadImage(rolesShot);
        try
        {
            var empty = Pixel(image, groundPoint);
            // The same point that was green above; without the ground's draw its green must fall
            // below 60.
            Assert.True(empty.G < 60, $"no ground without the scene camera: {empty.R},{empty.G},{empty.B}");
            var red = Pixel(image, Torso("red"));
            Assert.True(red.R > red.B + 40, $"the role camera still draws the red figure: {red.R},{red.G},{red.B}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
        // Restored so that the way back starts from the stage as it was built.
        cam.Enabled = true;

        var back = SceneObject.Find("StageBar")!.Transform.Find("BackButton")!.SceneObject;
        back.GetComponent<EventTriggerListener>()!.onUp!(back);
        Assert.True(window.RunUntil(() => SceneObject.Find("StageRoot") == null), "back to the panel");
        window.Shot("stage-back.png");
    }

    // Screen points are bottom-up; picture rows are top-down.
    private static Raylib_cs.Color Pixel(RlImage image, Vector3 screen)
        => Raylib_cs.Raylib.GetImageColor(image, (int)screen.X, image.Height - 1 - (int)screen.Y);
}
