/*
 * Runs a window for three frames with a component that issues one button and one label in its GUI
 * callback, then judges the screenshot by its pixels. The host is opened first, the runtime and UI
 * renderer are attached next, and Run must return before the picture is loaded. Count tallies
 * matching pixels, so the text checks need no exact glyph shapes.
 */
using Engine;
using Engine.RaylibHost;
using Xunit;
using Xunit.Abstractions;

namespace Engine.Raylib.Tests.Gui;

/// <summary>The debug GUI drawn in a real window (Xvfb): button boxes where their rects say, CJK text inside.</summary>
public class GuiWindowTests
{
    private sealed class Panel : Component
    {
        protected override void OnGui()
        {
            Engine.Gui.Button(new Rect(100, 100, 100, 100), "清理");
            Engine.Gui.Label(new Rect(400, 100, 300, 60), "切换场景", new GuiStyle { FontSize = 30, TextColor = Color.Yellow });
        }
    }

    private readonly ITestOutputHelper _output;

    public GuiWindowTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public unsafe void Buttons_and_labels_draw_at_their_top_left_rects()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "TestOutput");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "debug-gui.png");
        // A picture left by an earlier run would otherwise be read if this run saved none.
        File.Delete(shot);
        using var host = new Engine.RaylibHost.RaylibHost(new RaylibHostOptions { Title = "GUI", Width = 1280, Height = 720, MaxFrames = 3, ScreenshotPath = shot, Resizable = false });
        host.Open();
        using var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        Screen.Resize(1280, 720);
        RaylibUi.Install(host, runtime);
        new SceneObject("Debug").AddComponent<Panel>();
        host.Run(runtime);
        _output.WriteLine("picture: " + shot);
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // Button border at its top-left corner, the box fill off the text, nothing left of it.
            Assert.True(Count(image, 99, 140, 102, 160, c => c.R > 150 && c.G > 150) >= 20, "left border drawn");
            // Ten pixels in from both edges of the 100 to 200 box: past the border and clear of
            // the caption in the middle.
            var fill = Raylib_cs.Raylib.GetImageColor(image, 110, 110);
            Assert.True(fill.R > 40 && fill.R < 120 && fill.R != 24, $"fill {fill.R},{fill.G},{fill.B}");
            var outside = Raylib_cs.Raylib.GetImageColor(image, 95, 150);
            Assert.Equal((24, 26, 32), (outside.R, outside.G, outside.B));
            // The area stays inside the border, so bright border pixels cannot count as caption.
            Assert.True(Count(image, 110, 130, 190, 170, c => c.R > 200 && c.G > 200) > 10, "button caption drawn");
            Assert.True(Count(image, 400, 100, 700, 160, c => c.R > 200 && c.G > 200 && c.B < 80) > 100, "yellow label drawn");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// x1 and y1 are excluded: the border check's 99 to 102 by 140 to 160 covers 3 x 20 = 60
    /// pixels, and its minimum of 20 equals one column of full height.
    /// </summary>
    private static int Count(Raylib_cs.Image image, int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (test(Raylib_cs.Raylib.GetImageColor(image, x, y))) n++;
            }
        }
        return n;
    }
}
