using System.Globalization;

namespace Engine;

/// <summary>
/// A rotation. Euler angles are degrees applied z, then x, then y (yaw about world up last), so a yaw of +90
/// turns +z into +x. <c>==</c> holds when |dot| &gt; 1 - 1e-6 (q and -q are the same rotation);
/// <see cref="Equals(Quaternion)"/> is exact.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public Quaternion(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }

    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch { 0 => X, 1 => Y, 2 => Z, 3 => W, _ => throw new IndexOutOfRangeException("Quaternion index must be 0..3.") };
        set
        {
            switch (index)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                case 2: Z = value; break;
                case 3: W = value; break;
                default: throw new IndexOutOfRangeException("Quaternion index must be 0..3.");
            }
        }
    }

    /// <summary>
    /// Unit-length copy. Zero, NaN or infinite input gives identity, so values handed in from scripts
    /// are always valid rotations.
    /// </summary>
    public static Quaternion Normalize(Quaternion q)
    {
        double sqr = (double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W;
        if (!(sqr > 1e-20) || double.IsInfinity(sqr)) return Identity;
        double inv = 1.0 / Math.Sqrt(sqr);
        return new Quaternion((float)(q.X * inv), (float)(q.Y * inv), (float)(q.Z * inv), (float)(q.W * inv));
    }

    public readonly Quaternion Normalized => Normalize(this);
    public void Normalize() => this = Normalize(this);

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.Normalized;
        if (n == Vector3.Zero) return Identity;
        double half = angle * Mathf.Deg2Rad * 0.5;
        float s = (float)Math.Sin(half);
        return new Quaternion(n.X * s, n.Y * s, n.Z * s, (float)Math.Cos(half));
    }

    /// <summary>Rotation by z degrees about z, then x about x, then y about world up.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        double hx = x * (Math.PI / 360.0), hy = y * (Math.PI / 360.0), hz = z * (Math.PI / 360.0);
        double sx = Math.Sin(hx), cx = Math.Cos(hx);
        double sy = Math.Sin(hy), cy = Math.Cos(hy);
        double sz = Math.Sin(hz), cz = Math.Cos(hz);
        // qy * qx * qz, expanded.
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>Euler angles in degrees, each in [0, 360); <c>Euler(q.EulerAngles) == q</c>.</summary>
    public readonly Vector3 EulerAngles
    {
        get
        {
            Quaternion q = Normalize(this);
            double x = q.X, y = q.Y, z = q.Z, w = q.W;
            double m02 = 2 * (x * z + y * w);
            double m10 = 2 * (x * y + z * w);
            double m11 = 1 - 2 * (x * x + z * z);
            double m12 = 2 * (y * z - x * w);
            double m20 = 2 * (x * z - y * w);
            double m22 = 1 - 2 * (x * x + y * y);
            double m00 = 1 - 2 * (y * y + z * z);

            double sinPitch = Math.Clamp(-m12, -1.0, 1.0);
            double pitch = Math.Asin(sinPitch), yaw, roll;
            if (Math.Abs(sinPitch) < 0.9999999)
            {
                yaw = Math.Atan2(m02, m22);
                roll = Math.Atan2(m10, m11);
            }
            else
            {
                // Looking straight up or down: yaw and roll share one axis, so put it all in yaw.
                yaw = Math.Atan2(-m20, m00);
                roll = 0;
            }
            const double toDeg = 180.0 / Math.PI;
            return new Vector3(Wrap360(pitch * toDeg), Wrap360(yaw * toDeg), Wrap360(roll * toDeg));
        }
    }

    private static float Wrap360(double degrees)
    {
        double r = degrees % 360.0;
        if (r < 0) r += 360.0;
        // Rounding can leave a hair under 360; that is 0.
        if (r >= 360.0 - 1e-4) r = 0;
        return (float)r;
    }

    /// <summary>Rotation whose +z looks along <paramref name="forward"/> and whose +y leans toward <paramref name="up"/>. Zero forward gives identity.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.Normalized;
        if (f == Vector3.Zero) return Identity;
        Vector3 r = Vector3.Cross(up, f);
        if (r.SqrMagnitude < 1e-12f)
            return FromToRotation(Vector3.Forward, f); // up parallel to forward: any roll will do
        r = r.Normalized;
        Vector3 u = Vector3.Cross(f, r);
        return FromRotationMatrix(r.X, u.X, f.X, r.Y, u.Y, f.Y, r.Z, u.Z, f.Z);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    /// <summary>Quaternion of an orthonormal rotation matrix given by rows (column-vector convention).</summary>
    internal static Quaternion FromRotationMatrix(float m00, float m01, float m02, float m10, float m11, float m12, float m20, float m21, float m22)
    {
        double trace = m00 + m11 + m22;
        double x, y, z, w;
        if (trace > 0)
        {
            double s = Math.Sqrt(trace + 1.0) * 2;
            w = 0.25 * s; x = (m21 - m12) / s; y = (m02 - m20) / s; z = (m10 - m01) / s;
        }
        else if (m00 > m11 && m00 > m22)
        {
            double s = Math.Sqrt(1.0 + m00 - m11 - m22) * 2;
            w = (m21 - m12) / s; x = 0.25 * s; y = (m01 + m10) / s; z = (m02 + m20) / s;
        }
        else if (m11 > m22)
        {
            double s = Math.Sqrt(1.0 + m11 - m00 - m22) * 2;
            w = (m02 - m20) / s; x = (m01 + m10) / s; y = 0.25 * s; z = (m12 + m21) / s;
        }
        else
        {
            double s = Math.Sqrt(1.0 + m22 - m00 - m11) * 2;
            w = (m10 - m01) / s; x = (m02 + m20) / s; y = (m12 + m21) / s; z = 0.25 * s;
        }
        return Normalize(new Quaternion((float)x, (float)y, (float)z, (float)w));
    }

    /// <summary>Shortest rotation turning direction <paramref name="from"/> into <paramref name="to"/>; opposite directions turn 180 about a perpendicular.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.Normalized, b = to.Normalized;
        if (a == Vector3.Zero || b == Vector3.Zero) return Identity;
        float d = Vector3.Dot(a, b);
        if (d > 1f - 1e-6f) return Identity;
        if (d < -1f + 1e-6f)
        {
            Vector3 axis = Vector3.Cross(a, Vector3.Up);
            if (axis.SqrMagnitude < 1e-6f) axis = Vector3.Cross(a, Vector3.Right);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    public static Quaternion Inverse(Quaternion q)
    {
        float sqr = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        if (sqr < 1e-20f) return Identity;
        float inv = 1f / sqr;
        return new Quaternion(-q.X * inv, -q.Y * inv, -q.Z * inv, q.W * inv);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>Angle in degrees between two rotations, 0..180.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        return d > 1f - 1e-6f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a); b = Normalize(b);
        double d = Dot(a, b);
        if (d < 0) { d = -d; b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W); } // take the short way
        double wa, wb;
        if (d > 1.0 - 1e-6)
        {
            wa = 1.0 - t; wb = t;
        }
        else
        {
            double theta = Math.Acos(d), sin = Math.Sin(theta);
            wa = Math.Sin((1.0 - t) * theta) / sin;
            wb = Math.Sin(t * theta) / sin;
        }
        return Normalize(new Quaternion(
            (float)(a.X * wa + b.X * wb), (float)(a.Y * wa + b.Y * wb),
            (float)(a.Z * wa + b.Z * wb), (float)(a.W * wa + b.W * wb)));
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a); b = Normalize(b);
        if (Dot(a, b) < 0f) b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        return Normalize(new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/>, without overshoot.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return Normalize(to);
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>Rotates a point or direction.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = v + w t + u x t, with u the vector part and t = 2 u x v.
        float tx = 2f * (q.Y * v.Z - q.Z * v.Y);
        float ty = 2f * (q.Z * v.X - q.X * v.Z);
        float tz = 2f * (q.X * v.Y - q.Y * v.X);
        return new Vector3(
            v.X + q.W * tx + (q.Y * tz - q.Z * ty),
            v.Y + q.W * ty + (q.Z * tx - q.X * tz),
            v.Z + q.W * tz + (q.X * ty - q.Y * tx));
    }

    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 1f - 1e-6f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static implicit operator System.Numerics.Quaternion(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static implicit operator Quaternion(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public readonly bool Equals(Quaternion other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);

    public override readonly string ToString() => ToString("F5");
    public readonly string ToString(string format)
    {
        var c = CultureInfo.InvariantCulture;
        return $"({X.ToString(format, c)}, {Y.ToString(format, c)}, {Z.ToString(format, c)}, {W.ToString(format, c)})";
    }
}
