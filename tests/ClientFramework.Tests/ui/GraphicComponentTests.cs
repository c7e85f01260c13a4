/*
 * Checks small UI components that draw, tint or filter clicks on a graphic: a disc mesh, a stencil
 * material, an invisible hit area, a colour pulse, numbered image buttons and a per-pixel hit
 * filter. Each test places a box at known screen pixels on a shared canvas, adds the component,
 * and runs frames so that meshes, materials and pulses update. Results are read straight from
 * meshes, materials and colours, or through real clicks and raycasts. The textures are generated
 * with chosen alpha per texel, so each expected hit can be worked out by hand.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class GraphicComponentTests : FrameworkFixture
{
    readonly SceneObject _canvas;

    public GraphicComponentTests()
    {
        // A static switch, so it is set here instead of relying on what earlier tests left behind.
        TouchEmulation.Enabled = false;
        _canvas = UiScene.NewCanvas();
        Host.RunFrame();
    }

    /// <summary>An object whose rect covers screen pixels (x, y) to (x + w, y + h).</summary>
    SceneObject Box(string name, float x, float y, float w, float h, Transform? parent = null) =>
        UiScene.PixelRect(parent ?? _canvas.Transform, name, x, y, w, h, image: false);

    /// <summary>
    /// White everywhere, so only the alpha differs between texels. With readable false, Apply
    /// leaves a texture whose pixels cannot be read back, which the last test needs.
    /// </summary>
    static Texture2D Tex(int w, int h, Func<int, int, byte> alpha, bool readable = true)
    {
        var t = new Texture2D(w, h, true, "Mask");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32(255, 255, 255, alpha(x, y)));
        t.Apply(!readable);
        return t;
    }

    /// <summary>
    /// Press and release each get their own frame, so the event system sees a full down and up.
    /// </summary>
    void Click(float x, float y)
    {
        Host.Input.Press(new Vector2(x, y));
        Host.RunFrame();
        Host.Input.Release(new Vector2(x, y));
        Host.RunFrame();
    }

    /// <summary>
    /// Asks the event system rather than the component, so hit filters on the object take part in
    /// the result.
    /// </summary>
    List<RaycastResult> HitsAt(float x, float y)
    {
        var list = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new Vector2(x, y), list);
        return list;
    }

    static void Near(float expected, float actual, float eps = 1e-3f) => Assert.True(MathF.Abs(expected - actual) < eps, $"expected {expected}, got {actual}");

    // Disc

    [Fact]
    public void DiscColoursTheRimUpToTheFillPercentAndGreysTheRest()
    {
        var so = Box("Disc", 0, 0, 100, 100);
        var disc = so.AddComponent<CircleImage>();
        disc.Color = new Color(1f, 0f, 0f, 1f);
        disc.showPercent = 0f;
        disc.SetVerticesDirty();
        Host.RunFrame();
        var v = disc.Mesh.Vertices.ToArray();
        // The centre, then 101 rim points, the last of which repeats the first.
        Assert.Equal(102, v.Length);
        Assert.Equal(new Color32(60, 60, 60, 255), v[0].Color);
        Assert.All(v[1..], x => Assert.Equal(new Color32(60, 60, 60, 255), x.Color));

        disc.showPercent = 0.5f;
        // Writing the field alone does not rebuild.
        Host.RunFrame();
        Assert.Equal(new Color32(60, 60, 60, 255), disc.Mesh.GetVertex(0).Color);
        disc.SetVerticesDirty();
        Host.RunFrame();
        v = disc.Mesh.Vertices.ToArray();
        // The centre is a grey that follows the fill: 60 + 0.5 × (255 - 60) = 157.5, cut to 157.
        // It does not take the disc's red.
        Assert.Equal(new Color32(157, 157, 157, 255), v[0].Color);
        for (int i = 0; i <= 100; i++)
            Assert.Equal(i <= 50 ? new Color32(255, 0, 0, 255) : new Color32(60, 60, 60, 255), v[i + 1].Color);

        var idx = disc.Mesh.Indices.ToArray();
        // 100 triangles around vertex 0; the last one closes on vertex 1 instead of using the
        // repeated rim point 101.
        Assert.Equal(300, idx.Length);
        Assert.Equal(new[] { 1, 0, 2 }, idx[..3]);
        Assert.Equal(new[] { 100, 0, 1 }, idx[^3..]);
    }

    [Fact]
    public void DiscOnAWideRectUsesHalfTheWidthAsRadiusAndOverflowsVertically()
    {
        var so = Box("Disc", 0, 0, 200, 100);
        ((RectTransform)so.Transform).Pivot = new Vector2(0.5f, 0.5f);
        var disc = so.AddComponent<CircleImage>();
        disc.Sprite = Sprite.Create(Tex(8, 8, (_, _) => 255));
        Host.RunFrame();
        var v = disc.Mesh.Vertices.ToArray();
        // The centre vertex lies at the origin because the pivot is in the middle of the rect.
        Assert.Equal(Vector3.Zero, v[0].Position);
        Assert.Equal(new Vector2(0.5f, 0.5f), v[0].Uv0);
        float maxY = v.Max(x => x.Position.Y), minY = v.Min(x => x.Position.Y);
        // The radius is 200 / 2 = 100, although the rect reaches only 50 above and below its
        // middle.
        Near(100f, maxY);
        Near(-100f, minY);
        Near(100f, v.Max(x => x.Position.X));
        // Texture coordinates are scaled by the rect's sides: 0.5 + 100 / 100 = 1.5 vertically,
        // but 0.5 + 100 / 200 = 1 across.
        Near(1.5f, v.Max(x => x.Uv0.Y));
        Near(-0.5f, v.Min(x => x.Uv0.Y));
        Near(1f, v.Max(x => x.Uv0.X));
        Near(0f, v.Min(x => x.Uv0.X));
        // The last rim point repeats the first.
        Near(v[1].Position.X, v[101].Position.X);
        Near(v[1].Position.Y, v[101].Position.Y);
    }

    [Fact]
    public void ZeroSizeDiscGetsNoNaNUvs()
    {
        var so = Box("Disc", 0, 0, 0, 0);
        var disc = so.AddComponent<CircleImage>();
        disc.Sprite = Sprite.Create(Tex(8, 8, (_, _) => 255));
        Host.RunFrame();
        // With both sides 0, a plain division of position by size would be 0 / 0 and give NaN.
        Assert.All(disc.Mesh.Vertices.ToArray(), x => Assert.False(float.IsNaN(x.Uv0.X) || float.IsNaN(x.Uv0.Y)));
    }

    [Fact]
    public void ExactDiscHitTestAcceptsTheCentreAndRefusesCornersAndSwitchingItOnRebuilds()
    {
        var so = Box("Disc", 100, 100, 100, 100);
        var disc = so.AddComponent<CircleImage>();
        Host.RunFrame();
        // Off: the plain rect test accepts the corner.
        Assert.True(disc.IsRaycastLocationValid(new Vector2(103, 103), null));
        // Setting this is enough to rebuild the mesh in the next frame, unlike showPercent, which
        // needs SetVerticesDirty.
        disc.accurateRaycast = true;
        Host.RunFrame();
        Assert.Equal(101, disc.RimPoints.Count);
        Assert.True(disc.IsRaycastLocationValid(new Vector2(150, 150), null));
        // The centre is (150, 150) and the radius 50, so this point at distance 48 is inside,
        // while (103, 103) at about 66 and (150, 200.5) at 50.5 are outside.
        Assert.True(disc.IsRaycastLocationValid(new Vector2(198, 150), null));
        Assert.False(disc.IsRaycastLocationValid(new Vector2(103, 103), null));
        Assert.False(disc.IsRaycastLocationValid(new Vector2(150, 200.5f), null));
        Assert.Single(HitsAt(150, 150));
        Assert.Empty(HitsAt(103, 197));
    }

    // Stencil

    [Fact]
    public void StencilSwitchesReachTheMaterialAndEnablingReplacesTheMaterialWithoutLeaking()
    {
        var so = Box("Stars", 0, 0, 100, 20);
        var image = so.AddComponent<Image>();
        var stencil = so.AddComponent<CustomStencil>();
        Host.RunFrame();
        var m = stencil._material!;
        // The component creates its own material and puts it on the image of the same object.
        Assert.Same(m, image.Material);
        Assert.Equal(CustomStencil.ShaderName, m.Shader.Name);
        Assert.Equal(0.5f, m.GetFloat("_StencilRadius"));

        stencil.SetAllStencilOn(true);
        // SetAllStencilOn(true) writes 0 to the five switches and false writes 1, whereas a true
        // entry in _stencilOnOff further down writes 1.
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 0f }, Switches(m));
        stencil.SetAllStencilOn(false);
        Assert.Equal(new[] { 1f, 1f, 1f, 1f, 1f }, Switches(m));
        stencil.SetStencilOnByCount(2);
        // The first two switches become 1 and the rest 0. Counts outside 0 to 5 act like the
        // nearest limit: -1 like 0 and 9 like 5.
        Assert.Equal(new[] { 1f, 1f, 0f, 0f, 0f }, Switches(m));
        stencil.SetStencilOnByCount(-1);
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 0f }, Switches(m));
        stencil.SetStencilOnByCount(9);
        Assert.Equal(new[] { 1f, 1f, 1f, 1f, 1f }, Switches(m));
        stencil.SetGrayMod(true);
        Assert.Equal(1f, m.GetFloat("_GrayOn"));
        // Scripts may hand in a short table.
        stencil._stencilOnOff = new[] { true };
        stencil.Submit();
        // Entries missing from the short table count as 0 instead of causing an index error.
        Assert.Equal(new[] { 1f, 0f, 0f, 0f, 0f }, Switches(m));

        // Each round makes a new material, so an unchanged count at the end means the replaced
        // ones were destroyed.
        int live = Material.LiveCount;
        for (int i = 0; i < 3; i++)
        {
            stencil.Enabled = false;
            stencil.Enabled = true;
            Host.RunFrame();
        }
        Assert.NotSame(m, stencil._material);
        Assert.Same(stencil._material, image.Material);
        Assert.False(m.IsAlive);
        Assert.Equal(live, Material.LiveCount);
        // The new material starts from the current fields.
        Assert.Equal(1f, stencil._material!.GetFloat("_GrayOn"));
    }

    static float[] Switches(Material m) => Enumerable.Range(1, 5).Select(i => m.GetFloat("_StencilOnOff" + i)).ToArray();

    // Hit-only graphic

    [Fact]
    public void InvisibleGraphicDrawsNothingButTakesClicks()
    {
        var so = Box("HitArea", 10, 10, 80, 80);
        so.AddComponent<Raycast4Response>();
        int clicks = 0;
        so.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        Host.RunFrame();
        // The recorder holds no draw for this object, yet the raycast below still finds it.
        Assert.Empty(Host.Runtime.GetSystem<UiSystem>()!.Recorder!.Of("HitArea"));
        Assert.Single(HitsAt(50, 50));
        Click(50, 50);
        Assert.Equal(1, clicks);
        // The box ends at 90, so 95 is outside and the count stays at 1.
        Click(95, 95);
        Assert.Equal(1, clicks);
    }

    // Colour pulse

    [Fact]
    public void PulseDarkensPerFrameUntilBelowDarkThenBrightensUntilAboveBright()
    {
        var so = Box("Glow", 0, 0, 10, 10);
        var image = so.AddComponent<Image>();
        var wb = so.AddComponent<WbImageColor>();
        // The image is found as soon as the component is added, before any frame runs.
        Assert.Same(image, wb.image);
        // The arguments are the change per frame for red, green, blue and alpha; alpha has no step
        // here and must stay at 1.
        wb.StartGradient(0.05f, 0.05f, 0.05f, 0f);
        var reds = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            Host.RunFrame();
            reds.Add(image.Color.R);
        }
        Near(0.95f, reds[0]);
        int turn = reds.FindIndex(r => r < 0.294f);
        // Red falls from 1 by 0.05 a frame, so frame index 14 shows 1 - 15 × 0.05 = 0.25, the
        // first value below 0.294. The limit is crossed before the direction turns.
        Assert.Equal(14, turn);
        Assert.True(reds[turn + 1] > reds[turn]);
        // Red likewise has to go past 1 before it falls again. The turn takes about 16 more
        // frames, so the 40 recorded leave room for it.
        int top = reds.FindIndex(turn, r => r > 1f);
        Assert.True(top > turn);
        Assert.True(reds[top + 1] < reds[top]);
        Assert.Equal(1f, image.Color.A);

        wb.StopGradient();
        var still = image.Color;
        Host.RunFrames(3);
        Assert.Equal(still, image.Color);
    }

    [Fact]
    public void PulseKeepsAlphaInRangeAndColourCallsSetAndStoreAsDescribed()
    {
        var so = Box("Glow", 0, 0, 10, 10);
        var image = so.AddComponent<Image>();
        var wb = so.AddComponent<WbImageColor>();
        // An alpha step of 0.3 would pass 0 by the fourth frame, long before red turns, so alpha
        // needs its own limit.
        wb.StartGradient(0.05f, 0.05f, 0.05f, 0.3f);
        Host.RunFrames(30);
        Assert.InRange(image.Color.A, 0f, 1f);
        wb.StopGradient();

        // This only stores the dark colour; the image changes when SetDark applies it.
        wb.SetDardColor(0.1f, 0.2f, 0.3f, 1f);
        Assert.NotEqual(new Color(0.1f, 0.2f, 0.3f, 1f), image.Color);
        wb.SetDark();
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), image.Color);
        wb.SetBright();
        Assert.Equal(Color.White, image.Color);
        wb.SetRaycastTarget(false);
        Assert.False(image.RaycastTarget);

        // There is no Image on this object, so setting a colour and running the pulse must pass
        // without an exception.
        var bare = Box("Bare", 0, 0, 10, 10).AddComponent<WbImageColor>();
        bare.SetDark();
        bare.StartGradient(0.1f, 0.1f, 0.1f, 0f);
        Host.RunFrame();
    }

    // Numbered images

    [Fact]
    public void NumberedChildrenBecomeAlphaTestedButtonsAndDuplicatesKeepTheFirst()
    {
        using var log = new LogCapture();
        var parent = Box("Map", 0, 0, 400, 100);
        // Left half of each sprite is transparent.
        var sprite = Sprite.Create(Tex(10, 10, (x, _) => x < 5 ? (byte)0 : (byte)255));
        var seven = Box("7", 0, 0, 100, 100, parent.Transform);
        seven.AddComponent<Image>().Sprite = sprite;
        var twelve = Box("12", 200, 0, 100, 100, parent.Transform);
        twelve.AddComponent<Image>().Sprite = sprite;
        // An inactive child must be collected too, so that it works once it is shown.
        twelve.SetActive(false);
        // "07" parses to 7, the number already taken by the first child. The later one gets no
        // button and an error is logged.
        var dup = Box("07", 100, 0, 100, 100, parent.Transform);
        dup.AddComponent<Image>().Sprite = sprite;
        var named = Box("Label", 300, 0, 100, 100, parent.Transform);
        named.AddComponent<Image>();

        // Added last, because the children are collected when the component is added.
        var bond = parent.AddComponent<BondImages>();
        Assert.Equal(new[] { 7, 12 }, bond.mAllImage!.Keys.OrderBy(k => k).ToArray());
        Assert.Same(seven.GetComponent<Image>(), bond.mAllImage[7]);
        Assert.NotNull(twelve.GetComponent<Button>());
        Assert.Null(named.GetComponent<Button>());
        Assert.Null(dup.GetComponent<Button>());
        Assert.Contains(log.Errors, e => e.Contains("07"));
        // The starting threshold is 1, so only fully opaque texels take a click.
        Assert.Equal(1f, seven.GetComponent<Image>()!.HitAlphaThreshold);

        int clicks = 0;
        seven.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        Host.RunFrame();
        // Ten texels span 100 pixels, so x = 20 reads transparent column 2 and x = 80 reads opaque
        // column 8.
        Click(20, 50);
        Assert.Equal(0, clicks);
        Click(80, 50);
        Assert.Equal(1, clicks);

        bond.SetAlpahThreshold(0.25f);
        Assert.Equal(0.25f, bond.alpahThreshold);
        // A new threshold reaches the collected images at once, the inactive one included.
        Assert.Equal(0.25f, twelve.GetComponent<Image>()!.HitAlphaThreshold);
    }

    // Pixel hit filter

    [Fact]
    public void PixelFilterAcceptsOnlyOpaqueTexelsOfASimpleImage()
    {
        var so = Box("Shape", 0, 0, 100, 100);
        var image = so.AddComponent<Image>();
        image.Sprite = Sprite.Create(Tex(10, 10, (x, y) => x >= 5 && y >= 5 ? (byte)255 : (byte)100));
        var mask = so.AddComponent<IrregularRaycastMask>();
        Host.RunFrame();
        // One texel covers 10 pixels, so (75, 75) reads texel (7, 7) with alpha 255 and (25, 75)
        // reads texel (2, 7) with alpha 100.
        Assert.True(mask.IsRaycastLocationValid(new Vector2(75, 75), null));
        // 100/255 is below the default 0.5.
        Assert.False(mask.IsRaycastLocationValid(new Vector2(25, 75), null));
        Assert.Empty(HitsAt(25, 75));
        Assert.Single(HitsAt(75, 75));
        // 100 / 255 is about 0.39, which passes a threshold of 0.3. The field is read at each
        // test, so no rebuild is needed.
        mask.alpahThreshold = 0.3f;
        Assert.True(mask.IsRaycastLocationValid(new Vector2(25, 75), null));
        // The far edge reads the sprite's last texel, not beyond it.
        Assert.True(mask.IsRaycastLocationValid(new Vector2(100, 100), null));
    }

    [Fact]
    public void PixelFilterMapsSlicedBordersOneToOneAndTheMiddleProportionally()
    {
        // 30 × 10 sprite with 5-pixel left and right borders; only the columns 3 and 17 are opaque.
        var tex = Tex(30, 10, (x, _) => x is 3 or 17 ? (byte)255 : (byte)0);
        var so = Box("Bar", 0, 0, 120, 10);
        var image = so.AddComponent<Image>();
        image.Sprite = Sprite.Create(tex, new Vector4(5, 0, 5, 0));
        image.Type = ImageType.Sliced;
        var mask = so.AddComponent<IrregularRaycastMask>();
        Host.RunFrame();
        // In the left border one rect unit is one texel, so 3.5 reads column 3. Stretching the
        // whole sprite would read 3.5 / 4, which is column 0, and refuse the hit.
        Assert.True(mask.IsRaycastLocationValid(new Vector2(3.5f, 5), null));
        // 8.5 units into the middle at 5.5 per texel gives column 6, which is transparent. Plain
        // stretching would give 13.5 / 4, the opaque column 3, so this point tells the two
        // mappings apart.
        Assert.False(mask.IsRaycastLocationValid(new Vector2(13.5f, 5), null));
        // Middle: 110 rect units over 20 texels; texel 17 is 12 texels in, at 5 + 12.5 × 5.5.
        Assert.True(mask.IsRaycastLocationValid(new Vector2(5 + 12.5f * 5.5f, 5), null));
        Assert.False(mask.IsRaycastLocationValid(new Vector2(5 + 5.5f * 5.5f, 5), null));
        // Right border: texel 27 is 2 in from the end; transparent.
        Assert.False(mask.IsRaycastLocationValid(new Vector2(117.5f, 5), null));

        // A rect narrower than its borders: no exception, no hit at the degenerate middle.
        ((RectTransform)so.Transform).SizeDelta = new Vector2(10, 10);
        Assert.False(mask.IsRaycastLocationValid(new Vector2(5f, 5), null));
    }

    [Fact]
    public void PixelFilterWithoutASpriteUsesTheRectAndAnUnreadableTextureRemovesTheFilter()
    {
        using var log = new LogCapture();
        var so = Box("Shape", 0, 0, 100, 100);
        var image = so.AddComponent<Image>();
        var mask = so.AddComponent<IrregularRaycastMask>();
        Host.RunFrame();
        // Without a sprite there are no texels to read, and a point inside the rect is accepted.
        Assert.True(mask.IsRaycastLocationValid(new Vector2(50, 50), null));

        image.Sprite = Sprite.Create(Tex(4, 4, (_, _) => 255, readable: false));
        // The first test that meets an unreadable texture refuses the hit, logs the error and
        // starts the removal of the filter.
        Assert.False(mask.IsRaycastLocationValid(new Vector2(50, 50), null));
        Assert.Contains(log.Errors, e => e.StartsWith(IrregularRaycastMask.NotReadableMessage + " "));
        Host.RunFrame();
        // Checked after a frame has passed. With the filter gone, the image takes hits by its rect
        // again, so the object stays clickable.
        Assert.Null(so.GetComponent<IrregularRaycastMask>());
        Assert.Single(HitsAt(50, 50));
    }
}
