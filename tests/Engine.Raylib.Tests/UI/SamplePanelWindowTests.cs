/*
 * Draws UI in a real window, saves a screenshot and judges the result by its pixels. One test
 * loads the sample panel from the checkout's content folder and checks its parts where their
 * RectTransforms say they stand; the other checks that an extra vertex channel reaches a custom
 * shader only on a canvas that asks for it. Both follow the same order: open the host, create the
 * runtime, size the screen, install the UI, build the scene, run a few frames, then read the
 * picture. The helpers turn transforms into screen rectangles and screen points into picture
 * pixels.
 */
using Engine;
using Engine.RaylibHost;
using Engine.Templates;
using Engine.UI;

using Xunit;
using Xunit.Abstractions;
using RlImage = Raylib_cs.Image;

namespace Engine.Raylib.Tests.UI;

/// <summary>The sample panel drawn in a real window (run under Xvfb), saved as a picture and checked where its parts stand.</summary>
public class SamplePanelWindowTests
{
    /// <summary>
    /// The colour expected where no UI is drawn; IsBackground compares against it with a small
    /// tolerance.
    /// </summary>
    private static readonly (byte R, byte G, byte B) Background = (24, 26, 32);
    private readonly ITestOutputHelper _output;

    public SamplePanelWindowTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public unsafe void Sample_panel_draws_its_image_frame_and_text()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "TestOutput");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "sample-panel.png");
        // Removes the picture of an earlier run, which would otherwise satisfy the File.Exists
        // check below. The directory has to exist first, as Delete throws on a missing one.
        File.Delete(shot);

        using var host = new Engine.RaylibHost.RaylibHost(new RaylibHostOptions { Title = "UI sample", Width = 1280, Height = 720, MaxFrames = 4, ScreenshotPath = shot, Resizable = false });
        host.Open();
        using var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        Screen.Resize(1280, 720);
        // BuiltIns.Root is static, so the finally block restores it even when an assertion fails.
        var oldRoot = BuiltIns.Root;
        try
        {
            RaylibUi.Install(host, runtime);
            BuiltIns.Root = Path.Combine(RepoPaths.Root, "content", "ui");
            var template = BuiltIns.Load<ObjectTemplate>("SamplePanel");
            Assert.NotNull(template);
            var panel = template!.Instantiate()!;
            Assert.Equal("SamplePanel(Clone)", panel.Name);
            // Returns once MaxFrames have run; the picture and the transforms are read only after
            // that, with host and runtime still open.
            host.Run(runtime);

            Assert.True(File.Exists(shot), "the screenshot was saved");
            _output.WriteLine("picture: " + shot);

            var frame = (RectTransform)panel.Transform.Find("Frame")!;
            var icon = (RectTransform)panel.Transform.Find("Frame/Icon")!;
            var title = (RectTransform)panel.Transform.Find("Frame/Title")!;
            var body = (RectTransform)panel.Transform.Find("Frame/Body")!;
            var masked = (RectTransform)panel.Transform.Find("Frame/MaskArea/MaskedText")!;
            var mask = (RectTransform)panel.Transform.Find("Frame/MaskArea")!;

            var image = Raylib_cs.Raylib.LoadImage(shot);
            try
            {
                // The checks below use screen coordinates as pixel positions, which holds only if
                // the picture has the window's size.
                Assert.Equal(1280, image.Width);
                // The icon's centre is its orange.
                var c = Pixel(image, Centre(icon));
                Assert.True(c.R > 200 && c.G > 100 && c.G < 180 && c.B < 80, $"icon centre {c.R},{c.G},{c.B}");
                // The grey material desaturates the red disc.
                var g = Pixel(image, Centre((RectTransform)panel.Transform.Find("Frame/GrayIcon")!));
                // The background (24, 26, 32) would itself pass as grey, with differences of 2 and
                // 6, so R > 40 is what proves that the icon was drawn.
                Assert.True(Math.Abs(g.R - g.G) < 8 && Math.Abs(g.G - g.B) < 8 && g.R > 40, $"grey icon {g.R},{g.G},{g.B}");
                // The frame covers its inside, away from the other parts, with its blue.
                var f = Pixel(image, Inside(frame, 0.5f, 0.42f));
                // The background is also bluer than red, 32 against 24, so the second condition is
                // needed to show that the frame covers it.
                Assert.True(f.B > f.R && !IsBackground(f), $"frame {f.R},{f.G},{f.B}");
                Assert.True(IsBackground(Pixel(image, new Vector2(20, 20))), "outside the frame is the window background");
                // Text: bright glyph pixels within the title and the body rects.
                Assert.True(BrightPixels(image, title) > 400, "title text drawn");
                Assert.True(BrightPixels(image, body) > 800, "body text drawn");
                // The masked text stops at the mask's right edge.
                var maskRect = ScreenRect(mask);
                Assert.True(BrightPixels(image, masked) > 100, "masked text drawn inside the mask");
                // Looks at a strip 200 pixels wide that starts 2 pixels past the mask's right
                // edge, at the mask's height. A single bright pixel there means that text escaped
                // the mask.
                Assert.Equal(0, BrightPixels(image, Rect.MinMaxRect(maskRect.XMax + 2, maskRect.YMin, maskRect.XMax + 200, maskRect.YMax)));
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            BuiltIns.Root = oldRoot;
            Engine.UI.Font.Default = null!;
        }
    }

    /// <summary>
    /// Takes the smallest and largest coordinates of the four corners, so the result does not
    /// depend on their order. The world coordinates are used as screen pixels unchanged.
    /// </summary>
    private static Rect ScreenRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    private static Vector2 Centre(RectTransform rt) => ScreenRect(rt).Center;

    /// <summary>
    /// Here u and v are fractions of the rectangle from its left and bottom edges, so (0.5, 0.42)
    /// is halfway across and a little below the middle.
    /// </summary>
    private static Vector2 Inside(RectTransform rt, float u, float v)
    {
        var r = ScreenRect(rt);
        return new Vector2(r.XMin + r.Width * u, r.YMin + r.Height * v);
    }

    // Screen points are bottom-up; picture rows are top-down.
    private static Raylib_cs.Color Pixel(RlImage image, Vector2 screen)
        => Raylib_cs.Raylib.GetImageColor(image, (int)screen.X, image.Height - 1 - (int)screen.Y);

    /// <summary>
    /// Each channel may differ by up to 5, so red from 19 to 29 still counts as background.
    /// </summary>
    private static bool IsBackground(Raylib_cs.Color c)
        => Math.Abs(c.R - Background.R) < 6 && Math.Abs(c.G - Background.G) < 6 && Math.Abs(c.B - Background.B) < 6;

    private static int BrightPixels(RlImage image, RectTransform rt) => BrightPixels(image, ScreenRect(rt));

    /// <summary>
    /// Counts pixels whose three channels are all above 200, which suits near-white text. The
    /// bounds are truncated to whole pixels, and the top and right edges are excluded.
    /// </summary>
    private static int BrightPixels(RlImage image, Rect r)
    {
        int n = 0;
        for (int y = (int)r.YMin; y < (int)r.YMax; y++)
        {
            for (int x = (int)r.XMin; x < (int)r.XMax; x++)
            {
                // A rectangle may reach outside the picture. Skipping those points keeps the
                // flipped row in Pixel between 0 and Height - 1.
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                var c = Pixel(image, new Vector2(x, y));
                if (c.R > 200 && c.G > 200 && c.B > 200) n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Passes the second texture coordinate on untouched. vertexPosition, vertexTexCoord2 and mvp
    /// are raylib's default names for these inputs, so renaming them here can break the binding.
    /// </summary>
    private const string Uv1Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        out vec2 uv1;
        void main()
        {
            uv1 = vertexTexCoord2;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Shows the channel as a colour, x as red and y as green, so a screenshot reveals what the
    /// shader received: (1, 0) gives pure red and (0, 0) gives black.
    /// </summary>
    private const string Uv1Fragment = """
        #version 330
        in vec2 uv1;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(uv1.x, uv1.y, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Writes a known value into each vertex of the graphic on the same object. It writes it
    /// whether or not the canvas passes the channel on, which is what the test compares.
    /// </summary>
    private sealed class Uv1Effect : MeshEffect
    {
        public override void ModifyMesh(UiMeshBuilder mesh)
        {
            var v = mesh.Vertices;
            for (int i = 0; i < v.Length; i++) v[i].Uv1 = new Vector2(1f, 0f);
        }
    }

    [Fact]
    public void Custom_shaders_read_the_extra_channels_their_canvas_switches_on()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "TestOutput");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "extra-channels.png");
        File.Delete(shot);
        using var host = new Engine.RaylibHost.RaylibHost(new RaylibHostOptions { Title = "UI channels", Width = 1280, Height = 720, MaxFrames = 3, ScreenshotPath = shot, Resizable = false });
        host.Open();
        using var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        Screen.Resize(1280, 720);
        RaylibUi.Install(host, runtime);
        var shader = Shader.Register("Test/Uv1", new[] { ShaderProperty.Texture("_MainTex") }, Uv1Vertex, Uv1Fragment);
        var material = new Material(shader, "Uv1");
        // Both quads share the material and the effect; only their canvas's ExtraChannels differ,
        // so a difference in colour must come from that switch.
        foreach (var (name, channels, x) in new[] { ("On", UiChannels.Uv1, -300f), ("Off", UiChannels.None, 300f) })
        {
            var so = new SceneObject(name);
            so.AddComponent<RectTransform>();
            so.AddComponent<Canvas>().ExtraChannels = channels;
            var item = new SceneObject(name + "Quad", so.Transform).AddComponent<RectTransform>();
            item.SizeDelta = new Vector2(200, 200);
            // The offset counts from the middle of the 1280-wide screen: 640 - 300 = 340 and 640 +
            // 300 = 940, the two points sampled below.
            item.AnchoredPosition = new Vector2(x, 0);
            item.SceneObject.AddComponent<Image>().Material = material;
            item.SceneObject.AddComponent<Uv1Effect>();
        }
        host.Run(runtime);
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            var on = Pixel(image, new Vector2(340, 360));
            var off = Pixel(image, new Vector2(940, 360));
            Assert.True(on.R > 240 && on.G < 10, $"uv1 switched on reads (1, 0): {on.R},{on.G},{on.B}");
            // Black also proves that the quad was drawn, because the bare background has channels
            // of 24 and more and would fail these limits.
            Assert.True(off.R < 10 && off.G < 10 && off.B < 10, $"uv1 switched off reads nothing: {off.R},{off.G},{off.B}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
            Engine.UI.Font.Default = null!;
        }
    }
}
