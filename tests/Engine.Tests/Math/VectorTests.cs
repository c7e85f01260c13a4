/*
 * Checks the vector types' equality, spherical interpolation, geometric helpers and conversions.
 * Results that involve roots or angles are compared through MathAssert, while Assert.Equal marks
 * values that must come out exactly. The Slerp tests are the densest: direction and length are
 * interpolated separately, and opposite inputs need an axis that stays the same from call to call.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Math;

public class VectorTests
{
    /// <summary>
    /// The operator compares squared distance: 5e-6 squared is 2.5e-11 and counts as equal, while
    /// 2e-5 squared is 4e-10 and does not. The offset is put on a different component for each
    /// type, so that more than x is covered.
    /// </summary>
    [Theory]
    [InlineData(5e-6f, true)]
    [InlineData(-5e-6f, true)]
    [InlineData(2e-5f, false)]
    [InlineData(1e-3f, false)]
    public void Equality_uses_squared_distance_below_1e_10(float offset, bool equal)
    {
        Vector3 a = new(1f, 2f, 3f);
        Assert.Equal(equal, a == a + new Vector3(offset, 0f, 0f));
        Assert.Equal(!equal, a != a + new Vector3(0f, 0f, offset));
        Assert.Equal(equal, new Vector2(1f, 2f) == new Vector2(1f, 2f + offset));
        Assert.Equal(equal, new Vector4(1f, 2f, 3f, 4f) == new Vector4(1f, 2f, 3f, 4f + offset));
        // Equals stays exact so hashing is consistent.
        Assert.Equal(offset == 0f, a.Equals(a + new Vector3(offset, 0f, 0f)));
    }

    [Fact]
    public void Slerp_of_non_unit_vectors_turns_direction_and_lerps_length()
    {
        // Half way, the direction is 45 degrees between x and z and the length is (2 + 4) / 2 = 3,
        // so both components are 3 / √2, about 2.12.
        Vector3 mid = Vector3.Slerp(new Vector3(2f, 0f, 0f), new Vector3(0f, 0f, 4f), 0.5f);
        MathAssert.Near(new Vector3(3f / MathF.Sqrt(2f), 0f, 3f / MathF.Sqrt(2f)), mid);

        // The factor is clamped to 1, so 7 returns the end vector.
        MathAssert.Near(new Vector3(0f, 0f, 4f), Vector3.Slerp(new Vector3(2f, 0f, 0f), new Vector3(0f, 0f, 4f), 7f));
        MathAssert.Near(new Vector3(0f, 2f, 0f), Vector3.Slerp(new Vector3(0f, 1f, 0f), new Vector3(0f, 3f, 0f), 0.5f));
        // A zero start has no direction; the result takes the other vector's direction, with the
        // length half way from 0 to 2.
        MathAssert.Near(new Vector3(1f, 0f, 0f), Vector3.Slerp(Vector3.Zero, new Vector3(2f, 0f, 0f), 0.5f));
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.3f, -0.2f, 0.9f)]
    public void Slerp_of_opposite_vectors_turns_about_a_fixed_perpendicular(float x, float y, float z)
    {
        // The lengths are 2 and 4, so the half point must have length 3.
        Vector3 a = new Vector3(x, y, z).Normalized * 2f, b = -a * 2f;
        Vector3 half = Vector3.Slerp(a, b, 0.5f);
        MathAssert.Near(3f, half.Magnitude);
        // Any perpendicular would do for the half point, so the test asks for a right angle and
        // not for a particular vector.
        MathAssert.Near(0f, Vector3.Dot(half, a), 1e-3f);

        // Every step lies on one great circle: the quarter points turn 45 degrees each way from the half point.
        Vector3 quarter = Vector3.Slerp(a, b, 0.25f), threeQuarter = Vector3.Slerp(a, b, 0.75f);
        MathAssert.Near(45f, Vector3.Angle(quarter, half), 1e-2f);
        MathAssert.Near(45f, Vector3.Angle(half, threeQuarter), 1e-2f);
        MathAssert.Near(90f, Vector3.Angle(quarter, threeQuarter), 1e-2f);
        // With zero tolerance, a repeated call has to pick the very same perpendicular.
        MathAssert.Near(half, Vector3.Slerp(a, b, 0.5f), 0f);
    }

    [Fact]
    public void Helpers_give_the_usual_results()
    {
        MathAssert.Near(Vector3.Forward, Vector3.Cross(Vector3.Right, Vector3.Up));
        MathAssert.Near(new Vector3(0f, 0f, 7f), Vector3.MoveTowards(Vector3.Zero, new Vector3(0f, 0f, 10f), 7f));
        MathAssert.Near(new Vector3(0f, 0f, 10f), Vector3.MoveTowards(Vector3.Zero, new Vector3(0f, 0f, 10f), 70f));
        MathAssert.Near(new Vector3(3f, 0f, 0f), Vector3.Project(new Vector3(3f, 4f, 0f), new Vector3(5f, 0f, 0f)));
        // Projecting onto a plane removes the part along its normal, here x = 3.
        MathAssert.Near(new Vector3(0f, 4f, 0f), Vector3.ProjectOnPlane(new Vector3(3f, 4f, 0f), Vector3.Right));
        MathAssert.Near(new Vector3(1f, 1f, 0f), Vector3.Reflect(new Vector3(1f, -1f, 0f), Vector3.Up));
        MathAssert.Near(new Vector3(0f, 2f, 0f), Vector3.ClampMagnitude(new Vector3(0f, 5f, 0f), 2f));
        MathAssert.Near(90f, Vector3.Angle(Vector3.Right, Vector3.Forward));
        Assert.Equal(0f, Vector3.Angle(Vector3.Zero, Vector3.Forward));
        // A vector this short is treated as having no direction and gives zero, not a unit vector
        // made from rounding noise.
        Assert.Equal(Vector3.Zero, new Vector3(1e-7f, 0f, 0f).Normalized);
        // Counter-clockwise is positive in 2D.
        MathAssert.Near(90f, Vector2.SignedAngle(Vector2.Right, Vector2.Up));
        MathAssert.Near(-90f, Vector2.SignedAngle(Vector2.Up, Vector2.Right));
    }

    [Fact]
    public void Conversions_indexer_and_text()
    {
        // The conversions are implicit: going up fills the missing components with 0, going down
        // drops the extra ones.
        Vector3 v = new Vector2(1f, 2f);
        Assert.Equal(new Vector3(1f, 2f, 0f), v);
        Vector2 flat = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector2(1f, 2f), flat);
        Vector4 v4 = new Vector3(1f, 2f, 3f);
        Assert.Equal(0f, v4.W);

        // Writing through the indexer changes v itself, and index 2 is z.
        v[2] = 9f;
        Assert.Equal(9f, v.Z);
        Assert.Throws<IndexOutOfRangeException>(() => v[3]);

        Assert.Equal("(1.00, -2.50, 3.00)", new Vector3(1f, -2.5f, 3f).ToString());
        Assert.Equal("(0.50, 1.25)", new Vector2(0.5f, 1.25f).ToString());
    }
}
