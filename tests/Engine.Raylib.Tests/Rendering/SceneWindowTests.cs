/*
 * Renders a few primitives through two cameras for three frames and checks single pixels of the
 * saved screenshot. Add builds each object and returns its renderer, whose bounds or transform
 * later give the world point to test. The main camera projects that point to the screen and Pixel
 * reads it from the picture. Both cameras share one pose, so the main camera's projection also
 * holds for the object that only the second one draws.
 */
using Engine;
using Engine.RaylibHost;
using Xunit;
using Xunit.Abstractions;
using RlImage = Raylib_cs.Image;

namespace Engine.Raylib.Tests.Rendering;

/// <summary>A small lit scene drawn in a real window (under Xvfb): ground, an outlined cel figure, a mirrored box, and a second camera over one layer.</summary>
public class SceneWindowTests
{
    private readonly ITestOutputHelper _output;

    public SceneWindowTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The layer decides which camera sees the object, since each camera's culling mask names a
    /// single layer; without an argument it lands on the main camera's.
    /// </summary>
    private static MeshRenderer Add(string name, PrimitiveType type, Material m, Vector3 pos, Vector3? scale = null, string layer = "Default")
    {
        var so = new SceneObject(name) { Layer = Layers.NameToLayer(layer) };
        so.Transform.Position = pos;
        so.Transform.LocalScale = scale ?? Vector3.One;
        so.AddComponent<MeshFilter>().SharedMesh = BuiltInMeshes.Get(type);
        var r = so.AddComponent<MeshRenderer>();
        r.SharedMaterial = m;
        return r;
    }

    [Fact]
    public void Lit_meshes_outlines_and_a_second_camera_by_mask()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "TestOutput");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "scene.png");
        // Keeps a picture from an earlier run from being judged in place of this one.
        File.Delete(shot);
        using var host = new Engine.RaylibHost.RaylibHost(new RaylibHostOptions { Title = "scene", Width = 1280, Height = 720, MaxFrames = 3, ScreenshotPath = shot, Resizable = false });
        host.Open();
        using var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        Screen.Resize(1280, 720);
        RaylibScene.Install(host);

        var sun = new SceneObject("sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();
        var ground = new Material(Shader.Find("Standard")!, "ground") { Color = new Color(0.3f, 0.6f, 0.3f, 1f) };
        var cel = new Material(Shader.Find("Tesmo771/Cel Shader")!, "cel") { Color = new Color(0.9f, 0.3f, 0.25f, 1f) };
        cel.SetFloat("_Outline", 3f);
        var box = new Material(Shader.Find("Standard")!, "box") { Color = new Color(0.3f, 0.4f, 0.9f, 1f) };
        var role = new Material(Shader.Find("Unlit/Texture")!, "role") { Color = new Color(1f, 0.9f, 0.1f, 1f) };
        Add("ground", PrimitiveType.Plane, ground, Vector3.Zero);
        var figure = Add("figure", PrimitiveType.Capsule, cel, new Vector3(0f, 1f, 0f));
        // The negative z scale reverses the triangles' winding. Unless culling allows for that,
        // the faces towards the camera vanish and the inside of the box shows.
        var mirrored = Add("mirrored", PrimitiveType.Cube, box, new Vector3(2.5f, 0.5f, 0f), new Vector3(1f, 1f, -1f));
        var hero = Add("hero", PrimitiveType.Sphere, role, new Vector3(-2.5f, 0.6f, 0f), layer: "Role");

        var mainObj = new SceneObject("main") { Tag = "MainCamera" };
        mainObj.Transform.Position = new Vector3(0f, 3f, -7f);
        mainObj.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        var main = mainObj.AddComponent<Camera>();
        main.CullingMask = Layers.Mask("Default");
        var roleObj = new SceneObject("roles");
        roleObj.Transform.Position = mainObj.Transform.Position;
        roleObj.Transform.Rotation = mainObj.Transform.Rotation;
        var roles = roleObj.AddComponent<Camera>();
        // The second camera is meant to draw over the first: clearing depth only keeps the main
        // picture, while the sphere is not hidden by what the main camera drew.
        roles.Depth = 1f;
        roles.CullingMask = Layers.Mask("Role");
        roles.ClearFlags = CameraClearFlags.Depth;
        // Raised 0.02 above the ground plane at y = 0, so the two do not compete for the same
        // depth.
        var line = DebugLines.Ellipse(new Vector3(0f, 0.02f, 0f), 2f, 1.5f, camera: main, color: new Color(1f, 1f, 1f, 1f));
        Assert.NotNull(line);

        host.Run(runtime);
        _output.WriteLine("picture: " + shot);
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // Lighting changes brightness, so the lit surfaces are judged by which channel leads,
            // not by exact colours.
            var g = Pixel(image, main.WorldToScreenPoint(new Vector3(-1.5f, 0f, 2.5f)));
            var f = Pixel(image, main.WorldToScreenPoint(figure.Bounds.Center));
            // Half a unit towards the camera from the box's centre: the middle of the unit cube's
            // near face.
            var m = Pixel(image, main.WorldToScreenPoint(mirrored.Transform.Position + new Vector3(0f, 0f, -0.5f)));
            var h = Pixel(image, main.WorldToScreenPoint(hero.Bounds.Center));
            Assert.True(g.G > g.R && g.G > g.B, $"ground lit green {g.R},{g.G},{g.B}");
            Assert.True(f.R > f.G + 40 && f.R > f.B + 40, $"figure red {f.R},{f.G},{f.B}");
            Assert.True(m.B > m.R && m.B > m.G, $"mirrored box front faces drawn {m.R},{m.G},{m.B}");
            // This material is unlit, so fixed limits work: its tint (1, 0.9, 0.1) is about (255,
            // 230, 26) in bytes.
            Assert.True(h.R > 200 && h.G > 180 && h.B < 80, $"role camera draws the role layer {h.R},{h.G},{h.B}");
            // The outline: just beside the figure's side the hull is dark.
            var side = main.WorldToScreenPoint(figure.Bounds.Center + new Vector3(0.5f, 0f, 0f));
            // Nine pixels across the edge are scanned because the outline's exact column is not
            // known. Each counts by its brightest channel, so a saturated red such as (200, 30,
            // 20) scores 200 and only a pixel dark in all three channels, such as (10, 12, 9) at
            // 12, gets under 50.
            int darkest = 255;
            for (int dx = -2; dx <= 6; dx++)
            {
                var c = Pixel(image, new Vector3(side.X + dx, side.Y, 0f));
                darkest = Math.Min(darkest, Math.Max(c.R, Math.Max(c.G, c.B)));
            }
            Assert.True(darkest < 50, $"outline dark beside the figure: {darkest}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    // Screen points are bottom-up; picture rows are top-down.
    private static Raylib_cs.Color Pixel(RlImage image, Vector3 screen)
        => Raylib_cs.Raylib.GetImageColor(image, (int)screen.X, image.Height - 1 - (int)screen.Y);
}
