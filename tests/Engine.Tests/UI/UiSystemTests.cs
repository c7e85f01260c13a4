/*
 * Exercises mesh building, draw order, clipping, scaling and rebuild counts of the UI through the
 * Canvas, Host and Recorder inherited from the fixture. Apart from the pure scale calculation, a
 * test builds objects under the canvas, runs a frame, then reads back meshes, recorded draws or
 * raycast answers. The frame has to come first, because meshes and recorded draws are its output.
 * Expected positions follow from a 1280x720 screen whose centre (640, 360) is the origin for
 * centred elements. The nested mesh effect reports through a static list that its test clears
 * before use.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class UiSystemTests : UiFixture
{
    /// <summary>
    /// Filled by TraceEffect.ModifyMesh during a frame and read by the test afterwards. Being
    /// static, it can be reached from the nested effect without a test instance, but its entries
    /// also outlive a test, so it must be cleared before a frame whose calls are to be compared.
    /// </summary>
    private static readonly List<string> Trace = new();

    /// <summary>
    /// Component order decides what an effect sees: it receives the mesh as the effects before it
    /// left it. The shadow sits between two tracing effects here, so the change in vertex count
    /// shows when it ran.
    /// </summary>
    [Fact]
    public void Modifiers_run_in_component_order_and_shadows_draw_underneath()
    {
        var img = Add<Image>("img", new Vector2(10, 10));
        var first = img.SceneObject.AddComponent<TraceEffect>();
        first.Label = "first";
        var shadow = img.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(3, -3);
        shadow.EffectColor = new Color(1, 0, 0, 1);
        var second = img.SceneObject.AddComponent<TraceEffect>();
        second.Label = "second";
        // Drops whatever was recorded during setup, so the comparison covers the coming frame
        // alone.
        Trace.Clear();
        Host.RunFrame();

        // The plain quad has 4 vertices when the first effect runs. The shadow adds a displaced
        // copy, so the second effect sees 8.
        Assert.Equal(new[] { "first:4", "second:8" }, Trace);
        var mesh = img.Mesh;
        // The shadow's triangles come first, so they lie underneath.
        var under = mesh.GetVertex(mesh.Indices[0]);
        Assert.Equal(new Color32(255, 0, 0, 255), under.Color);
        // The quad's bottom-left corner (-5, -5) moved by the effect distance (3, -3) gives (-2,
        // -8).
        Assert.Equal(new Vector3(-2, -8, 0), under.Position);
        // A quad takes 6 indices, so index 6 is the first one of the second quad, the image itself
        // at its unshifted corner.
        var top = mesh.GetVertex(mesh.Indices[6]);
        Assert.Equal(new Vector3(-5, -5, 0), top.Position);

        // Outline after the shadow copies both: five times the shadowed mesh.
        img.SceneObject.AddComponent<Outline>();
        Host.RunFrame();
        // The outline keeps its input and adds four copies: 8 vertices become 40, and 2 quads of 6
        // indices become 60.
        Assert.Equal(8 * 5, img.Mesh.VertexCount);
        Assert.Equal(2 * 5 * 6, img.Mesh.IndexCount);

        // Disabling an effect rebuilds without it.
        shadow.Enabled = false;
        Host.RunFrame();
        // Without the shadow the outline starts from the plain quad again, so 4 vertices become
        // 20.
        Assert.Equal(4 * 5, img.Mesh.VertexCount);
    }

    /// <summary>
    /// Draws are recorded from bottom to top, depth first: an object, then its children, then its
    /// next sibling. That is why the child of "a" comes before "b" although it was added last.
    /// </summary>
    [Fact]
    public void Draw_list_follows_hierarchy_with_later_siblings_on_top()
    {
        var a = Add<Image>("a", new Vector2(10, 10));
        var b = Add<Image>("b", new Vector2(10, 10));
        Add<Image>("a-child", new Vector2(5, 5), parent: a.Transform);
        Host.RunFrame();
        Assert.Equal(new[] { "a", "a-child", "b" }, Recorder.LastFrame.Select(d => d.Object));
        // Moving "b" to the front of the sibling list makes it draw first, and so beneath the
        // whole "a" subtree.
        b.Transform.SiblingIndex = 0;
        Host.RunFrame();
        Assert.Equal(new[] { "b", "a", "a-child" }, Recorder.LastFrame.Select(d => d.Object));
        var draw = Recorder.LastFrame[0];
        Assert.Equal("Default UI Material", draw.Material);
        Assert.Equal("UI/Default", draw.Shader);
        Assert.Equal(4, draw.VertexCount);
        // The overlay canvas is centred on the 1280x720 screen, so (0, 0) local is (640, 360) in the world.
        Assert.Equal(new Vector3(640, 360, 0), draw.LocalToWorld.MultiplyPoint3x4(Vector3.Zero));
    }

    /// <summary>
    /// Nested rect masks combine by intersection, and a graphic that falls wholly outside the
    /// result yields no draw at all instead of one with an empty scissor.
    /// </summary>
    [Fact]
    public void Rect_masks_scissor_nested_descendants_and_cull_what_lies_outside()
    {
        var outer = Ui("outer", Canvas.Transform, new Vector2(200, 100));
        outer.SceneObject.AddComponent<RectMask>();
        // The offset (80, 0) puts inner's centre at (720, 360), so it spans y 210..510 and sticks
        // out of outer both to the right and vertically. The intersection therefore takes its left
        // edge from inner and its other edges from outer.
        var inner = Ui("inner", outer, new Vector2(100, 300), new Vector2(80, 0));
        inner.SceneObject.AddComponent<RectMask>();
        Add<Image>("inside", new Vector2(10, 10), new Vector2(-10, 0), inner);
        // Its centre lies at x 720 + 500 = 1220, still on the 1280 wide screen but far right of
        // the clip edge at 740. It is the masks that remove it, not the screen bounds.
        Add<Image>("outside", new Vector2(10, 10), new Vector2(500, 0), inner);
        var free = Add<Image>("free", new Vector2(10, 10), new Vector2(500, 0), inner);
        // Same place as "outside", so the flag is the one thing that differs: an unmaskable
        // graphic ignores both masks and is drawn with no scissor.
        free.Maskable = false;
        // Hangs directly under the canvas with no mask above it, so being off the screen is what
        // culls it.
        Add<Image>("parked", new Vector2(10, 10), new Vector2(100000, 100000));
        Host.RunFrame();

        var inside = Recorder.Of("inside").Single();
        // outer spans x 540..740, y 310..410; inner x 670..770 → the intersection.
        Assert.Equal(Rect.MinMaxRect(670, 310, 740, 410), inside.Scissor);
        Assert.Empty(Recorder.Of("outside"));
        Assert.Null(Recorder.Of("free").Single().Scissor);
        Assert.Empty(Recorder.Of("parked"));
        // At least "outside" and "parked" must be counted. The lower bound leaves room for other
        // culled graphics.
        Assert.True(UiSystem.Current.DrawLists[0].CulledCount >= 2);
    }

    /// <summary>
    /// Covers nesting of stencil masks: the depth of a draw counts the masks above it, and its
    /// scissor is narrowed to the masks' rects as well.
    /// </summary>
    [Fact]
    public void Stencil_masks_clip_to_their_graphic_and_hide_it_on_request()
    {
        var maskImage = Add<Image>("mask", new Vector2(50, 50));
        var mask = maskImage.SceneObject.AddComponent<Mask>();
        Add<Image>("content", new Vector2(100, 100), parent: maskImage.Transform);
        var nested = Add<Image>("nested", new Vector2(20, 20), parent: maskImage.Transform);
        // The nested image is both content of the outer mask and a mask itself, so hiding mask
        // graphics removes it from the draws while its child "deep" still appears.
        nested.SceneObject.AddComponent<Mask>();
        Add<Image>("deep", new Vector2(40, 40), parent: nested.Transform);
        Host.RunFrame();
        // The mask's own graphic is hidden unless asked for.
        Assert.Equal(new[] { "content", "deep" }, Recorder.LastFrame.Select(d => d.Object));
        mask.ShowMaskGraphic = true;
        nested.SceneObject.GetComponent<Mask>()!.ShowMaskGraphic = true;
        Host.RunFrame();
        Assert.Equal(new[] { "mask", "content", "nested", "deep" }, Recorder.LastFrame.Select(d => d.Object));
        // The 50x50 mask around (640, 360) spans 615..665 by 335..385. The 100x100 content is
        // larger, so the mask's rect is what limits it.
        Assert.Equal(Rect.MinMaxRect(615, 335, 665, 385), Recorder.Of("content").Single().Scissor);
        Assert.Equal(1, Recorder.Of("content").Single().StencilDepth);
        Assert.Equal(2, Recorder.Of("deep").Single().StencilDepth);
        // The 20x20 nested mask lies wholly inside the outer one, so the intersection is its own
        // rect, 630..650 by 350..370.
        Assert.Equal(Rect.MinMaxRect(630, 350, 650, 370), Recorder.Of("deep").Single().Scissor);

        mask.ShowMaskGraphic = false;
        Host.RunFrame();
        Assert.Empty(Recorder.Of("mask"));
        // Hiding the mask's graphic again must not take the masked content away with it.
        Assert.Single(Recorder.Of("content"));
    }

    /// <summary>
    /// Groups act on everything below them: alpha values multiply along the path to the root, and
    /// one blocking switch turned off refuses hits for the whole subtree.
    /// </summary>
    [Fact]
    public void Canvas_groups_multiply_alpha_and_block_hits()
    {
        var group = Ui("group", Canvas.Transform, new Vector2(100, 100));
        var g = group.SceneObject.AddComponent<CanvasGroup>();
        g.Alpha = 0.5f;
        var inner = Ui("inner", group, new Vector2(100, 100));
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = Add<Image>("img", new Vector2(100, 100), parent: inner);
        Host.RunFrame();
        // Two nested groups at 0.5 give 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, Recorder.Of("img").Single().Alpha, 4);

        var centre = new Vector2(640, 360);
        Assert.True(img.Raycast(centre, null));
        // The image spans x 590..690, so 800 misses it by geometry alone.
        Assert.False(img.Raycast(new Vector2(800, 360), null));
        // No frame runs between these changes and the raycasts, so the flags have to be read at
        // the time of the call.
        g.BlocksRaycasts = false;
        Assert.False(img.Raycast(centre, null));
        // Restores the group first, so that the next refusal can come from the graphic's own flag
        // and nothing else.
        g.BlocksRaycasts = true;
        img.RaycastTarget = false;
        Assert.False(img.Raycast(centre, null));

        // A product of zero leaves nothing visible, and the graphic is dropped from the draws.
        g.Alpha = 0f;
        Host.RunFrame();
        Assert.Empty(Recorder.Of("img"));
    }

    /// <summary>
    /// Hit testing honours the same clip as drawing. The image spans x 540..740 but its clip only
    /// 615..665, so a hit at 700 is refused until the image stops being maskable.
    /// </summary>
    [Fact]
    public void Masks_refuse_hits_outside_their_rect()
    {
        var clip = Ui("clip", Canvas.Transform, new Vector2(50, 50));
        clip.SceneObject.AddComponent<RectMask>();
        var img = Add<Image>("img", new Vector2(200, 200), parent: clip);
        Host.RunFrame();
        Assert.True(img.Raycast(new Vector2(640, 360), null));
        Assert.False(img.Raycast(new Vector2(700, 360), null));
        img.Maskable = false;
        Assert.True(img.Raycast(new Vector2(700, 360), null));
    }

    /// <summary>
    /// The width ratio 1280/800 is 1.6 and the height ratio 720/600 is 1.2; match 0 takes the
    /// first, match 1 the second. Halfway in log space is the geometric mean, sqrt(1.6 * 1.2) =
    /// 1.38564, where a linear blend would give 1.4.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1.6f)]
    [InlineData(1280, 720, 1f, 1.2f)]
    [InlineData(1280, 720, 0.5f, 1.38564f)]
    [InlineData(800, 600, 0.5f, 1f)]
    public void Scaler_blends_width_and_height_in_log_space(int w, int h, float match, float scale)
    {
        Assert.Equal(scale, CanvasScaler.ComputeScale(new Vector2(w, h), new Vector2(800, 600), match), 4);
    }

    /// <summary>
    /// On a 1280x720 screen a 640x360 reference gives scale 2. Rect sizes are then in reference
    /// units while world corners stay in screen pixels.
    /// </summary>
    [Fact]
    public void Scaled_overlay_canvas_covers_the_screen_in_reference_units()
    {
        var scaler = Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640, 360);
        var fill = Ui("fill", Canvas.Transform, Vector2.Zero);
        // Anchors at (0, 0) and (1, 1) with a zero size delta stretch the element over its parent,
        // so its rect must equal the canvas rect.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        var img = fill.SceneObject.AddComponent<Image>();
        Host.RunFrame();
        Assert.Equal(2f, Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(640, 360), Canvas.RectTransform!.Rect.Size);
        Assert.Equal(new Vector2(640, 360), fill.Rect.Size);
        var corners = new Vector3[4];
        fill.GetWorldCorners(corners);
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(1280, 720, 0), corners[2]);
        Assert.Single(Recorder.Of("fill"));
        // One build in the first frame means the scale was settled before the mesh was made; a
        // later change of size would have cost a second build.
        Assert.Equal(1, img.RebuildCount);
    }

    [Fact]
    public void A_new_scale_factor_rebuilds_texts_at_the_new_pixel_size()
    {
        var scaler = Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // Matches the starting screen, so the first frame runs at scale 1 and the later resize to
        // 2560x1440 gives exactly 2.
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var text = Add<Text>("label", new Vector2(200, 50));
        text.Value = "abc";
        text.FontSize = 20;
        Host.RunFrame();
        int builds = text.RebuildCount;
        // Vertices 0 and 1 are the lower and upper end of one glyph edge, so the difference of
        // their V coordinates measures the glyph's height in the atlas.
        float height = text.Mesh.GetVertex(1).Uv0.Y - text.Mesh.GetVertex(0).Uv0.Y;
        Host.RunFrame();
        // An idle frame must not rebuild, otherwise the count after the resize would prove
        // nothing.
        Assert.Equal(builds, text.RebuildCount);
        Screen.Resize(2560, 1440);
        Host.RunFrame();
        Assert.Equal(2f, Canvas.ScaleFactor, 4);
        Assert.Equal(builds + 1, text.RebuildCount);
        // Same size in rect units, twice the atlas pixels.
        Assert.Equal(2f * height, text.Mesh.GetVertex(1).Uv0.Y - text.Mesh.GetVertex(0).Uv0.Y, 3);
    }

    /// <summary>
    /// Checks the canvas by projecting its corners back through the camera: they must land on the
    /// screen's corners whatever the projection and even below a mirrored parent.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Camera_canvases_fill_the_view_at_their_plane_distance(bool orthographic, bool mirrored)
    {
        var camObject = new SceneObject("GuiCamera");
        if (mirrored)
        {
            // Under a holder mirrored in z the canvas must still fill the view the right way round.
            var holder = new SceneObject("holder");
            holder.Transform.LocalScale = new Vector3(1f, 1f, -1f);
            camObject.Transform.SetParent(holder.Transform, false);
        }
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        // Set in world space after parenting, so the camera ends up at the same position with or
        // without the holder.
        cam.Transform.Position = new Vector3(0, 0, -50);
        cam.Transform.Rotation = Quaternion.Euler(0, 30, 0);
        Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        Canvas.WorldCamera = cam;
        Canvas.PlaneDistance = 20;
        // The centre (-590, -310) from the screen's middle is pixel (50, 50). With a 100x100 size,
        // the image's bottom-left corner falls on pixel (0, 0), which the last two assertions
        // check.
        Add<Image>("img", new Vector2(100, 100), new Vector2(-590, -310));
        Host.RunFrame();
        var corners = new Vector3[4];
        Canvas.RectTransform!.GetWorldCorners(corners);
        var bl = cam.WorldToScreenPoint(corners[0]);
        var tr = cam.WorldToScreenPoint(corners[2]);
        Assert.Equal(0f, bl.X, 1);
        Assert.Equal(0f, bl.Y, 1);
        Assert.Equal(1280f, tr.X, 1);
        Assert.Equal(720f, tr.Y, 1);
        Assert.Equal(20f, bl.Z, 2);
        var list = UiSystem.Current.DrawLists.Single();
        Assert.Same(cam, list.Camera);
        // Only bit 5 is set, so the camera draws layer 5 and skips graphics left on another layer.
        cam.CullingMask = 1 << 5;
        var hidden = Add<Image>("default-layer", new Vector2(10, 10));
        var shown = Add<Image>("ui-layer", new Vector2(10, 10));
        shown.SceneObject.Layer = 5;
        Host.RunFrame();
        Assert.Empty(Recorder.Of("default-layer"));
        Assert.Single(Recorder.Of("ui-layer"));
        // All bits set brings every layer back, which "img" needs in order to be recorded again.
        cam.CullingMask = -1;
        Host.RunFrame();
        // The image's corner lands 50 px from the bottom-left corner of the screen through the list's matrix.
        var d = Recorder.Of("img").Single();
        var clip = list.ViewProjection * d.LocalToWorld * new Vector4(-50, -50, 0, 1);
        // Dividing by W gives -1..1 across the screen; adding 1 and multiplying by half the width
        // or height turns that into pixels.
        Assert.Equal(0f, (clip.X / clip.W + 1) * 640, 1);
        Assert.Equal(0f, (clip.Y / clip.W + 1) * 360, 1);
    }

    /// <summary>
    /// A graphic's own material replaces the default in the draw, together with its property
    /// values, and setting null returns to the default.
    /// </summary>
    [Fact]
    public void Materials_swap_per_graphic_and_reach_the_draw_list_with_their_values()
    {
        var img = Add<Image>("img", new Vector2(10, 10));
        Host.RunFrame();
        Assert.True(img.UsesDefaultMaterial);
        var gray = new Material(Shader.Find("Custom/Gray")!, "Gray");
        gray.SetFloat("_GrayScale", 0.75f);
        img.Material = gray;
        Host.RunFrame();
        var d = Recorder.Of("img").Single();
        Assert.Equal("Custom/Gray", d.Shader);
        // Properties are recorded as vectors, so a float is found in X.
        Assert.Contains(d.Properties, p => p.Key == "_GrayScale" && p.Value.X == 0.75f);
        img.Material = null;
        Host.RunFrame();
        Assert.Equal("UI/Default", Recorder.Of("img").Single().Shader);
    }

    /// <summary>
    /// A canvas that overrides sorting leaves the hierarchy order and is placed by its number
    /// against the root canvas.
    /// </summary>
    [Fact]
    public void Override_sorting_canvases_draw_as_their_own_group_by_order()
    {
        var sub = Ui("sub", Canvas.Transform, new Vector2(100, 100));
        var subCanvas = sub.SceneObject.AddComponent<Canvas>();
        subCanvas.OverrideSorting = true;
        subCanvas.SortingOrder = -1;
        Add<Image>("in-sub", new Vector2(10, 10), parent: sub);
        Add<Image>("after", new Vector2(10, 10));
        Host.RunFrame();
        Assert.Equal(new[] { "in-sub", "after" }, Recorder.LastFrame.Select(d => d.Object));
        // "sub" is the earlier sibling, so hierarchy order would keep it beneath "after". Ending
        // up on top can only come from the sorting order.
        subCanvas.SortingOrder = 5;
        Host.RunFrame();
        Assert.Equal(new[] { "after", "in-sub" }, Recorder.LastFrame.Select(d => d.Object));
    }

    /// <summary>
    /// Counts builds to show that idle frames cost none, while a change of colour or of size costs
    /// one build at the next frame.
    /// </summary>
    [Fact]
    public void Graphics_rebuild_only_when_dirty()
    {
        var img = Add<Image>("img", new Vector2(10, 10));
        Host.RunFrames(3);
        Assert.Equal(1, img.RebuildCount);
        img.Color = Color.Red;
        Host.RunFrame();
        Assert.Equal(2, img.RebuildCount);
        Assert.Equal(new Color32(255, 0, 0, 255), img.Mesh.GetVertex(0).Color);
        ((RectTransform)img.Transform).SizeDelta = new Vector2(20, 20);
        Host.RunFrame();
        Assert.Equal(3, img.RebuildCount);
        // Doubling the size to 20x20 around a centred pivot moves the first corner from (-5, -5)
        // to (-10, -10).
        Assert.Equal(new Vector3(-10, -10, 0), img.Mesh.GetVertex(0).Position);
    }

    [Fact]
    public void Sliced_and_filled_images_build_from_their_sprite()
    {
        var tex = new Texture2D(40, 40, name: "frame");
        var sprite = Sprite.Create(tex, border: new Vector4(10, 10, 10, 10), pixelsPerUnit: 100);
        var img = Add<Image>("img", new Vector2(200, 100));
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        Host.RunFrame();
        // The four borders cut the sprite into a 3x3 grid, and 9 patches of 4 vertices make 36.
        Assert.Equal(36, img.Mesh.VertexCount);
        Assert.Equal("frame", Recorder.Of("img").Single().Texture);

        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.5f;
        Host.RunFrame();
        // Half of the 200 wide rect is kept from the left, x -100..0, so the top-right vertex lies
        // at (0, 50).
        Assert.Equal(new Vector3(0, 50, 0), img.Mesh.GetVertex(2).Position);

        img.SetNativeSize();
        Assert.Equal(new Vector2(40, 40), ((RectTransform)img.Transform).SizeDelta);
    }

    /// <summary>
    /// The font uses a fixed-advance source, so the expected sizes can be worked out by hand.
    /// </summary>
    [Fact]
    public void Text_graphic_uses_the_atlas_and_reports_preferred_size()
    {
        var text = Add<Text>("label", new Vector2(50, 100));
        text.Font = new Font("Fake", new FixedAdvanceGlyphSource());
        text.FontSize = 20;
        text.Value = "中文中文中文";
        Host.RunFrame();
        Assert.Equal(6 * 4, text.Mesh.VertexCount);
        // Six glyphs of 20 units each make 120. The preferred width ignores the 50 wide rect.
        Assert.Equal(120f, text.PreferredWidth, 3);
        // The height does use the rect's width: 50 units hold two glyphs of 20, so the text wraps
        // into 3 lines of 20.
        Assert.Equal(60f, text.PreferredHeight, 3);
        Assert.StartsWith("Fake Atlas", Recorder.Of("label").Single().Texture);
        text.Value = "<color=red>好</color>";
        Host.RunFrame();
        // The tag itself makes no glyphs, so vertex 0 already belongs to the coloured character.
        Assert.Equal(new Color32(255, 0, 0, 255), text.Mesh.GetVertex(0).Color);
    }

    /// <summary>
    /// Probe for effect order: it notes how many vertices arrive and leaves the mesh unchanged, so
    /// it does not disturb the counts of the effects after it.
    /// </summary>
    public class TraceEffect : MeshEffect
    {
        public string Label = "";

        public override void ModifyMesh(UiMeshBuilder mesh) => Trace.Add($"{Label}:{mesh.VertexCount}");
    }
}
