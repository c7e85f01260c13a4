/*
 * Checks quaternions by what they do to directions and by whether they survive a round trip
 * through Euler angles. Most comparisons go through SameRotation, because q and -q are the same
 * rotation and one rotation can have several sets of angles. The equality test pins down how loose
 * that comparison is, so the other tests lean on it. The rest covers invalid input, look
 * rotations, interpolation and turning one direction into another.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Math;

public class QuaternionTests
{
    public static TheoryData<float> Facings => new() { 0f, 45f, 90f, 135f, 180f, 225f, 270f, 315f };

    /// <summary>
    /// With pure yaw the angles themselves must come back, as well as the rotation. Yaw 0 faces +z
    /// and 90 faces +x, hence sine for x and cosine for z.
    /// </summary>
    [Theory]
    [MemberData(nameof(Facings))]
    public void Yaw_facings_round_trip_and_face_the_expected_direction(float yaw)
    {
        Quaternion q = Quaternion.Euler(0f, yaw, 0f);

        Vector3 e = q.EulerAngles;
        MathAssert.Near(0f, e.X, 1e-3f);
        MathAssert.Near(yaw, e.Y, 1e-3f);
        MathAssert.Near(0f, e.Z, 1e-3f);
        MathAssert.SameRotation(q, Quaternion.Euler(e));

        float rad = yaw * Mathf.Deg2Rad;
        MathAssert.Near(new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)), q * Vector3.Forward);
        MathAssert.SameRotation(q, Quaternion.LookRotation(q * Vector3.Forward));
    }

    /// <summary>
    /// Only the rotation has to survive here, not the angles: a roll of 720 must come back below
    /// 360, and at a pitch of 90 or -90 yaw and roll turn about the same axis, so many pairs
    /// describe one rotation.
    /// </summary>
    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-30f, 200f, 10f)]
    [InlineData(89f, 10f, 20f)]
    [InlineData(90f, 30f, 0f)]   // straight down: yaw and roll collapse
    [InlineData(-90f, 0f, 40f)]  // straight up
    [InlineData(270f, 135f, 5f)]
    [InlineData(10f, 350f, 359f)]
    [InlineData(120f, -45f, 720f)]
    public void Mixed_angles_round_trip_within_0_to_360(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.EulerAngles;

        for (int i = 0; i < 3; i++)
            Assert.InRange(e[i], 0f, 359.9999f);
        MathAssert.SameRotation(q, Quaternion.Euler(e));
    }

    [Fact]
    public void Euler_applies_z_then_x_then_yaw_about_world_up()
    {
        // The rightmost factor acts first, so roll about z is applied before pitch, and yaw comes
        // last.
        Quaternion composed = Quaternion.AngleAxis(70f, Vector3.Up) * Quaternion.AngleAxis(20f, Vector3.Right) * Quaternion.AngleAxis(40f, Vector3.Forward);
        MathAssert.SameRotation(composed, Quaternion.Euler(20f, 70f, 40f));
    }

    [Fact]
    public void Basic_turns_follow_the_left_handed_axes()
    {
        MathAssert.Near(Vector3.Right, Quaternion.Euler(0f, 90f, 0f) * Vector3.Forward);
        MathAssert.Near(Vector3.Back, Quaternion.Euler(0f, 90f, 0f) * Vector3.Right);
        MathAssert.Near(Vector3.Down, Quaternion.Euler(90f, 0f, 0f) * Vector3.Forward);
        MathAssert.Near(Vector3.Up, Quaternion.Euler(0f, 0f, 90f) * Vector3.Right);
        MathAssert.Near(Vector3.Back, Quaternion.Euler(0f, 180f, 0f) * Vector3.Forward);
    }

    [Fact]
    public void Equality_allows_sign_flip_and_tiny_angles_only()
    {
        Quaternion q = Quaternion.Euler(10f, 20f, 30f);
        // Negating all four components leaves the rotation unchanged, so == must accept it.
        Assert.True(q == new Quaternion(-q.X, -q.Y, -q.Z, -q.W));
        // The limit lies between 0.1 and 0.2 degrees, which is also the finest difference
        // SameRotation can be relied on to notice.
        Assert.True(q == q * Quaternion.AngleAxis(0.1f, Vector3.Up));
        Assert.False(q == q * Quaternion.AngleAxis(0.2f, Vector3.Up));
        Assert.True(q != Quaternion.Identity);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f, 1f)]
    [InlineData(float.PositiveInfinity, 0f, 0f, 1f)]
    public void Invalid_script_quaternions_become_identity(float x, float y, float z, float w)
    {
        Quaternion q = Quaternion.Normalize(new Quaternion(x, y, z, w));
        Assert.Equal(Quaternion.Identity, q);
        // TRS gets the raw values rather than q, so it has to cope with invalid rotations itself;
        // the matrix must act as if unrotated.
        MathAssert.Near(Vector3.Forward, Matrix4x4.TRS(Vector3.Zero, new Quaternion(x, y, z, w), Vector3.One).MultiplyVector(Vector3.Forward));
    }

    [Fact]
    public void Normalize_scales_to_unit_length()
    {
        // The length is the square root of 8; dividing by it leaves y and w at about 0.707, which
        // is a yaw of 90.
        Quaternion q = Quaternion.Normalize(new Quaternion(0f, 2f, 0f, 2f));
        MathAssert.Near(1f, Quaternion.Dot(q, q), 1e-6f);
        MathAssert.SameRotation(Quaternion.Euler(0f, 90f, 0f), q);
    }

    [Fact]
    public void LookRotation_handles_zero_and_vertical_forward()
    {
        // A zero vector has no direction to face, so the answer is no rotation.
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(Vector3.Zero));
        // Forward here is parallel to the world's up, which leaves the roll undetermined; only the
        // facing is checked.
        MathAssert.Near(Vector3.Up, Quaternion.LookRotation(Vector3.Up) * Vector3.Forward);

        Quaternion q = Quaternion.LookRotation(new Vector3(1f, 0f, 1f), Vector3.Up);
        MathAssert.Near(Vector3.Up, q * Vector3.Up);
        MathAssert.Near(new Vector3(1f, 0f, 1f).Normalized, q * Vector3.Forward);
    }

    [Fact]
    public void Interpolation_and_turning()
    {
        Quaternion a = Quaternion.Identity, b = Quaternion.Euler(0f, 90f, 0f);
        MathAssert.SameRotation(Quaternion.Euler(0f, 45f, 0f), Quaternion.Slerp(a, b, 0.5f));
        // Factors above 1 are clamped, so 3 stops at b.
        MathAssert.SameRotation(b, Quaternion.Slerp(a, b, 3f));
        MathAssert.SameRotation(Quaternion.Euler(0f, 45f, 0f), Quaternion.Lerp(a, b, 0.5f));
        MathAssert.SameRotation(Quaternion.Euler(0f, 30f, 0f), Quaternion.RotateTowards(a, b, 30f));
        // A step larger than the remaining 90 degrees ends on the target without passing it.
        MathAssert.SameRotation(b, Quaternion.RotateTowards(a, b, 500f));
        MathAssert.Near(90f, Quaternion.Angle(a, b), 1e-2f);
        MathAssert.SameRotation(Quaternion.Identity, b * Quaternion.Inverse(b));
    }

    /// <summary>
    /// For opposite directions the cross product is zero and gives no turning axis, so one has to
    /// be chosen. The third row is there because world up is then parallel to the input and cannot
    /// help to find that axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)] // opposite
    [InlineData(0f, 1f, 0f, 0f, -1f, 0f)] // opposite along up
    [InlineData(1f, 2f, 3f, -2f, 0.5f, 4f)]
    public void FromToRotation_turns_one_direction_into_the_other(float ax, float ay, float az, float bx, float by, float bz)
    {
        Vector3 from = new(ax, ay, az), to = new(bx, by, bz);
        MathAssert.Near(to.Normalized, Quaternion.FromToRotation(from, to) * from.Normalized);
    }
}
