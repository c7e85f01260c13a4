/*
 * Checks the geometry that ImageMesh adds to a UiMeshBuilder for simple, sliced and partly filled
 * images. Most tests build one mesh over a rect and then read back positions and UVs. For shapes
 * whose triangulation should stay free to change, the tests use Area and Covers, which look only
 * at the covered surface. Quads start at their lower-left vertex and have the opposite corner at
 * index 2, so those two vertices give a quad's extent.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class ImageMeshTests
{
    /// <summary>
    /// Spans 0 to 100 while FullUv spans 0 to 1, so a correct UV is the position divided by 100.
    /// </summary>
    private static readonly Rect R = new(0, 0, 100, 100);
    private static readonly Vector4 FullUv = new(0, 0, 1, 1);
    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>
    /// Sums half the absolute cross product of two edges for each triangle, so winding does not
    /// matter. Overlapping triangles count twice, which makes an overlap show up as too large an
    /// area. For (0,0), (0,100), (100,100) the result is 5000.
    /// </summary>
    private static float Area(UiMeshBuilder m)
    {
        float area = 0;
        var idx = m.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = m.GetVertex(idx[t]).Position;
            var b = m.GetVertex(idx[t + 1]).Position;
            var c = m.GetVertex(idx[t + 2]).Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    [Fact]
    public void Simple_is_one_quad_with_corner_uvs()
    {
        var m = new UiMeshBuilder();
        ImageMesh.Simple(m, new Rect(-50, -25, 100, 50), new Vector4(0.25f, 0.5f, 0.75f, 1f), White);
        Assert.Equal(4, m.VertexCount);
        // The two triangles share the diagonal from vertex 0 to vertex 2.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, m.Indices.ToArray());
        Assert.Equal(new Vector3(-50, -25, 0), m.GetVertex(0).Position);
        Assert.Equal(new Vector3(-50, 25, 0), m.GetVertex(1).Position);
        Assert.Equal(new Vector3(50, 25, 0), m.GetVertex(2).Position);
        Assert.Equal(new Vector2(0.25f, 0.5f), m.GetVertex(0).Uv0);
        Assert.Equal(new Vector2(0.75f, 1f), m.GetVertex(2).Uv0);
        Assert.Equal(new Vector3(0, 0, -1), m.GetVertex(0).Normal);
    }

    [Fact]
    public void Sliced_keeps_borders_and_stretches_the_middle()
    {
        var m = new UiMeshBuilder();
        var outer = new Vector4(0, 0, 1, 1);
        var inner = new Vector4(0.25f, 0.25f, 0.75f, 0.75f);
        ImageMesh.Sliced(m, new Rect(0, 0, 200, 100), outer, inner, new Vector4(10, 10, 10, 10), White);
        // Nine quads of four vertices, so the fifth starts at 16 and the ninth at 32.
        Assert.Equal(36, m.VertexCount);
        // The centre quad (fifth) spans the inside of the border with the inner UVs.
        var centre = Enumerable.Range(16, 4).Select(m.GetVertex).ToArray();
        Assert.Equal(new Vector3(10, 10, 0), centre[0].Position);
        Assert.Equal(new Vector3(190, 90, 0), centre[2].Position);
        Assert.Equal(new Vector2(0.25f, 0.25f), centre[0].Uv0);
        Assert.Equal(new Vector2(0.75f, 0.75f), centre[2].Uv0);
        // The top-right corner keeps its 10 px.
        var corner = Enumerable.Range(32, 4).Select(m.GetVertex).ToArray();
        Assert.Equal(new Vector3(190, 90, 0), corner[0].Position);
        Assert.Equal(new Vector3(200, 100, 0), corner[2].Position);
        // The nine quads must tile the rect exactly: a gap would lower the sum and an overlap
        // raise it.
        Assert.Equal(200 * 100, Area(m), 1);
    }

    [Fact]
    public void Sliced_borders_wider_than_the_rect_shrink_and_the_centre_can_be_left_out()
    {
        var m = new UiMeshBuilder();
        ImageMesh.Sliced(m, new Rect(0, 0, 30, 100), FullUv, new Vector4(.25f, .25f, .75f, .75f), new Vector4(20, 10, 40, 10), White, fillCenter: false);
        // Horizontal borders 20 + 40 squeezed into 30: 10 and 20, no middle column; the centre is skipped.
        var xs = Enumerable.Range(0, m.VertexCount).Select(i => m.GetVertex(i).Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 10f, 30f }, xs);
        // Two columns of three rows remain, which makes six quads; the missing middle column takes
        // the centre quad with it.
        Assert.Equal(6 * 4, m.VertexCount);
    }

    /// <summary>
    /// Horizontal rows cut the width and u by the same share: 0.25 from the right leaves x from 75
    /// to 100 and u from 0.75 to 1. Vertical rows cut only the height, so u keeps its full range.
    /// </summary>
    public static TheoryData<FillMethod, int, float, bool, float[]> Linear => new()
    {
        // method, origin, amount, clockwise => xMin, yMin, xMax, yMax, uMin, uMax
        { FillMethod.Horizontal, (int)OriginHorizontal.Left, 0.25f, true, new float[] { 0, 0, 25, 100, 0, 0.25f } },
        { FillMethod.Horizontal, (int)OriginHorizontal.Right, 0.25f, true, new float[] { 75, 0, 100, 100, 0.75f, 1 } },
        { FillMethod.Vertical, (int)OriginVertical.Bottom, 0.4f, true, new float[] { 0, 0, 100, 40, 0, 1 } },
        { FillMethod.Vertical, (int)OriginVertical.Top, 0.4f, true, new float[] { 0, 60, 100, 100, 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(Linear))]
    public void Linear_fills_cut_the_quad_and_its_uvs(FillMethod method, int origin, float amount, bool cw, float[] e)
    {
        var m = new UiMeshBuilder();
        ImageMesh.Filled(m, R, FullUv, White, method, origin, amount, cw);
        Assert.Equal(4, m.VertexCount);
        Assert.Equal(new Vector3(e[0], e[1], 0), m.GetVertex(0).Position);
        Assert.Equal(new Vector3(e[2], e[3], 0), m.GetVertex(2).Position);
        Assert.Equal(e[4], m.GetVertex(0).Uv0.X, 4);
        Assert.Equal(e[5], m.GetVertex(2).Uv0.X, 4);
    }

    /// <summary>
    /// The origin names the corner or edge where the sweep starts. From the bottom edge, a
    /// clockwise quarter of Radial360 covers the lower-left quadrant: area 2500, with (20, 20)
    /// inside and (80, 20) outside. The full fill in the last row leaves nothing empty, so its
    /// second point lies outside the rect.
    /// </summary>
    public static TheoryData<FillMethod, int, float, bool, float, float[]> Radial => new()
    {
        // method, origin, amount, clockwise => area, then a point that must be covered and one that must not
        { FillMethod.Radial90, (int)Origin90.BottomLeft, 0.5f, true, 5000, new float[] { 10, 80, 80, 10 } },
        { FillMethod.Radial90, (int)Origin90.BottomLeft, 0.5f, false, 5000, new float[] { 80, 10, 10, 80 } },
        { FillMethod.Radial90, (int)Origin90.TopRight, 0.5f, true, 5000, new float[] { 90, 20, 20, 90 } },
        { FillMethod.Radial180, (int)Origin180.Bottom, 0.5f, true, 5000, new float[] { 20, 50, 80, 50 } },
        { FillMethod.Radial180, (int)Origin180.Left, 0.5f, true, 5000, new float[] { 50, 80, 50, 20 } },
        { FillMethod.Radial360, (int)Origin360.Bottom, 0.25f, true, 2500, new float[] { 20, 20, 80, 20 } },
        { FillMethod.Radial360, (int)Origin360.Top, 0.5f, false, 5000, new float[] { 20, 50, 80, 50 } },
        { FillMethod.Radial360, (int)Origin360.Right, 0.75f, true, 7500, new float[] { 20, 80, 80, 80 } },
        { FillMethod.Radial360, (int)Origin360.Left, 1f, true, 10000, new float[] { 1, 1, -1, -1 } },
    };

    [Theory]
    [MemberData(nameof(Radial))]
    public void Radial_fills_sweep_from_their_origin(FillMethod method, int origin, float amount, bool cw, float area, float[] probe)
    {
        var m = new UiMeshBuilder();
        ImageMesh.Filled(m, R, FullUv, White, method, origin, amount, cw);
        // Area alone would accept a sweep in the wrong direction, since both directions at 0.5
        // give 5000; the two probe points tell them apart.
        Assert.Equal(area, Area(m), 0);
        Assert.True(Covers(m, probe[0], probe[1]), $"({probe[0]}, {probe[1]}) should be filled");
        Assert.False(Covers(m, probe[2], probe[3]), $"({probe[2]}, {probe[3]}) should be empty");
        // UVs follow positions linearly.
        for (int i = 0; i < m.VertexCount; i++)
        {
            var v = m.GetVertex(i);
            // Vertices made where the sweep cuts an edge need interpolated UVs as well: one at
            // (50, 100) must carry (0.5, 1).
            Assert.Equal(v.Position.X / 100f, v.Uv0.X, 4);
            Assert.Equal(v.Position.Y / 100f, v.Uv0.Y, 4);
        }
    }

    [Fact]
    public void Nothing_is_built_at_amount_zero()
    {
        var m = new UiMeshBuilder();
        // Both calls share one builder, so the zero count covers the radial and the linear path,
        // and a negative amount as well as zero.
        ImageMesh.Filled(m, R, FullUv, White, FillMethod.Radial360, 0, 0f, true);
        ImageMesh.Filled(m, R, FullUv, White, FillMethod.Horizontal, 0, -1f, true);
        Assert.Equal(0, m.VertexCount);
    }

    /// <summary>
    /// A point is covered when its three signed edge products do not mix signs, so either winding
    /// works and a point on an edge counts as inside. For the triangle (0,0), (0,100), (100,100),
    /// the point (10, 80) gives -1000, -2000 and -7000 and is covered; (80, 10) gives -8000, -9000
    /// and 7000 and is not.
    /// </summary>
    private static bool Covers(UiMeshBuilder m, float x, float y)
    {
        var idx = m.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = m.GetVertex(idx[t]).Position;
            var b = m.GetVertex(idx[t + 1]).Position;
            var c = m.GetVertex(idx[t + 2]).Position;
            float d1 = (x - b.X) * (a.Y - b.Y) - (a.X - b.X) * (y - b.Y);
            float d2 = (x - c.X) * (b.Y - c.Y) - (b.X - c.X) * (y - c.Y);
            float d3 = (x - a.X) * (c.Y - a.Y) - (c.X - a.X) * (y - a.Y);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }
}
