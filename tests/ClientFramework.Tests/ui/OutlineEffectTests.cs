/*
 * Checks the mesh effects OutlineEx, CircleOutline and BetterOutline by the vertices they leave on
 * an image or text. Most tests put an effect on a 10 by 10 quad under a shared canvas, run a frame
 * so the mesh is rebuilt, then compare positions, texture coordinates and colours with worked-out
 * values. Others pass hand-made vertex lists straight to OutlineEx.ProcessVertices, which needs no
 * scene or frame. Mesh changes show only after Host.RunFrame, so a frame separates setting a
 * property from reading the mesh.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class OutlineEffectTests : FrameworkFixture
{
    readonly SceneObject _canvas;

    public OutlineEffectTests()
    {
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<RectTransform>();
        _canvas.AddComponent<Canvas>();
        // Runs one frame so that the canvas is already live when a test adds its graphics.
        Host.RunFrame();
    }

    /// <summary>
    /// The outline's material and shader sit in static fields that outlive a test. Clearing them
    /// before the base teardown keeps the next test from starting with this one's objects.
    /// </summary>
    public override void Dispose()
    {
        OutlineEx.outLineMaterial = null;
        OutlineEx.outLineShader = null;
        base.Dispose();
    }

    /// <summary>A 10 × 10 image with its lower-left corner at its local origin: corners (0,0), (0,10), (10,10), (10,0).</summary>
    Image Quad(string name, Transform? parent = null)
    {
        var so = new SceneObject(name, parent ?? _canvas.Transform);
        var rt = so.AddComponent<RectTransform>();
        // A zero pivot puts the local origin at the lower-left corner, so an outward move shows as
        // a coordinate below 0 or above 10.
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(10, 10);
        return so.AddComponent<Image>();
    }

    /// <summary>
    /// Builds a white vertex in the z = 0 plane; only alpha can be varied.
    /// </summary>
    static UiVertex V(float x, float y, float u, float v, byte alpha = 255) => UiVertex.At(new Vector3(x, y, 0f), new Color32(255, 255, 255, alpha), new Vector2(u, v));

    /// <summary>
    /// Compares with an absolute tolerance of 1e-4, because scaled and trigonometric results are
    /// seldom exact; the message gives both values.
    /// </summary>
    static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void OutlineGrowsTheQuadOutwardAndCarriesColourWidthAndTextureRectInTheSpareChannels()
    {
        var image = Quad("Label");
        var outline = image.SceneObject.AddComponent<OutlineEx>();
        Host.RunFrame();
        var colour = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        outline.SetOutline(colour, 2);
        Host.RunFrame();

        var verts = image.Mesh.Vertices.ToArray();
        // The effect leaves two separate triangles of three vertices, so vertex and index counts
        // are both 6.
        Assert.Equal(6, verts.Length);
        Assert.Equal(6, image.Mesh.IndexCount);
        // Maps each moved corner to its expected texture coordinate. Over the 10-unit quad the
        // texture runs from 0 to 1, so 2 units of width add 2 / 10 = 0.2 at each side: x = -2
        // gives -0.2 and x = 12 gives 1.2. Looking up by position makes the check independent of
        // vertex order.
        var corners = new Dictionary<(float, float), Vector2>
        {
            [(-2, -2)] = new(-0.2f, -0.2f),
            [(-2, 12)] = new(-0.2f, 1.2f),
            [(12, 12)] = new(1.2f, 1.2f),
            [(12, -2)] = new(1.2f, -0.2f),
        };
        foreach (var v in verts)
        {
            Assert.True(corners.TryGetValue((v.Position.X, v.Position.Y), out var uv), $"unexpected corner {v.Position}");
            Near(uv.X, v.Uv0.X);
            Near(uv.Y, v.Uv0.Y);
            // Uv1 and Uv2 hold the lower and upper corners of the triangle's original texture
            // rectangle. The colour is split: red and green go in Uv3, blue and alpha in the
            // tangent's z and w. The normal's z carries the width.
            Assert.Equal(Vector2.Zero, v.Uv1);
            Assert.Equal(new Vector2(1f, 1f), v.Uv2);
            Assert.Equal(new Vector2(0.1f, 0.2f), v.Uv3);
            Assert.Equal(new Vector4(0f, 0f, 0.3f, 0.4f), v.Tangent);
            Assert.Equal(new Vector3(0f, 0f, 2f), v.Normal);
            Assert.Equal(new Color32(255, 255, 255, 255), v.Color);
        }
        // SetOutline must also switch these channels on at the canvas; the canvas starts with none
        // of them.
        var channels = _canvas.GetComponent<Canvas>()!.ExtraChannels;
        Assert.Equal(UiChannels.Uv1 | UiChannels.Uv2 | UiChannels.Uv3 | UiChannels.Tangent | UiChannels.Normal, channels);
        Assert.Equal(OutlineEx.ShaderName, image.MaterialForRendering.Shader.Name);
    }

    [Fact]
    public void WidthZeroKeepsPositionsAndUvsButStillFillsTheChannels()
    {
        var verts = new List<UiVertex> { V(0, 0, 0, 0), V(0, 10, 0, 1), V(10, 10, 1, 1) };
        var before = verts.ToArray();
        // Red is (1, 0, 0, 1), so Uv3 becomes (1, 0) and the tangent's z and w become 0 and 1.
        // Width 0 leaves the normal at zero.
        OutlineEx.ProcessVertices(verts, 0, Color.Red);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(before[i].Position, verts[i].Position);
            Assert.Equal(before[i].Uv0, verts[i].Uv0);
            Assert.Equal(new Vector2(1f, 1f), verts[i].Uv2);
            Assert.Equal(new Vector2(1f, 0f), verts[i].Uv3);
            Assert.Equal(new Vector4(0f, 0f, 0f, 1f), verts[i].Tangent);
            Assert.Equal(Vector3.Zero, verts[i].Normal);
        }
    }

    [Fact]
    public void VertexOnTheCentreMovesNegativeAndATrailingPartialTriangleStaysUnchanged()
    {
        // Seven vertices make two whole triangles and one left over, which must come out
        // untouched. The first triangle spans x from 0 to 10 with its tip at x = 5, level with the
        // centre.
        var verts = new List<UiVertex>
        {
            V(0, 0, 0, 0), V(5, 10, 0.5f, 1), V(10, 0, 1, 0),
            V(0, 0, 0, 0), V(0, 10, 0, 1), V(10, 10, 1, 1),
            V(3, 3, 0.3f, 0.3f),
        };
        var seventh = verts[6];
        OutlineEx.ProcessVertices(verts, 2, Color.White);
        // x = 5 is exactly the centre's x: it moves by -w.
        Assert.Equal(new Vector3(3f, 12f, 0f), verts[1].Position);
        // An ordinary corner for comparison: (0, 10) lies left of and above its triangle's centre,
        // so width 2 takes it to (-2, 12).
        Assert.Equal(new Vector3(-2f, 12f, 0f), verts[4].Position);
        Assert.Equal(seventh.Position, verts[6].Position);
        Assert.Equal(seventh.Uv0, verts[6].Uv0);
        Assert.Equal(seventh.Normal, verts[6].Normal);
        Assert.Equal(seventh.Uv2, verts[6].Uv2);
    }

    [Fact]
    public void ADegenerateTriangleMovesButKeepsItsUvsInsteadOfNaN()
    {
        // Two corners coincide, so the triangle has no area and no texture gradient can be solved
        // from its edges; dividing by that zero area would give NaN. Positions still move, as (10,
        // 10) becomes (12, 12), while the texture coordinates stay as they were.
        var verts = new List<UiVertex> { V(0, 0, 0, 0), V(0, 0, 0, 0), V(10, 10, 1, 1) };
        OutlineEx.ProcessVertices(verts, 2, Color.White);
        Assert.Equal(new Vector2(0f, 0f), verts[0].Uv0);
        Assert.Equal(new Vector2(1f, 1f), verts[2].Uv0);
        Assert.Equal(new Vector3(12f, 12f, 0f), verts[2].Position);
        Assert.All(verts, v => Assert.False(float.IsNaN(v.Uv0.X) || float.IsNaN(v.Uv0.Y)));
    }

    [Fact]
    public void UntilSetOutlineTheMaterialAndChannelsStayButTheMeshStepRuns()
    {
        var image = Quad("Plain");
        var outline = image.SceneObject.AddComponent<OutlineEx>();
        // Setting the width alone reaches the mesh, moving the first corner from (0, 0) to (-3,
        // -3), but it assigns no material and enables no canvas channel. Those two wait for
        // SetOutline.
        outline.OutlineWidth = 3;
        Host.RunFrame();
        Assert.True(image.UsesDefaultMaterial);
        Assert.Equal(UiChannels.None, _canvas.GetComponent<Canvas>()!.ExtraChannels);
        Assert.Equal(6, image.Mesh.VertexCount);
        Assert.Equal(new Vector3(-3f, -3f, 0f), image.Mesh.GetVertex(0).Position);
    }

    [Fact]
    public void EveryOutlineSharesOneMaterialAndDisablingRestoresTheDefaultAndTheMesh()
    {
        var a = Quad("A");
        var b = Quad("B");
        var oa = a.SceneObject.AddComponent<OutlineEx>();
        var ob = b.SceneObject.AddComponent<OutlineEx>();
        // Set before the first frame: the start step refreshes.
        oa.SetOutline(Color.Red, 1);
        Host.RunFrame();
        ob.SetOutline(Color.Blue, 4);
        Host.RunFrame();
        Assert.True(oa.isStart);
        Assert.Same(a.Material, b.Material);
        Assert.NotNull(a.Material);
        // Reads what was really drawn in the last frame, so the shader is checked at the renderer
        // as well as on the images.
        var draws = Host.Runtime.GetSystem<UiSystem>()!.Recorder!.LastFrame;
        Assert.All(draws, d => Assert.Equal(OutlineEx.ShaderName, d.Shader));

        // Taken while both outlines are active, so the last assertion can show that enabling one
        // again creates no further material.
        int materials = Material.LiveCount;
        oa.Enabled = false;
        Host.RunFrame();
        Assert.True(a.UsesDefaultMaterial);
        // The plain quad shares its corners and needs 4 vertices; the effect unrolls it to 6. The
        // count therefore tells whether the mesh step ran.
        Assert.Equal(4, a.Mesh.VertexCount);
        Assert.Equal(new Vector3(0f, 0f, 0f), a.Mesh.GetVertex(0).Position);

        oa.Enabled = true;
        Host.RunFrame();
        Assert.Same(b.Material, a.Material);
        Assert.Equal(6, a.Mesh.VertexCount);
        Assert.Equal(materials, Material.LiveCount);
    }

    [Fact]
    public void RefreshOutsideACanvasLogsAndLeavesTheVerticesAlone()
    {
        using var log = new LogCapture();
        // Has no parent, hence no canvas above it for the refresh to find.
        var loose = new SceneObject("Loose");
        var rt = loose.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(10, 10);
        var image = loose.AddComponent<Image>();
        var outline = loose.AddComponent<OutlineEx>();
        Host.RunFrame();
        outline.SetOutline(Color.Red, 2);
        // No frame runs after SetOutline, so the refresh happens inside the call itself. It logs
        // an error naming the object and still assigns the material.
        Assert.Contains("Canvas == null, Loose", log.Errors);
        Assert.NotNull(image.Material);
    }

    /// <summary>
    /// Columns are the three values set, then the three read back. The lower bounds are 1 for
    /// circleCount, 2 for firstSample and 1 for sampleIncrement; so (-4, -1, -9) reads back as (1,
    /// 2, 1), while values above the bounds pass through.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5, 1, 5, 5)]
    [InlineData(3, 1, 5, 3, 2, 5)]
    [InlineData(3, 4, 0, 3, 4, 1)]
    [InlineData(-4, -1, -9, 1, 2, 1)]
    public void CircleOutlinePropertiesRaiseSmallValuesToTheirLowerBounds(int circles, int first, int increment, int ec, int ef, int ei)
    {
        var image = Quad("Ring");
        var ring = image.SceneObject.AddComponent<CircleOutline>();
        Host.RunFrame();
        int rebuilds = image.RebuildCount;
        ring.circleCount = circles;
        ring.firstSample = first;
        ring.sampleIncrement = increment;
        Assert.Equal((ec, ef, ei), (ring.circleCount, ring.firstSample, ring.sampleIncrement));
        // The setters only mark the mesh dirty. Three changes in one frame therefore cost a single
        // rebuild, which the count below confirms.
        Assert.True(image.IsVerticesDirty);
        Host.RunFrame();
        Assert.Equal(rebuilds + 1, image.RebuildCount);
    }

    [Fact]
    public void CircleOutlineWithOneRingOfTwoCopiesPlacesThemAtNinetyAndTwoHundredSeventyDegrees()
    {
        var image = Quad("Ring");
        var ring = image.SceneObject.AddComponent<CircleOutline>();
        ring.circleCount = 1;
        ring.firstSample = 2;
        ring.sampleIncrement = 1;
        Host.RunFrame();
        var v = image.Mesh.Vertices.ToArray();
        // Two copies and the graphic itself, 6 vertices each: copies start at 0 and 6, the graphic
        // at 12.
        Assert.Equal(18, v.Length);
        // The shadow's default offset is (1, -1): dy = -1.
        Near(0f, v[0].Position.X);
        // The y offset is the sine times dy: sin 90° × -1 = -1 for the first copy and sin 270° ×
        // -1 = 1 for the second. The cosine is 0 for both, so x does not move.
        Near(-1f, v[0].Position.Y);
        Near(0f, v[6].Position.X);
        Near(1f, v[6].Position.Y);
        Assert.Equal(new Color32(0, 0, 0, 128), v[0].Color);
        // The unshadowed graphic comes last and draws on top.
        Assert.Equal(new Vector3(0f, 0f, 0f), v[12].Position);
        Assert.Equal(new Color32(255, 255, 255, 255), v[12].Color);
        Assert.Equal(v.Length, image.Mesh.IndexCount);
    }

    [Fact]
    public void CircleOutlineDefaultsMakeFourInnerAndSixOuterCopies()
    {
        var image = Quad("Ring");
        var ring = image.SceneObject.AddComponent<CircleOutline>();
        // Equal x and y distances make the rings round, so one radius fits each ring: half the
        // distance, 2, for the inner and the full 4 for the outer.
        ring.EffectDistance = new Vector2(4f, 4f);
        Host.RunFrame();
        var v = image.Mesh.Vertices.ToArray();
        // 4 inner copies, 6 outer ones and the graphic make 11 blocks of 6 vertices.
        Assert.Equal(6 * 11, v.Length);
        for (int copy = 0; copy < 10; copy++)
        {
            var p = v[copy * 6].Position;
            float radius = MathF.Sqrt(p.X * p.X + p.Y * p.Y);
            float angle = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
            // Atan2 gives angles from -180 to 180, so 225° arrives as -135 and is shifted up by
            // 360. The small margin keeps a copy at 0° from turning into 360 through rounding.
            if (angle < -1e-3f) angle += 360f;
            if (copy < 4)
            {
                Near(2f, radius);
                // The inner ring starts half a step round, 360 / 4 / 2 = 45°; the outer ring
                // starts at 0° and steps by 60°.
                Near(45f + copy * 90f, angle);
            }
            else
            {
                Near(4f, radius);
                Near((copy - 4) * 60f, angle);
            }
        }
    }

    [Fact]
    public void BetterOutlineMakesEightCopiesInOrderAndZeroesUv1ForFancyText()
    {
        var image = Quad("Better");
        var better = image.SceneObject.AddComponent<BetterOutline>();
        better.EffectDistance = new Vector2(2f, 3f);
        Host.RunFrame();
        var v = image.Mesh.Vertices.ToArray();
        Assert.Equal(9 * 6, v.Length);
        // Diagonal copies use the factor 0.707: 2 × 0.707 = 1.414 and 3 × 0.707 = 2.121. An exact
        // 1/√2 would give 1.41421 and miss the tolerance. The four diagonals come before the four
        // axis copies, and the graphic follows at vertex 48.
        var expected = new[] { (-1.414f, -2.121f), (-1.414f, 2.121f), (1.414f, -2.121f), (1.414f, 2.121f), (-2f, 0f), (2f, 0f), (0f, -3f), (0f, 3f) };
        for (int i = 0; i < 8; i++)
        {
            Near(expected[i].Item1, v[i * 6].Position.X);
            Near(expected[i].Item2, v[i * 6].Position.Y);
        }
        Assert.Equal(Vector3.Zero, v[48].Position);

        // Fancy text: every shadow copy loses its uv1, the graphic keeps it.
        var fancy = Shader.Register(BetterOutline.FancyTextShader, Array.Empty<ShaderProperty>());
        var so = new SceneObject("Fancy", _canvas.Transform);
        so.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 50);
        var text = so.AddComponent<Text>();
        text.Value = "ab";
        text.Material = new Material(fancy, "Fancy");
        // Must be added before the outline. Were it to run afterwards, it would write (7, 7) over
        // the zeros that the outline puts in the copies.
        var marker = so.AddComponent<Uv1Marker>();
        so.AddComponent<BetterOutline>();
        Host.RunFrame();
        var tv = text.Mesh.Vertices.ToArray();
        int n = tv.Length / 9;
        // Guards the two checks below, since Assert.All passes on an empty range.
        Assert.True(n > 0);
        Assert.All(tv[..^n], x => Assert.Equal(Vector2.Zero, x.Uv1));
        Assert.All(tv[^n..], x => Assert.Equal(new Vector2(7f, 7f), x.Uv1));
    }

    /// <summary>
    /// Stamps a non-zero Uv1 on each vertex, so that a cleared channel can be told from one that
    /// was never filled.
    /// </summary>
    sealed class Uv1Marker : MeshEffect
    {
        public override void ModifyMesh(UiMeshBuilder mesh)
        {
            var v = mesh.Vertices;
            for (int i = 0; i < v.Length; i++) v[i].Uv1 = new Vector2(7f, 7f);
        }
    }
}
