using Engine;
using Xunit;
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
        AddCamera("skill", 5f, 0x600000);
        AddCamera("roles", 1f, Layers.Mask("Role"));
        AddCamera("off", -1f, -1).Enabled = false;

        Assert.Equal(new[]
        {
            ("main", "hero"), ("main", "ground"),
            ("roles", "hero"),
            ("skill", "fx"),
        }, Drawn());
    }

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
        SortingLayers.Add("Effects");
        AddCamera("cam", 0f, -1);
        var parsed = entries.Select(e => e.Split(':')).ToList();
        foreach (var p in parsed)
        {
            var r = AddCube(p[0], new Vector3(0f, 0f, float.Parse(p[4])), p[1] == "o" ? Lit() : Clear());
            r.SortingLayerName = p[2] == "1" ? "Effects" : "Default";
            r.SortingOrder = int.Parse(p[3]);
        }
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
        AddCube("wall", new Vector3(0f, 0f, 20f), Lit());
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
        overlay.AddComponent<Canvas>();

        Assert.Equal(new[] { "wall", "below", "Canvas", "above" }, Drawn().Select(d => d.Object));
        Assert.Equal(SceneDrawKind.Canvas, Recorder.Of("Canvas").Single().Kind);
        Assert.Equal("Overlay", SceneRenderSystem.Current.Frame.Overlays.Single().Canvas.Name);
    }

    [Fact]
    public void Draws_record_material_shader_vertex_count_and_world_matrix()
    {
        AddCamera("cam", 0f, -1);
        var r = AddCube("box", new Vector3(1f, 2f, 3f), Lit("stone"));
        r.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        Host.RunFrame();
        var d = Recorder.Of("box").Single();
        Assert.Equal(("stone", "Standard", 24, SceneDrawKind.Mesh), (d.Material, d.Shader, d.VertexCount, d.Kind));
        Assert.Equal(r.Transform.LocalToWorldMatrix, d.Matrix);
        Assert.Equal(new Vector3(1f, 2f, 3f), r.Bounds.Center);
        Assert.Equal(new Vector3(2f, 2f, 2f), r.Bounds.Size);
    }

    [Fact]
    public void A_transform_that_is_not_finite_skips_its_draw_with_one_log()
    {
        AddCamera("cam", 0f, -1);
        var r = AddCube("broken", Vector3.Zero, Lit());
        AddCube("fine", Vector3.One, Lit());
        r.Transform.Position = new Vector3(float.NaN, 0f, 0f);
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
        Assert.Equal(new[] { ("a", 60) }, drawn);
        Assert.Equal(new Vector3(2f, 0f, 0f), line.Points[0]);
        DebugLines.Destroy(line);
        DebugLines.Destroy(line);
        Host.RunFrame();
        Assert.DoesNotContain(Recorder.LastFrame, d => d.Kind == SceneDrawKind.DebugLine);
    }
}
