/*
 * Opens a 1280 × 720 window, draws the same white text twice on one canvas, outlined at y 120 and
 * plain at y -120, and lets the host run to its frame limit so that a screenshot is left on disk.
 * Count then tallies red and white pixels in the band around either text. The plain label is the
 * control: red there would mean the colour did not come from the outline.
 */
using ClientFramework;
using Engine;
using Engine.RaylibHost;
using Engine.UI;
using Xunit;

namespace Client.Tests;

/// <summary>Outlined text drawn in a real window through the outline shader; saved in "screenshots/".</summary>
public class OutlineWindowTests
{
    [SkippableFact]
    public void OutlinedTextGetsARingOfTheOutlineColourAroundItsGlyphs()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        string dir = Path.Combine(LauncherRun.RepositoryRoot(), "screenshots");
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "outlined-text.png");
        // An older picture is removed first, so the later existence check can pass on this run's
        // file alone.
        File.Delete(shot);

        using var host = new RaylibHost(new RaylibHostOptions { Title = "Outline", Width = 1280, Height = 720, MaxFrames = 4, ScreenshotPath = shot, Resizable = false, TakeFocus = false });
        host.Open();
        using var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        Screen.Resize(1280, 720);
        try
        {
            RaylibUi.Install(host, runtime);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            Text Label(string name, float y)
            {
                var so = new SceneObject(name, canvas.Transform);
                var rt = so.AddComponent<RectTransform>();
                rt.SizeDelta = new Vector2(900, 120);
                rt.AnchoredPosition = new Vector2(0, y);
                var text = so.AddComponent<Text>();
                text.Value = "描边文字 Outline";
                text.FontSize = 72;
                text.Alignment = TextAnchor.MiddleCenter;
                text.Color = Color.White;
                return text;
            }
            var outlined = Label("Outlined", 120);
            Label("Plain", -120);
            var outline = outlined.SceneObject.AddComponent<OutlineEx>();
            outline.SetOutline(new Color(1f, 0f, 0f, 1f), 4);
            host.Run(runtime);

            Assert.True(File.Exists(shot), "the screenshot was saved");
            var image = Raylib_cs.Raylib.LoadImage(shot);
            try
            {
                // Labels are placed from the canvas centre, at height 360 of 720, so the outlined
                // one is looked for at 480 and the plain one at 240, bottom-up.
                var (redTop, whiteTop) = Count(image, 360 + 120);
                var (redBottom, whiteBottom) = Count(image, 360 - 120);
                Assert.True(whiteTop > 500 && whiteBottom > 500, $"both texts draw their glyphs: {whiteTop}, {whiteBottom}");
                Assert.True(redTop > 1000, $"the outlined text has a red ring: {redTop} red pixels");
                Assert.True(redBottom < 10, $"the plain text has none: {redBottom} red pixels");
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // Both are static and would outlive this runtime, so they are cleared even after a
            // failed assertion.
            OutlineEx.outLineMaterial = null;
            Font.Default = null!;
        }
    }

    /// <summary>Red and white pixels in the 900 × 120 band centred on screen height y (bottom-up).</summary>
    static (int Red, int White) Count(Raylib_cs.Image image, int y)
    {
        int red = 0, white = 0;
        for (int sy = y - 60; sy < y + 60; sy++)
        {
            for (int x = 190; x < 1090; x++)
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, x, image.Height - 1 - sy);
                // The thresholds leave room for smoothed edges; a pixel cannot count twice, since
                // red needs green under 60 and white needs it over 220. Pink blends such as
                // 255,128,128 count as neither.
                if (c.R > 200 && c.G < 60 && c.B < 60) red++;
                if (c.R > 220 && c.G > 220 && c.B > 220) white++;
            }
        }
        return (red, white);
    }
}
