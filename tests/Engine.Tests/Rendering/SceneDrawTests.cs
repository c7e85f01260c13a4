/*
 * Checks what each camera draws, in what order, and how cameras and canvases map to screen pixels.
 * The tests build a scene with the inherited helpers, run a host frame and compare the recorder's
 * entries, which name the camera and object of each draw. Camera draws are read from the last
 * frame, while overlay canvases and the particles under them have a separate list. These lists
 * describe the latest frame, so a change to the scene shows only after another frame has run.
 */
using Engine;
using Xunit;
using Engine.Particles;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class SceneDrawTests : SceneFixture
{
    [Fact]
    public void Cameras_draw_by_depth_and_only_their_mask_layers()
    {
        var mat = Lit();
        AddCube("ground", new Vector3(0f, -1f, 5f), mat);
        AddCube("hero", Vector3.Zero, mat, "Role");
        AddCube("fx", new Vector3(0f, 1f, 0f), mat, "FightEffect");
        AddCamera("main", 0f, Layers.Mask("Default", "Role"));
        // Bits 21 and 22 are set. Of the three objects only fx is expected here, so its layer is
        // one of those two.
        AddCamera("skill", 5f, 0x600000);
        AddCamera("roles", 1f, Layers.Mask("Role"));
        // Its depth of -1 would place it ahead of main, but a disabled camera adds no draws.
        AddCamera("off", -1f, -1).Enabled = false;

        // Cameras follow rising depth 0, 1, 5. Within main, hero at z 0 is nearer to the camera at
        // z -10 than ground at z 5, so it is drawn first.
        Assert.Equal(new[]
        {
            ("main", "hero"), ("main", "ground"),
            ("roles", "hero"),
            ("skill", "fx"),
        }, Drawn());
    }

    /// <summary>
    /// In each case the entries are listed in an order other than the expected one, so drawing in
    /// creation order would fail.
    /// </summary>
    public static TheoryData<string, string[]> OrderCases => new()
    {
        // name: kind/layer/order/z; expected drawing order
        { "opaque near first", new[] { "far:o:0:0:8", "near:o:0:0:2", "mid:o:0:0:5" } },
        { "transparent far first", new[] { "near:t:0:0:2", "far:t:0:0:8" } },
        { "sorting order beats distance", new[] { "front:t:0:1:1", "back:t:0:0:9" } },
        { "sorting layer beats order", new[] { "top:t:1:-5:5", "base:t:0:9:5" } },
        { "opaque before any transparent", new[] { "glass:t:0:-9:1", "wall:o:0:0:9" } },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void Draw_order_within_a_camera(string name, string[] entries)
    {
        _ = name;
        SortingLayers.Add("Default");
        // Added after Default, so Effects ranks above it: an object there with order -5 still
        // draws after a Default one with order 9.
        SortingLayers.Add("Effects");
        AddCamera("cam", 0f, -1);
        var parsed = entries.Select(e => e.Split(':')).ToList();
        foreach (var p in parsed)
        {
            var r = AddCube(p[0], new Vector3(0f, 0f, float.Parse(p[4])), p[1] == "o" ? Lit() : Clear());
            r.SortingLayerName = p[2] == "1" ? "Effects" : "Default";
            r.SortingOrder = int.Parse(p[3]);
        }
        // Rebuilds the expected order from the entries. False sorts before true, so opaque objects
        // lead, ordered by rising z with layer and order zeroed. Transparent ones go by layer,
        // then order, then falling z: z 2 and 8 become keys -2 and -8, which puts the far one
        // first. The camera looks along +z, so z can stand in for distance.
        var expected = parsed
            .OrderBy(p => p[1] == "t")
            .ThenBy(p => p[1] == "t" ? int.Parse(p[2]) : 0)
            .ThenBy(p => p[1] == "t" ? int.Parse(p[3]) : 0)
            .ThenBy(p => p[1] == "t" ? -float.Parse(p[4]) : float.Parse(p[4]))
            .Select(p => p[0]);
        Assert.Equal(expected, Drawn().Select(d => d.Object));
    }

    [Fact]
    public void A_camera_canvas_is_one_group_in_the_transparent_order_and_overlays_come_last()
    {
        var cam = AddCamera("cam", 0f, -1);
        // The farthest object still comes first, because opaque draws precede the transparent
        // group that holds the canvas.
        AddCube("wall", new Vector3(0f, 0f, 20f), Lit());
        // The two glass cubes share one position, so only their orders of -1 and 1 can place them
        // on either side of the canvas.
        AddCube("below", new Vector3(0f, 0f, 1f), Clear()).SortingOrder = -1;
        AddCube("above", new Vector3(0f, 0f, 1f), Clear()).SortingOrder = 1;
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var panel = new SceneObject("panel", canvasObject.Transform);
        panel.AddComponent<RectTransform>().SizeDelta = new Vector2(100f, 100f);
        panel.AddComponent<Image>();
        var overlay = new SceneObject("Overlay");
        overlay.AddComponent<RectTransform>();
        // No render mode is set on this canvas, and it is expected among the frame's overlays
        // rather than in the camera's draws.
        overlay.AddComponent<Canvas>();

        Assert.Equal(new[] { "wall", "below", "Canvas", "above" }, Drawn().Select(d => d.Object));
        Assert.Equal(SceneDrawKind.Canvas, Recorder.Of("Canvas").Single().Kind);
        Assert.Equal("Overlay", SceneRenderSystem.Current.Frame.Overlays.Single().Canvas.Name);
    }

    [Theory]
    [InlineData(11, new[] { "Overlay", "panel", "fx" })]
    [InlineData(10, new[] { "Overlay", "panel", "fx" })]   // an equal order draws over the canvas
    [InlineData(5, new[] { "Overlay", "fx", "panel" })]    // over the root canvas, under the panel's own
    [InlineData(-1, new[] { "fx", "Overlay", "panel" })]
    public void A_particle_under_an_overlay_canvas_sorts_among_its_canvases_in_screen_pixels(int order, string[] expected)
    {
        // This camera sees every layer, UI included, and still leaves the effect to the overlay pass.
        AddCamera("cam", 0f, -1);
        var overlay = new SceneObject("Overlay");
        overlay.AddComponent<RectTransform>();
        overlay.AddComponent<Canvas>();
        var panel = new SceneObject("panel", overlay.Transform);
        panel.AddComponent<RectTransform>().SizeDelta = new Vector2(100f, 100f);
        panel.AddComponent<Image>();
        var panelCanvas = panel.AddComponent<Canvas>();
        // With overriding on, the panel sorts by its own order of 10 instead of with the root
        // canvas, which lets an effect of order 5 fall between the two.
        panelCanvas.OverrideSorting = true;
        panelCanvas.SortingOrder = 10;
        var fx = new SceneObject("fx", overlay.Transform);
        fx.AddComponent<RectTransform>().AnchoredPosition = new Vector2(100f, 50f);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.RandomSeed = 3;
        ps.RateOverTime = 20f;
        // With no speed and no shape radius the particles stay on the emitter, so each corner lies
        // within half the size of 8, that is 4 pixels, of its centre.
        ps.StartSpeed = 0f;
        ps.StartSize = 8f;
        ps.ShapeRadius = 0f;
        var renderer = fx.AddComponent<ParticleRenderer>();
        renderer.SharedMaterial = EffectShaders.NewMaterial(null, "fx");
        renderer.SortingOrder = order;
        // Half a second at 20 per second gives about ten particles, so there are quads to check
        // when the frame is drawn.
        ps.Simulate(0.5f);

        Host.RunFrame();
        Assert.Equal(expected, Recorder.LastOverlay.Select(d => d.Object));
        Assert.DoesNotContain(Recorder.LastFrame, d => d.Object == "fx");
        // Square billboards in the canvas plane, centred on the effect's pixel position.
        var corners = Recorder.LastOverlay.Single(d => d.Object == "fx").Quads;
        var at = fx.Transform.Position;
        Assert.NotEmpty(corners);
        Assert.All(corners, c => Assert.True(MathF.Abs(c.X - at.X) <= 4.01f && MathF.Abs(c.Y - at.Y) <= 4.01f && c.Z == at.Z, c.ToString()));
        // Corners 0 and 2 lie on opposite sides in x, so their gap is the full particle size in
        // pixels.
        Assert.Equal(8f, corners[2].X - corners[0].X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_camera_with_a_rect_maps_its_view_into_that_part_of_the_screen(bool orthographic)
    {
        Screen.Resize(1280, 720);
        var corner = AddCamera("corner", 1f, -1, new Vector3(1f, 2f, -8f));
        corner.Orthographic = orthographic;
        corner.Transform.EulerAngles = new Vector3(10f, 20f, 0f);
        var full = AddCamera("full", 0f, -1, new Vector3(1f, 2f, -8f));
        full.Orthographic = orthographic;
        full.Transform.EulerAngles = new Vector3(10f, 20f, 0f);
        corner.Rect = new Rect(0.75f, 0.5f, 0.25f, 0.5f);

        // The rect holds fractions of the screen: 0.75 × 1280 = 960, 0.5 × 720 = 360, and a size
        // of 320 by 360. Its centre is therefore 960 + 160 = 1120 across and 360 + 180 = 540 up,
        // as expected below.
        Assert.Equal(new Rect(960f, 360f, 320f, 360f), corner.PixelRect);
        Assert.Equal(320f / 360f, corner.WidthToHeight, 5);
        // The point on the view's axis lands on the rect's centre; a ray from a rect pixel comes back to it.
        var ahead = corner.Transform.Position + corner.Transform.Forward * 10f;
        var centre = corner.WorldToScreenPoint(ahead);
        Assert.Equal(1120f, centre.X, 2);
        Assert.Equal(540f, centre.Y, 2);
        // The pixel lies inside the rect. Any distance along the ray in front of the camera would
        // do, since the points on it project to one pixel.
        var ray = corner.ScreenPointToRay(new Vector2(1000f, 400f));
        var back = corner.WorldToScreenPoint(ray.GetPoint(7f));
        Assert.Equal(1000f, back.X, 2);
        Assert.Equal(400f, back.Y, 2);
        // Its view is the full camera's narrowed to its own aspect: the same vertical extent.
        var top = full.WorldToScreenPoint(ahead + full.Transform.Up * 1.5f);
        var cornerTop = corner.WorldToScreenPoint(ahead + corner.Transform.Up * 1.5f);
        // Each height is measured from its own view's centre and divided by that view's height,
        // which makes the 720 and 360 pixel views comparable.
        Assert.Equal((top.Y - 360f) / 720f, (cornerTop.Y - 540f) / 360f, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_camera_under_a_mirrored_holder_looks_the_mirrored_way(float magnitude)
    {
        Screen.Resize(1280, 720);
        // A holder mirrored in z puts its lens in front of a role facing -z, and the lens must look back at it.
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(0f, 0f, 10.5f);
        holder.Transform.LocalScale = new Vector3(magnitude, magnitude, -magnitude);
        var lens = new SceneObject("lens");
        lens.Transform.SetParent(holder.Transform, false);
        // Dividing by the magnitude cancels the holder's scale. For magnitude 2, -1.325 × -2 =
        // 2.65, so the lens stands at z 10.5 + 2.65 = 13.15 in both cases.
        lens.Transform.LocalPosition = new Vector3(0f, 0f, -2.65f / magnitude);
        var cam = lens.AddComponent<Camera>();
        cam.CullingMask = -1;
        AddCube("caster", new Vector3(0f, 0f, 10.5f), Lit());

        Assert.True(cam.IsMirrored);
        Assert.Equal(13.15f, lens.Transform.Position.Z, 4);
        // The view direction follows the mirrored z axis, so it points back towards the holder.
        Assert.Equal(-1f, cam.ViewForward.Z, 5);
        var seen = cam.WorldToScreenPoint(new Vector3(0f, 0f, 10.5f));
        Assert.Equal(640f, seen.X, 2);
        Assert.Equal(360f, seen.Y, 2);
        // Depth is in world units: 13.15 - 10.5 = 2.65, untouched by the holder's scale.
        Assert.Equal(2.65f, seen.Z, 3);
        // Mirrored, not turned: world +x stays on the right of the picture.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1f, 0f, 10.5f)).X > 640f);
        var ray = cam.ScreenPointToRay(new Vector2(900f, 200f));
        var back = cam.WorldToScreenPoint(ray.GetPoint(2f));
        Assert.Equal(900f, back.X, 2);
        Assert.Equal(200f, back.Y, 2);
        Assert.True(ray.Direction.Z < 0f);

        Assert.Equal(new[] { ("lens", "caster") }, Drawn());
        Assert.True(SceneRenderSystem.Current.Frame.Cameras.Single().ViewMirrored);
        holder.Transform.LocalScale = Vector3.One;
        // The mirrored flag is read from the frame's camera data, so a new frame must run before
        // the changed scale shows there.
        Host.RunFrame();
        Assert.False(SceneRenderSystem.Current.Frame.Cameras.Single().ViewMirrored);
    }

    [Fact]
    public void A_camera_rect_is_clipped_to_the_screen_and_an_empty_one_draws_nothing()
    {
        var cam = AddCamera("cam", 0f, -1);
        AddCube("box", new Vector3(0f, 0f, 2f), Lit());
        // The rect spans 0.8 to 1.3 across and -0.2 to 0.3 up. Cut to the range 0 to 1, it keeps a
        // width of 0.2 and a height of 0.3; the comparison allows for float rounding.
        cam.Rect = new Rect(0.8f, -0.2f, 0.5f, 0.5f);
        var clipped = cam.Rect;
        Assert.Equal(new[] { 0.8f, 0f, 0.2f, 0.3f }, new[] { clipped.X, clipped.Y, clipped.Width, clipped.Height }, (a, b) => MathF.Abs(a - b) < 1e-5f);
        // A rect with a value that is not a number is ignored, and the camera goes on drawing with
        // the clipped one.
        cam.Rect = new Rect(float.NaN, 0f, 1f, 1f);
        Assert.Equal(clipped, cam.Rect);
        Assert.Equal(new[] { ("cam", "box") }, Drawn());
        // Zero width is accepted, unlike NaN, and the camera then draws nothing although it is
        // still enabled.
        cam.Rect = new Rect(0.5f, 0.5f, 0f, 0.5f);
        Assert.Empty(Drawn());
    }

    [Fact]
    public void Draws_record_material_shader_vertex_count_and_world_matrix()
    {
        AddCamera("cam", 0f, -1);
        var r = AddCube("box", new Vector3(1f, 2f, 3f), Lit("stone"));
        r.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        Host.RunFrame();
        var d = Recorder.Of("box").Single();
        // The cube has 24 vertices, four for each of its six faces, as each face needs its own
        // normals.
        Assert.Equal(("stone", "Standard", 24, SceneDrawKind.Mesh), (d.Material, d.Shader, d.VertexCount, d.Kind));
        Assert.Equal(r.Transform.LocalToWorldMatrix, d.Matrix);
        Assert.Equal(new Vector3(1f, 2f, 3f), r.Bounds.Center);
        // The cube is one unit wide, so a scale of 2 gives world bounds of 2 on each side.
        Assert.Equal(new Vector3(2f, 2f, 2f), r.Bounds.Size);
    }

    [Fact]
    public void A_transform_that_is_not_finite_skips_its_draw_with_one_log()
    {
        AddCamera("cam", 0f, -1);
        var r = AddCube("broken", Vector3.Zero, Lit());
        AddCube("fine", Vector3.One, Lit());
        r.Transform.Position = new Vector3(float.NaN, 0f, 0f);
        // Three frames run, yet one message is expected, so the problem is reported once rather
        // than on each frame.
        Host.RunFrames(3);
        Assert.Equal(new[] { "fine" }, Recorder.LastFrame.Select(d => d.Object));
        Assert.Single(Logs, l => l.Text.Contains("'broken'"));
    }

    [Fact]
    public void Debug_lines_draw_for_their_camera_until_destroyed()
    {
        var a = AddCamera("a", 0f, -1);
        AddCamera("b", 1f, -1);
        var line = DebugLines.Ellipse(Vector3.Zero, 2f, 1f, camera: a);
        DebugLines.Ellipse(Vector3.Zero, 1f, 1f, segments: 8, camera: null);
        Host.RunFrame();
        var drawn = Recorder.LastFrame.Where(d => d.Kind == SceneDrawKind.DebugLine).Select(d => (d.Camera, d.VertexCount)).ToList();
        // Only the line tied to camera a is drawn, with one vertex for each of its 60 default
        // segments. The line with a null camera shows under neither camera.
        Assert.Equal(new[] { ("a", 60) }, drawn);
        // The first point sits at the positive end of the x radius.
        Assert.Equal(new Vector3(2f, 0f, 0f), line.Points[0]);
        DebugLines.Destroy(line);
        // Destroying the same line twice must do no harm.
        DebugLines.Destroy(line);
        Host.RunFrame();
        Assert.DoesNotContain(Recorder.LastFrame, d => d.Kind == SceneDrawKind.DebugLine);
    }
}
