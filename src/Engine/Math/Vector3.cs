/*
 * Three-component float arithmetic for points and directions, the base for lengths, angles,
 * projections and interpolation in 3D. Most functions are built from Dot, Cross and the two
 * magnitude properties, and return new values without touching their arguments. Lerp and Slerp
 * clamp t and then hand over to their unclamped versions, which do the work and also extrapolate.
 * Very short vectors are caught by small thresholds before a division, so each such function has a
 * defined fallback, such as a zero vector, a zero angle or a linear blend.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// A 3D vector or point in the engine's left-handed space: x right, y up, z forward.
/// <c>==</c> tolerates a squared distance below 1e-10; <see cref="Equals(Vector3)"/> is exact.
/// </summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float X;
    public float Y;
    public float Z;

    public Vector3(float x, float y, float z) { X = x; Y = y; Z = z; }
    public Vector3(float x, float y) : this(x, y, 0f) { }

    public static Vector3 Zero => new(0f, 0f, 0f);
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Back => new(0f, 0f, -1f);

    public float this[int index]
    {
        readonly get => index switch { 0 => X, 1 => Y, 2 => Z, _ => throw new IndexOutOfRangeException("Vector3 index must be 0..2.") };
        set
        {
            switch (index)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                case 2: Z = value; break;
                default: throw new IndexOutOfRangeException("Vector3 index must be 0..2.");
            }
        }
    }

    public readonly float SqrMagnitude => X * X + Y * Y + Z * Z;
    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y + Z * Z);

    /// <summary>Unit-length copy; vectors too short to have a direction give zero.</summary>
    public readonly Vector3 Normalized
    {
        get
        {
            float m = Magnitude;
            // Below the cutoff there is no usable direction, so callers can compare the result
            // with Zero to detect a degenerate input.
            return m > 1e-5f ? new Vector3(X / m, Y / m, Z / m) : Zero;
        }
    }

    public void Normalize() => this = Normalized;
    public static Vector3 Normalize(Vector3 v) => v.Normalized;

    /// <summary>
    /// For unit vectors this is the cosine of the angle between them, which is how SlerpUnclamped
    /// uses it.
    /// </summary>
    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>Cross product; Cross(Right, Up) = Forward.</summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float sqr = d.SqrMagnitude;
        // The squared comparison saves a root when the target is within reach and returns it
        // exactly, so repeated calls settle on it. A negative step skips this shortcut and backs
        // away from the target, unless current already equals it.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    /// <summary>Unsigned angle in degrees, 0..180; zero when either vector is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // One root of the product replaces two separate lengths, so neither input has to be
        // normalized.
        float denom = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees, signed by the turn's sense about <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        // Forward to Right about Up: the cross product is (0, 1, 0), its dot with the axis is 1,
        // so the angle is +90; about Down it is -90. When the cross product is zero or
        // perpendicular to the axis, the sign is positive.
        float sign = Dot(axis, Cross(from, to)) >= 0f ? 1f : -1f;
        return Angle(from, to) * sign;
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sqr = onNormal.SqrMagnitude;
        // Dividing by the squared length makes any usable length of onNormal work: (2, 3, 0) onto
        // (0, 2, 0) gives 6 / 4 = 1.5, hence (0, 3, 0). A near-zero onNormal gives Zero instead of
        // dividing.
        return sqr < 1e-15f ? Zero : onNormal * (Dot(v, onNormal) / sqr);
    }

    /// <summary>
    /// Removes the part along the normal; with a near-zero normal, v comes back unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);
    /// <summary>
    /// Unlike Project, this does not divide by the normal's squared length, so the normal must be
    /// unit length.
    /// </summary>
    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => direction - 2f * Dot(normal, direction) * normal;
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sqr = v.SqrMagnitude;
        // Also returns a zero vector here, before the division by its length.
        if (sqr <= maxLength * maxLength) return v;
        return v / MathF.Sqrt(sqr) * maxLength;
    }

    /// <summary>
    /// Spherical interpolation of two vectors taken from the origin: the direction turns by t of the angle
    /// between them and the length moves linearly. Opposite vectors turn about a fixed perpendicular of
    /// <paramref name="a"/>, so the path does not depend on rounding noise. t is clamped to [0, 1].
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Direction and length are interpolated separately and multiplied at the end. The direction
    /// has three cases, because the general formula divides by the sine of the angle, which
    /// vanishes for both equal and opposite directions.
    /// </summary>
    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float lenA = a.Magnitude, lenB = b.Magnitude;
        // A near-zero vector has no direction to turn from or to, so a straight blend is used.
        if (lenA < 1e-6f || lenB < 1e-6f) return LerpUnclamped(a, b, t);

        Vector3 da = a / lenA, db = b / lenB;
        float length = lenA + (lenB - lenA) * t;
        // Clamped because rounding may leave the product of two unit vectors just outside the
        // domain of Acos.
        double dot = Math.Clamp(Dot(da, db), -1f, 1f);

        Vector3 dir;
        if (dot > 1.0 - 1e-6)
        {
            // Same direction: nothing to turn, only the length changes.
            dir = LerpUnclamped(da, db, t).Normalized;
            // Normalized returns Zero for a blend that is too short; da then stands in so the
            // result keeps its length.
            if (dir == Zero) dir = da;
        }
        else if (dot < -1.0 + 1e-6)
        {
            // Cross with Up vanishes when da is vertical, so Right takes over there. From Right to
            // Left the perpendicular is Forward, and the halfway direction is therefore Forward.
            Vector3 perp = Cross(da, Up);
            if (perp.SqrMagnitude < 1e-6f) perp = Cross(da, Right);
            perp = perp.Normalized;
            double angle = Math.PI * t;
            // da and perp are perpendicular unit vectors, so this traces a unit circle, reaching
            // -da at t = 1.
            dir = da * (float)Math.Cos(angle) + perp * (float)Math.Sin(angle);
        }
        else
        {
            double theta = Math.Acos(dot);
            double sin = Math.Sin(theta);
            // The weights keep the blend at unit length: for a right angle at t = 0.5 both are sin
            // 45 / sin 90, about 0.7071, and Right with Up gives (0.7071, 0.7071, 0).
            float wa = (float)(Math.Sin((1.0 - t) * theta) / sin);
            float wb = (float)(Math.Sin(t * theta) / sin);
            dir = da * wa + db * wb;
        }
        return dir * length;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3 operator -(Vector3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.X * d, a.Y * d, a.Z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.X * d, a.Y * d, a.Z * d);
    public static Vector3 operator *(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    public static Vector3 operator /(Vector3 a, float d) => new(a.X / d, a.Y / d, a.Z / d);
    public static Vector3 operator /(Vector3 a, Vector3 b) => new(a.X / b.X, a.Y / b.Y, a.Z / b.Z);

    /// <summary>
    /// Equivalent to a distance under 1e-5 whatever the size of the vectors; a NaN component makes
    /// it false, even against itself.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).SqrMagnitude < 1e-10f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static implicit operator System.Numerics.Vector3(Vector3 v) => new(v.X, v.Y, v.Z);
    public static implicit operator Vector3(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public readonly bool Equals(Vector3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    /// <summary>
    /// Must stay in step with Equals, not with the tolerant ==, since hashed collections rely on
    /// that pair.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);

    public override readonly string ToString() => ToString("F2");
    public readonly string ToString(string format)
    {
        // Fixes the decimal point regardless of the machine's locale.
        var c = CultureInfo.InvariantCulture;
        return $"({X.ToString(format, c)}, {Y.ToString(format, c)}, {Z.ToString(format, c)})";
    }
}
