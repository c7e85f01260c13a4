/*
 * Draws the frame-rate label and the tools panel in a real window and judges them by counting
 * matching pixels in saved pictures. Each picture is taken once through Shot; Count then examines
 * regions of it, given as fixed button positions or as the rects ScreenRect derives from UI
 * objects. Positions assume a window 720 pixels high, so another size needs new numbers.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace Client.Tests;

/// <summary>The frame-rate label and the tools panel in a real window after the hot update; saved in "screenshots/".</summary>
public class DevToolsWindowTests
{
    [SkippableFact]
    public void TheFrameRateLabelAndTheToolsPanelAreDrawn()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        using var run = new GameWindowRun("Tools");
        var window = run.Window;
        Assert.True(run.ChooseEnglish(), "the first run shows the language chooser");

        // While the label or its text component is missing the chain gives null, which is not
        // equal to true, so the wait simply goes on.
        Assert.True(window.RunUntil(() => SceneObject.Find("FpsLabel")?.GetComponent<Text>()?.Value.Contains("FPS", StringComparison.Ordinal) == true), "the frame-rate label counts");
        var fps = (RectTransform)SceneObject.Find("FpsLabel")!.Transform;
        string fpsShot = Shot(window, "fps-label.png");
        var label = ScreenRect(fps);
        // Red glyphs inside the label's rect, in the lower left corner.
        Assert.True(Count(fpsShot, label, c => c.R > 180 && c.G < 80 && c.B < 80) > 150, "red frame-rate text drawn");
        // The bottom edge must lie within the last 40 of 720 pixels and the left edge within the
        // first 20.
        Assert.True(label.YMax > 680 && label.X < 20, "the label sits in the lower left corner: " + label);

        var button = SceneObject.Find("GamePanel")!.Transform.Find("ToolsButton")!.SceneObject;
        button.GetComponent<EventTriggerListener>()!.onUp!(button);
        Assert.True(window.RunUntil(() => Gui.LastFrameCalls.Count(c => c.Kind == GuiCallKind.Button) >= 5), "the tools panel is open");
        // Runs further frames so that the lists are laid out before the picture is taken.
        for (int i = 0; i < 3; i++)
            window.RunFrames();
        string toolsShot = Shot(window, "tools-panel.png");
        // Top-left corners of five buttons of 100 by 100 pixels, 110 apart: three in the upper row
        // and two in the lower.
        foreach (var (x, y) in new[] { (100, 100), (210, 100), (320, 100), (210, 210), (320, 210) })
        {
            var rect = new Rect(x, y, 100, 100);
            // The strip is 3 pixels wide and 60 high around the left edge, so a border one pixel
            // wide already gives the 60 bright pixels asked for.
            Assert.True(Count(toolsShot, new Rect(x - 1, y + 20, 3, 60), c => c.R > 150 && c.G > 150 && c.B > 150) >= 60, $"border of the button at {x},{y}");
            // Samples a 20 by 20 patch near the corner, away from the label: more than 300 of its
            // 400 pixels must have the fill colour.
            Assert.True(Count(toolsShot, new Rect(x + 4, y + 4, 20, 20), c => Math.Abs(c.R - 52) < 20 && Math.Abs(c.B - 60) < 20) > 300, $"fill of the button at {x},{y}");
            Assert.True(Count(toolsShot, new Rect(x + 5, y + 35, 90, 30), c => c.R > 200 && c.G > 200 && c.B > 200) > 15, $"label of the button at {x},{y}");
        }
        var tools = SceneObject.Find("ToolsPanel")!;
        foreach (var list in new[] { "VerticalList", "HorizontalList", "Accordion" })
        {
            var r = ScreenRect((RectTransform)tools.Transform.Find(list)!);
            Assert.True(Count(toolsShot, r, c => c.R > 200 && c.G > 200 && c.B > 200) > 100, list + " shows its cell texts");
        }
    }

    static string Shot(LauncherWindow window, string name)
    {
        window.Shot(name);
        return Path.Combine(AppContext.BaseDirectory, "screenshots", name);
    }

    // The rect in window pixels, top-left origin, through the canvas's world space.
    static Rect ScreenRect(RectTransform rt)
    {
        // Taking the extremes of the corners makes their order irrelevant. World y grows upwards
        // and picture y downwards, so the edges swap: world y 0 to 40 becomes 680 to 720.
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        float xMin = corners.Min(c => c.X), xMax = corners.Max(c => c.X), yMin = corners.Min(c => c.Y), yMax = corners.Max(c => c.Y);
        return Rect.MinMaxRect(xMin, 720 - yMax, xMax, 720 - yMin);
    }

    /// <summary>
    /// Counts pixels that pass the test, with right and bottom edges excluded: a rect at 99, 120 of
    /// size 3 by 60 covers x 99 to 101 and y 120 to 179. Parts outside the picture are skipped, so
    /// a rect that misses it gives 0.
    /// </summary>
    static int Count(string file, Rect r, Func<Raylib_cs.Color, bool> test)
    {
        var image = Raylib_cs.Raylib.LoadImage(file);
        try
        {
            int n = 0;
            for (int y = (int)r.Y; y < (int)r.YMax; y++)
            {
                for (int x = (int)r.X; x < (int)r.XMax; x++)
                {
                    if (x >= 0 && y >= 0 && x < image.Width && y < image.Height && test(Raylib_cs.Raylib.GetImageColor(image, x, y)))
                        n++;
                }
            }
            return n;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
