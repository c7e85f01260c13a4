/*
 * Checks moving and masked drawing by reading pixels back from saved window pictures. The test
 * first samples the game panel, then presses the stage button, takes two pictures with frames run
 * between them, and expects the fire, beam and runner areas to differ; with the fire paused, a
 * second pair must match there. Pixel and Differs turn bottom-up screen points into top-down
 * picture rows, and Near decides how far two colours may drift and still count as equal.
 */
using ClientFramework;
using Engine;
using Engine.Particles;
using Engine.UI;
using Xunit;
using Xunit.Abstractions;
using RlImage = Raylib_cs.Image;

namespace Client.Tests;

/// <summary>
/// The effects of the downloaded content in a real window: on the game panel a number in the code-point font and a
/// round mask over a picture; on the stage a fire of three systems, a beam stepping its sheet, a trail behind the
/// running skeletal figure. Pictures are saved in "screenshots/".
/// </summary>
public class StageEffectsWindowTests
{
    private readonly ITestOutputHelper _output;

    public StageEffectsWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void The_panel_masks_and_numbers_and_the_stage_shows_moving_effects()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        using var run = new GameWindowRun("stage-effects");
        var window = run.OpenToGamePanel();
        window.RunFrames();
        window.Shot("panel-effects.png");
        // Shot is given bare file names, and the pictures are loaded back from this folder, so the
        // two must agree on the place.
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");

        var panel = SceneObject.Find("GamePanel")!.Transform;
        var number = panel.Find("Number")!.SceneObject.GetComponent<Text>()!;
        Assert.True(number.FontForRendering.IsCodePointFont, "the number font is indexed by code point");
        // Six glyph quads of four vertices make 24.
        Assert.Equal(6 * 4, number.Mesh.VertexCount);
        var mask = (RectTransform)panel.Find("MaskCircle")!;
        var image = Raylib_cs.Raylib.LoadImage(Path.Combine(dir, "panel-effects.png"));
        try
        {
            var c = mask.Position;
            float half = mask.Rect.Width * mask.LossyScale.X / 2f;
            var inside = Pixel(image, c);
            // Six pixels in from the square's corner is still outside the circle: with half = 50
            // the point lies at (-44, -44), about 62 from the centre. The next sample is six
            // pixels beyond the square, so equal colours mean the mask cut the corner away.
            var corner = Pixel(image, c + new Vector3(-half + 6f, -half + 6f, 0f));
            var outside = Pixel(image, c + new Vector3(-half - 6f, -half - 6f, 0f));
            Assert.True(inside.R > 200 && inside.B < 90, $"the picture shows inside the round mask {inside.R},{inside.G},{inside.B}");
            Assert.True(Near(corner, outside), $"the mask's corner keeps the background: {corner.R},{corner.G},{corner.B} vs {outside.R},{outside.G},{outside.B}");
            // Reported in the output without an assertion.
            var numberCentre = Pixel(image, number.Transform.Position);
            _output.WriteLine($"number centre {numberCentre.R},{numberCentre.G},{numberCentre.B}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }

        var stageButton = panel.Find("StageButton")!.SceneObject;
        stageButton.GetComponent<EventTriggerListener>()!.onUp!(stageButton);
        Assert.True(window.RunUntil(() => SceneObject.Find("StageRoot/SpawnRed/figure_red") != null && SceneObject.Find("StageRoot/SpawnBlue/figure_blue") != null
            && SceneObject.Find("StageBar") != null), "the stage is built");
        for (int i = 0; i < 4; i++) window.RunFrames();
        window.Shot("stage-effects-a.png");
        // Frames must pass between the two pictures, or there would be no movement to compare.
        window.RunFrames();
        window.Shot("stage-effects-b.png");
        _output.WriteLine("pictures in " + dir);

        var cam = SceneObject.Find("StageRoot/StageCamera")!.GetComponent<Camera>()!;
        var flame = SceneObject.Find("StageRoot/Fire/Flame")!.GetComponent<ParticleSystem>()!;
        Assert.Equal(3, flame.GetComponentsInChildren<ParticleSystem>().Length);
        var fireAt = cam.WorldToScreenPoint(flame.Transform.Position + new Vector3(0f, 0.45f, 0f));
        var beamAt = cam.WorldToScreenPoint(new Vector3(0f, 1.35f, 0f));
        var runner = SceneObject.Find("StageRoot/RunnerRig/Runner")!.Transform;
        var a = Raylib_cs.Raylib.LoadImage(Path.Combine(dir, "stage-effects-a.png"));
        var b = Raylib_cs.Raylib.LoadImage(Path.Combine(dir, "stage-effects-b.png"));
        try
        {
            // One changed pixel in the 100 × 100 square is enough.
            Assert.True(Differs(a, b, fireAt, 50), "the fire moves between frames");
            Assert.True(Differs(a, b, beamAt, 12), "the beam steps its sheet");
            var beam = Pixel(a, beamAt);
            Assert.True(beam.G > 150, $"the beam is drawn between the figures {beam.R},{beam.G},{beam.B}");
            Assert.True(Differs(a, b, cam.WorldToScreenPoint(runner.Position + new Vector3(0f, 0.6f, 0f)), 90), "the figure runs and waves with its trail");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(a);
            Raylib_cs.Raylib.UnloadImage(b);
        }

        // Paused, the fire stands: two frames are equal where it burns (the runner is taken away meanwhile).
        runner.Parent!.SceneObject.SetActive(false);
        // Pause is called on the Flame system alone; anything still moving in the 60 × 60 square
        // compared below, its child systems included, fails the test.
        flame.Pause();
        window.RunFrames();
        window.Shot("stage-paused-a.png");
        window.RunFrames();
        window.Shot("stage-paused-b.png");
        a = Raylib_cs.Raylib.LoadImage(Path.Combine(dir, "stage-paused-a.png"));
        b = Raylib_cs.Raylib.LoadImage(Path.Combine(dir, "stage-paused-b.png"));
        try
        {
            Assert.False(Differs(a, b, fireAt, 30), "a paused fire stands still");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(a);
            Raylib_cs.Raylib.UnloadImage(b);
        }
    }

    /// <summary>
    /// Sums the red, green and blue differences and leaves alpha out: 10 + 10 + 9 = 29 is near, 10
    /// + 10 + 10 = 30 is not.
    /// </summary>
    private static bool Near(Raylib_cs.Color a, Raylib_cs.Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 30;

    /// <summary>
    /// Reports whether any pixel in the square around a bottom-up screen point changed, stopping at
    /// the first. The bounds come from a, so b must be at least as large; a square wholly off the
    /// picture gives false.
    /// </summary>
    private static bool Differs(RlImage a, RlImage b, Vector3 centre, int radius)
    {
        int cx = (int)centre.X, cy = a.Height - 1 - (int)centre.Y;
        // Clamped to the picture, so a point near the edge compares a smaller area.
        for (int y = Math.Max(0, cy - radius); y < Math.Min(a.Height, cy + radius); y++)
        {
            for (int x = Math.Max(0, cx - radius); x < Math.Min(a.Width, cx + radius); x++)
            {
                if (!Near(Raylib_cs.Raylib.GetImageColor(a, x, y), Raylib_cs.Raylib.GetImageColor(b, x, y))) return true;
            }
        }
        return false;
    }

    // Screen points are bottom-up; picture rows are top-down.
    private static Raylib_cs.Color Pixel(RlImage image, Vector3 screen)
        => Raylib_cs.Raylib.GetImageColor(image, (int)screen.X, image.Height - 1 - (int)screen.Y);
}
