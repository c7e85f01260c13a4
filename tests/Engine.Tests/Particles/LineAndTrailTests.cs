/*
 * Checks the geometry that line and trail renderers hand to the draw recorder when a headless
 * frame runs. A test adds a camera, sets up a renderer, runs one or more frames and then looks up
 * the recorded draw by the object's name. Quad corners are compared with widths and positions
 * worked out by hand, while the material test needs no frame at all.
 */
using Engine;
using Engine.Particles;
using Engine.Tests.Rendering;
using Xunit;

namespace Engine.Tests.Particles;

public class LineAndTrailTests : SceneFixture
{
    /// <summary>
    /// Keeps the limit on a frame's time step far above the 0.1 s steps used below, so that trail
    /// ages follow the steps passed in.
    /// </summary>
    public LineAndTrailTests() => Engine.Time.MaxFrameDelta = 3f;

    private static LineRenderer Line(string name, Material shared, params Vector3[] points)
    {
        var r = new SceneObject(name).AddComponent<LineRenderer>();
        r.SharedMaterial = shared;
        r.SetPositions(points);
        return r;
    }

    /// <summary>
    /// Points and expected quads: n points make n - 1 segments, so 5 points give 4 quads and 16
    /// vertices, while 0 or 1 point gives none.
    /// </summary>
    public static TheoryData<int, int> PointCounts => new() { { 0, 0 }, { 1, 0 }, { 2, 1 }, { 5, 4 } };

    [Theory]
    [MemberData(nameof(PointCounts))]
    public void ALineDrawsOneQuadPerSegmentAndNothingBelowTwoPoints(int points, int quads)
    {
        AddCamera("cam", 0f, -1);
        Line("beam", EffectShaders.NewMaterial(null), Enumerable.Range(0, points).Select(i => new Vector3(i, 0f, 5f)).ToArray());
        Host.RunFrame();
        var d = Recorder.Of("beam").ToList();
        // Below two points there must be no draw entry whatsoever, not one with zero vertices.
        if (quads == 0)
        {
            Assert.Empty(d);
            return;
        }
        Assert.Equal(SceneDrawKind.Line, d.Single().Kind);
        Assert.Equal(quads * 4, d.Single().VertexCount);
    }

    [Fact]
    public void TheStripFacesTheCameraWithWidthsBlendedAlongIt()
    {
        AddCamera("cam", 0f, -1);
        var r = Line("beam", EffectShaders.NewMaterial(null), new Vector3(-2f, 0f, 5f), new Vector3(2f, 0f, 5f));
        r.StartWidth = 1f;
        r.EndWidth = 0.2f;
        Host.RunFrame();
        // Corners 0 and 1 lie across the start of the strip, corners 3 and 2 across its end, so
        // their distances are the two widths.
        var q = Recorder.Of("beam").Single().Quads;
        // Across the strip is straight up and down for a camera looking along +z.
        Assert.Equal(1f, (q[1] - q[0]).Magnitude, 4);
        Assert.Equal(0.2f, (q[2] - q[3]).Magnitude, 4);
        Assert.Equal(0f, (q[1] - q[0]).Normalized.X, 4);
    }

    [Fact]
    public void LocalPointsFollowTheObject()
    {
        AddCamera("cam", 0f, -1);
        var r = Line("beam", EffectShaders.NewMaterial(null), Vector3.Zero, new Vector3(1f, 0f, 0f));
        r.UseWorldSpace = false;
        r.Transform.Position = new Vector3(10f, 0f, 5f);
        Host.RunFrame();
        var q = Recorder.Of("beam").Single().Quads;
        // The mean of two opposite corners is the centre line, which takes the width out of the
        // check. Local x of 0 and 1 become 10 and 11 with the object at 10.
        Assert.Equal(10f, (q[0].X + q[1].X) / 2f, 4);
        Assert.Equal(11f, (q[2].X + q[3].X) / 2f, 4);
    }

    [Fact]
    public void TextureOffsetsStepOnEachLinesOwnCopy()
    {
        var shared = EffectShaders.NewMaterial(null, "beam sheet");
        var a = Line("a", shared, Vector3.Zero, Vector3.One);
        var b = Line("b", shared, Vector3.Zero, Vector3.One);
        var steps = new[] { new Vector2(0f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f) };
        a.Material!.SetTextureScale("_MainTex", new Vector2(0.5f, 0.5f));
        for (int i = 0; i < steps.Length; i++)
        {
            a.Material!.SetTextureOffset("_MainTex", steps[i]);
            // Line b runs two steps ahead of a, so the two offsets differ in every round and a
            // material common to both would fail the checks.
            b.Material!.SetTextureOffset("_MainTex", steps[(i + 2) % 4]);
            Assert.Equal(steps[i], a.Material.GetTextureOffset("_MainTex"));
            Assert.Equal(steps[(i + 2) % 4], b.Material.GetTextureOffset("_MainTex"));
        }
        Assert.NotSame(a.Material, b.Material);
        Assert.Equal("beam sheet (Instance)", a.Material!.Name);
        // Writing through Material must leave the shared material untouched, and the scale set on
        // a must not show up on b.
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(1f, 1f), b.Material!.GetTextureScale("_MainTex"));
    }

    [Fact]
    public void TrailPointsAgeOutAfterTheirTimeAndClearForgetsThem()
    {
        AddCamera("cam", 0f, -1);
        var trail = new SceneObject("runner").AddComponent<TrailRenderer>();
        trail.SharedMaterial = EffectShaders.NewMaterial(null);
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        // Each frame moves one unit, well past the minimum vertex distance, and so adds a point.
        // The oldest survivor is right at the age limit, where float rounding decides between 5
        // and 6.
        for (int i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vector3(i, 0f, 5f);
            Host.RunFrame(0.1f);
        }
        // Points of the last half second stay: born at 0.5 s ... 1.0 s.
        Assert.InRange(trail.PositionCount, 5, 6);
        Assert.Equal(9f, trail.GetPosition(trail.PositionCount - 1).X);
        var d = Recorder.Of("runner").Single();
        Assert.Equal(SceneDrawKind.Trail, d.Kind);
        Assert.Equal((trail.PositionCount - 1) * 4, d.VertexCount);

        // Standing still adds nothing and the rest ages out.
        Host.RunFrames(10, 0.1f);
        // The newest point stays at the object, but a single point makes no segment, so the trail
        // is not drawn.
        Assert.Equal(1, trail.PositionCount);
        Assert.DoesNotContain("runner", Recorder.LastFrame.Select(x => x.Object));
        trail.Transform.Position = new Vector3(20f, 0f, 5f);
        // Moving again adds a point, so Clear has more than the resting one to remove.
        Host.RunFrame(0.1f);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }
}
