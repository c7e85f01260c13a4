/*
 * Checks Matrix4x4 against the vector and quaternion operations it has to agree with. The TRS
 * cases compute the expected point by hand as scale, rotate, move, and then hold several matrix
 * routes to it, including the inverse. The remaining tests cover mirroring, singular input,
 * conversion to System.Numerics, projections and LookAt. Vectors are columns here, so in a product
 * the right-hand matrix acts first.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Math;

public class MatrixTests
{
    /// <summary>
    /// Each row is translation, Euler angles, scale and the point to transform. In the first, a 90
    /// degree yaw turns (0, 0, 1) into (1, 0, 0), and the move gives (2, 2, 3). The last two rows
    /// have negative scales, which a rotation alone cannot reproduce.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> TrsCases => new()
    {
        { new Vector3(1f, 2f, 3f), new Vector3(0f, 90f, 0f), Vector3.One, new Vector3(0f, 0f, 1f) },
        { new Vector3(-4f, 0f, 2f), new Vector3(30f, 45f, 60f), new Vector3(2f, 3f, 4f), new Vector3(1f, -1f, 0.5f) },
        { Vector3.Zero, new Vector3(0f, 180f, 0f), new Vector3(1f, 1f, -1f), new Vector3(0f, 0f, 1f) },
        { new Vector3(5f, 5f, 5f), new Vector3(10f, 200f, 300f), new Vector3(-2f, 0.5f, -3f), new Vector3(3f, 2f, 1f) },
    };

    [Theory]
    [MemberData(nameof(TrsCases))]
    public void TRS_scales_then_rotates_then_moves(Vector3 t, Vector3 euler, Vector3 s, Vector3 p)
    {
        Quaternion r = Quaternion.Euler(euler);
        Matrix4x4 m = Matrix4x4.TRS(t, r, s);
        Vector3 expected = t + r * Vector3.Scale(s, p);

        MathAssert.Near(expected, m.MultiplyPoint(p));
        MathAssert.Near(expected, m.MultiplyPoint3x4(p));
        // A direction takes scale and rotation but not the translation.
        MathAssert.Near(r * Vector3.Scale(s, p), m.MultiplyVector(p));
        MathAssert.Near(expected, (Matrix4x4.Translate(t) * Matrix4x4.Rotate(r) * Matrix4x4.Scale(s)).MultiplyPoint(p));
        MathAssert.Near(p, m.Inverse.MultiplyPoint(expected));
        Assert.Equal(new Vector4(t.X, t.Y, t.Z, 1f), m.GetColumn(3));
        Assert.Equal(t.Y, m[1, 3]);
    }

    [Fact]
    public void Negative_z_scale_mirrors_forward_and_flips_the_determinant()
    {
        Matrix4x4 m = Matrix4x4.TRS(Vector3.Zero, Quaternion.Euler(0f, 90f, 0f), new Vector3(1f, 1f, -1f));
        // The scale acts first and turns forward into back; the yaw of 90 then carries back to
        // left.
        MathAssert.Near(Vector3.Left, m.MultiplyVector(Vector3.Forward));
        MathAssert.Near(Vector3.Back, m.MultiplyVector(Vector3.Right));
        MathAssert.Near(-1f, m.Determinant);

        Matrix4x4 parent = Matrix4x4.TRS(new Vector3(0f, 0f, 10f), Quaternion.Identity, new Vector3(1f, 1f, -1f));
        Matrix4x4 child = Matrix4x4.TRS(new Vector3(0f, 0f, 2f), Quaternion.Identity, new Vector3(1f, 1f, -1f));
        // Two mirrors cancel: the child faces +z again.
        MathAssert.Near(Vector3.Forward, (parent * child).MultiplyVector(Vector3.Forward));
        // The parent mirrors the child's offset as well: 10 + (-1 * 2) = 8.
        MathAssert.Near(new Vector3(0f, 0f, 8f), (parent * child).MultiplyPoint(Vector3.Zero));
    }

    [Fact]
    public void Inverse_of_singular_matrix_is_zero()
    {
        // A zero scale on one axis loses that coordinate, so there is nothing to invert; the
        // result is the zero matrix, with no exception.
        Assert.Equal(Matrix4x4.Zero, Matrix4x4.Scale(new Vector3(1f, 0f, 1f)).Inverse);
        Assert.Equal(0f, Matrix4x4.Scale(new Vector3(1f, 0f, 1f)).Determinant);
    }

    [Fact]
    public void Numerics_conversion_keeps_the_transform()
    {
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(1f, 2f, 3f), Quaternion.Euler(10f, 20f, 30f), new Vector3(2f, 1f, -1f));
        Vector3 p = new(0.5f, -1f, 4f);
        // System.Numerics multiplies row vectors, so the conversion must swap rows and columns for
        // both sides to land on the same point.
        MathAssert.Near(m.MultiplyPoint3x4(p), System.Numerics.Vector3.Transform(p, m.ToNumerics()));
        Assert.Equal(m, Matrix4x4.FromNumerics(m.ToNumerics()));
        Assert.Equal(m.Transpose.Transpose, m);
        Assert.Equal(m.GetRow(2), m.Transpose.GetColumn(2));
    }

    [Fact]
    public void Projections_map_the_view_volume_to_clip_space()
    {
        Matrix4x4 p = Matrix4x4.Perspective(60f, 2f, 0.5f, 100f);
        // The view looks along -z, with the near plane at depth -1 and the far plane at 1.
        MathAssert.Near(-1f, p.MultiplyPoint(new Vector3(0f, 0f, -0.5f)).Z);
        MathAssert.Near(1f, p.MultiplyPoint(new Vector3(0f, 0f, -100f)).Z, 1e-3f);
        float halfHeight = 10f * MathF.Tan(30f * Mathf.Deg2Rad);
        // At distance 10 the top edge is 10 * tan(30°), about 5.77, and the aspect of 2 doubles
        // that for x. The expected z is taken from the same matrix, so this line tests x and y
        // only.
        MathAssert.Near(new Vector3(1f, 1f, p.MultiplyPoint(new Vector3(0f, 0f, -10f)).Z), p.MultiplyPoint(new Vector3(2f * halfHeight, halfHeight, -10f)));

        Matrix4x4 o = Matrix4x4.Ortho(0f, 800f, 0f, 600f, -1f, 1f);
        MathAssert.Near(new Vector3(-1f, -1f, 0f), o.MultiplyPoint(Vector3.Zero));
        MathAssert.Near(new Vector3(1f, 1f, 0f), o.MultiplyPoint(new Vector3(800f, 600f, 0f)));
    }

    [Fact]
    public void LookAt_places_an_object_facing_the_target()
    {
        Matrix4x4 m = Matrix4x4.LookAt(new Vector3(0f, 0f, -5f), new Vector3(5f, 0f, -5f), Vector3.Up);
        MathAssert.Near(Vector3.Right, m.MultiplyVector(Vector3.Forward));
        MathAssert.Near(new Vector3(0f, 0f, -5f), m.MultiplyPoint(Vector3.Zero));
    }
}
