/*
 * Builds one scene of moving and still effects, saves the window at two frames ten apart, and
 * compares the two pictures. Motion is judged by Differs over a box that Region places around a
 * projected world point, while colours are read from the first picture through Pixel. Scene and UI
 * renderers are installed before Shots, so that their output is on screen when it saves. The
 * pictures are loaded only after Run has returned, and the camera is still needed then to project
 * the points.
 */
using Engine;
using Engine.Particles;
using Engine.RaylibHost;
using Engine.Skeletal;
using Engine.UI;
using Xunit;
using Xunit.Abstractions;

namespace Engine.Raylib.Tests.Particles;

/// <summary>Particles, a beam, a trail, a skeleton and a shaped mask drawn in a real window (under Xvfb).</summary>
public class EffectsWindowTests
{
    private readonly ITestOutputHelper _output;

    public EffectsWindowTests(ITestOutputHelper output) => _output = output;

    // Saves the window at chosen frames, after the scene and UI have drawn.
    private sealed class Shots : IWindowRenderer
    {
        private readonly Dictionary<int, string> _at;
        private int _frame;

        public Shots(Dictionary<int, string> at) => _at = at;

        public void Initialize() { }

        public void Draw()
        {
            // Counts this renderer's own Draw calls from 1, so key 30 means the thirtieth call,
            // whatever Time.FrameCount says.
            _frame++;
            if (_at.TryGetValue(_frame, out var path)) Engine.RaylibHost.RaylibHost.SaveScreenshot(path);
        }

        public void Shutdown() { }
    }

    [Fact]
    public void Effects_move_between_frames_a_paused_system_stands_and_a_round_mask_clips_its_corners()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "TestOutput");
        Directory.CreateDirectory(dir);
        string a = Path.Combine(dir, "effects-a.png"), b = Path.Combine(dir, "effects-b.png");
        using var host = new Engine.RaylibHost.RaylibHost(new RaylibHostOptions { Title = "effects", Width = 1280, Height = 720, MaxFrames = 40, Resizable = false });
        host.Open();
        using var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        Screen.Resize(1280, 720);
        RaylibScene.Install(host);
        RaylibUi.Install(host, runtime);
        // The second key equals MaxFrames, so lowering the frame limit below 40 would lose picture
        // b.
        host.AddRenderer(new Shots(new() { [30] = a, [40] = b }));

        var camObj = new SceneObject("main") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        // The corner check under the mask expects this black, so a brighter background would fail
        // it.
        cam.BackgroundColor = new Color(0f, 0f, 0f, 1f);

        var fire = Fire("fire", new Vector3(-4f, -1f, 0f), new Color(1f, 0.5f, 0.1f, 1f));
        var frozen = Fire("frozen", new Vector3(4f, -1f, 0f), new Color(0.2f, 0.6f, 1f, 1f));
        // Nothing else here pauses this system: the stand-still check relies on Simulate advancing
        // it one second, which fills it with particles, and then leaving it paused.
        frozen.Simulate(1f);

        var beam = new SceneObject("beam").AddComponent<LineRenderer>();
        beam.SharedMaterial = EffectShaders.NewMaterial(null, "beam");
        beam.StartColor = beam.EndColor = new Color(0.3f, 1f, 0.3f, 1f);
        beam.StartWidth = beam.EndWidth = 0.3f;
        // The beam is sampled at its middle, (0, 3, 0). The runner's path peaks at y = 1.5 + 0.5 =
        // 2, so its yellow trail stays below that point.
        beam.SetPositions(new[] { new Vector3(-3f, 3f, 0f), new Vector3(3f, 3f, 0f) });

        var runner = new SceneObject("runner");
        var trail = runner.AddComponent<TrailRenderer>();
        trail.SharedMaterial = EffectShaders.NewMaterial(null, "trail");
        trail.StartColor = new Color(1f, 1f, 0.2f, 1f);
        trail.StartWidth = 0.4f;
        trail.Time = 0.5f;

        var skeleton = new SceneObject("hero").AddComponent<SkeletonAnimation>();
        skeleton.SkeletonData = SkeletonData.Parse(System.Text.Encoding.UTF8.GetBytes(Figure), "figure");
        skeleton.AnimationName = "wave";
        skeleton.Transform.Position = new Vector3(0f, -2f, 0f);

        // A round mask over a red picture, bottom-left of the screen.
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<RectTransform>();
        canvasObj.AddComponent<Canvas>();
        // Offset from the screen centre (640, 360), this puts the mask's centre at (200, 200) and
        // its rect from 100 to 300 on both axes.
        var maskRt = Ui("mask", canvasObj.Transform, new Vector2(200f, 200f), new Vector2(-440f, -160f));
        maskRt.SceneObject.AddComponent<Image>().Sprite = Circle();
        maskRt.SceneObject.AddComponent<Mask>();
        // Twice the mask's size, the picture covers the whole mask rect, corners included, so a
        // black corner can only come from clipping by the circle.
        var picture = Ui("picture", maskRt, new Vector2(400f, 400f), Vector2.Zero).SceneObject.AddComponent<Image>();
        picture.Color = new Color(1f, 0f, 0f, 1f);

        // Added after Shots, so each move shows from the next frame on. At 0.1 radian a frame the
        // runner turns about one radian between the two pictures.
        host.AddRenderer(new ActionRenderer(() =>
        {
            float t = Time.FrameCount * 0.1f;
            runner.Transform.Position = new Vector3(MathF.Cos(t) * 3f, MathF.Sin(t) * 1.5f + 0.5f, 0f);
        }));
        host.Run(runtime);
        _output.WriteLine("pictures: " + a + ", " + b);

        var ia = Raylib_cs.Raylib.LoadImage(a);
        var ib = Raylib_cs.Raylib.LoadImage(b);
        try
        {
            Assert.True(Differs(ia, ib, Region(cam, fire.Transform.Position)), "the playing fire moves");
            Assert.False(Differs(ia, ib, Region(cam, frozen.Transform.Position)), "the paused system stands still");
            Assert.True(Differs(ia, ib, Region(cam, new Vector3(0f, -1.4f, 0f))), "the skeleton waves");
            var beamPixel = Pixel(ia, cam.WorldToScreenPoint(new Vector3(0f, 3f, 0f)));
            Assert.True(beamPixel.G > 150 && beamPixel.R < 150, $"beam green {beamPixel.R},{beamPixel.G},{beamPixel.B}");
            // Mask centre (200, 200) from the bottom-left: red inside the circle, background in the rect's corner.
            var inside = Pixel(ia, new Vector3(200f, 200f, 1f));
            // This point is 90 px left of and below the mask's centre, about 127 px away: inside
            // the rect but beyond the circle's radius of 100.
            var corner = Pixel(ia, new Vector3(110f, 110f, 1f));
            Assert.True(inside.R > 200 && inside.G < 60, $"picture inside the mask {inside.R},{inside.G},{inside.B}");
            Assert.True(corner.R < 20 && corner.G < 20 && corner.B < 20, $"background outside the round shape {corner.R},{corner.G},{corner.B}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(ia);
            Raylib_cs.Raylib.UnloadImage(ib);
        }
    }

    /// <summary>
    /// The wave keys only the arm bone, from -40 to 40 degrees at half a second and back to -40 at
    /// one second, so it ends in the pose it starts from. The body stays still, and movement of the
    /// figure comes from the arm alone.
    /// </summary>
    private const string Figure = """
        {"regions": {"body": [0, 0, 60, 120], "arm": [0, 0, 120, 24]},
         "bones": [{"name": "root"}, {"name": "arm", "parent": "root", "x": 30, "y": 100}],
         "slots": [{"name": "body", "bone": "root", "y": 60, "color": [0.9, 0.9, 0.9, 1]}, {"name": "arm", "bone": "arm", "x": 60, "color": [0.8, 0.2, 0.9, 1]}],
         "animations": {"wave": {"duration": 1, "bones": {"arm": {"rotate": [[0, -40], [0.5, 40], [1, -40]]}}}}}
        """;

    /// <summary>
    /// Both systems get the same settings and seed and differ in name, place and colour, so the
    /// contrast between moving and still comes from the Simulate call on one of them. At 40
    /// particles a second living one second each, about 40 are alive once a second has passed.
    /// </summary>
    private static ParticleSystem Fire(string name, Vector3 at, Color color)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        // Turns the emitter's z axis to the vertical; Region accordingly looks further above its
        // point than below it.
        go.Transform.Rotation = Quaternion.Euler(-90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.RandomSeed = 5;
        ps.StartColor = color;
        ps.StartLifetime = 1f;
        ps.StartSpeed = 2f;
        ps.StartSize = 0.6f;
        ps.RateOverTime = 40f;
        ps.ShapeRadius = 0.3f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        var r = go.AddComponent<ParticleRenderer>();
        r.SharedMaterial = EffectShaders.NewMaterial(null, name, EffectShaders.AdditiveName);
        return ps;
    }

    private static Sprite Circle()
    {
        const int n = 64;
        var tex = new Texture2D(n, n, name: "circle");
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // The half pixel measures from pixel centres, which keeps the circle symmetric.
                // With n = 64 the limit is 32 squared = 1024: pixel (0, 0) gives 2 x 31.5 squared
                // = 1984.5 and is transparent, pixel (32, 32) gives 0.5 and is opaque. Colour is
                // white throughout, so the shape lies in alpha alone.
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                px[y * n + x] = new Color32(255, 255, 255, (byte)(dx * dx + dy * dy <= n * n / 4f ? 255 : 0));
            }
        }
        tex.SetPixels32(px);
        tex.Apply();
        return Sprite.Create(tex, name: "circle");
    }

    private static RectTransform Ui(string name, Transform parent, Vector2 size, Vector2 pos)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// Gives a box in picture rows, top-down, 120 px above the point and 40 below. A screen point
    /// (640, 360) becomes (580, 240) to (700, 400). The 720 must match the window height.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1) Region(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        int x = (int)s.X, y = 720 - (int)s.Y;
        return (x - 60, y - 120, x + 60, y + 40);
    }

    /// <summary>
    /// One pixel whose summed channel difference exceeds 24 is enough: 8 per channel passes as
    /// equal, 9 per channel (27) does not. The box is clamped to the pictures, and one lying wholly
    /// outside them yields false.
    /// </summary>
    private static unsafe bool Differs(Raylib_cs.Image a, Raylib_cs.Image b, (int X0, int Y0, int X1, int Y1) r)
    {
        for (int y = Math.Max(0, r.Y0); y < Math.Min(a.Height, r.Y1); y++)
        {
            for (int x = Math.Max(0, r.X0); x < Math.Min(a.Width, r.X1); x++)
            {
                var pa = Raylib_cs.Raylib.GetImageColor(a, x, y);
                var pb = Raylib_cs.Raylib.GetImageColor(b, x, y);
                if (Math.Abs(pa.R - pb.R) + Math.Abs(pa.G - pb.G) + Math.Abs(pa.B - pb.B) > 24) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Screen y counts up from the bottom, so y = 0 reads the last row, 719 in a 720-row picture.
    /// The z component is ignored.
    /// </summary>
    private static Raylib_cs.Color Pixel(Raylib_cs.Image image, Vector3 screen) =>
        Raylib_cs.Raylib.GetImageColor(image, (int)screen.X, image.Height - 1 - (int)screen.Y);

    private sealed class ActionRenderer : IWindowRenderer
    {
        private readonly Action _each;

        public ActionRenderer(Action each) => _each = each;

        public void Initialize() { }

        public void Draw() => _each();

        public void Shutdown() { }
    }
}
