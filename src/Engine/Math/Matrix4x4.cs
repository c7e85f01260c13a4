/*
 * Builds, combines, applies and inverts 4x4 transforms for column vectors. Factory methods fill in
 * a local matrix and return it; products chain them with the rightmost applied first, and the
 * Multiply methods apply the result to points or directions. Inverse and Determinant share Det,
 * which writes cofactors into a caller-supplied buffer and returns the determinant.
 * System.Numerics uses the opposite vector convention, so crossing to it goes through ToNumerics
 * and FromNumerics, which transpose.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// A 4x4 matrix in column-vector convention: <c>MultiplyPoint(p) = M * p</c>, so <c>A * B</c> applies B first.
/// Field <c>Mrc</c> is row r, column c; translation sits in column 3.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Fields are declared row by row, so code reading the struct as raw memory meets M00, M01,
    /// M02, M03 first. A consumer expecting columns first needs the transpose.
    /// </summary>
    public float M00, M01, M02, M03;
    public float M10, M11, M12, M13;
    public float M20, M21, M22, M23;
    public float M30, M31, M32, M33;

    /// <summary>Builds a matrix from its four columns.</summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        // The vector's component selects the row: column3.X lands in M03, so a translation is
        // passed as column3 with W = 1.
        M00 = column0.X; M10 = column0.Y; M20 = column0.Z; M30 = column0.W;
        M01 = column1.X; M11 = column1.Y; M21 = column1.Z; M31 = column1.W;
        M02 = column2.X; M12 = column2.Y; M22 = column2.Z; M32 = column2.W;
        M03 = column3.X; M13 = column3.Y; M23 = column3.Z; M33 = column3.W;
    }

    /// <summary>
    /// Also what an uninitialised matrix holds. It is not a neutral transform: MultiplyPoint3x4
    /// sends any finite point to the origin. Start from Identity when composing.
    /// </summary>
    public static Matrix4x4 Zero => default;
    public static Matrix4x4 Identity => new() { M00 = 1f, M11 = 1f, M22 = 1f, M33 = 1f };

    public float this[int row, int column]
    {
        readonly get => (row * 4 + column) switch
        {
            0 => M00, 1 => M01, 2 => M02, 3 => M03,
            4 => M10, 5 => M11, 6 => M12, 7 => M13,
            8 => M20, 9 => M21, 10 => M22, 11 => M23,
            12 => M30, 13 => M31, 14 => M32, 15 => M33,
            _ => throw new IndexOutOfRangeException("Matrix4x4 row and column must be 0..3."),
        };
        set
        {
            // The uint cast turns a negative index into a huge number, so one comparison covers
            // both ends. With both indices checked, the default case below can only be element 15.
            if ((uint)row > 3 || (uint)column > 3) throw new IndexOutOfRangeException("Matrix4x4 row and column must be 0..3.");
            switch (row * 4 + column)
            {
                case 0: M00 = value; break; case 1: M01 = value; break; case 2: M02 = value; break; case 3: M03 = value; break;
                case 4: M10 = value; break; case 5: M11 = value; break; case 6: M12 = value; break; case 7: M13 = value; break;
                case 8: M20 = value; break; case 9: M21 = value; break; case 10: M22 = value; break; case 11: M23 = value; break;
                case 12: M30 = value; break; case 13: M31 = value; break; case 14: M32 = value; break; default: M33 = value; break;
            }
        }
    }

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    public static Matrix4x4 Translate(Vector3 t)
    {
        Matrix4x4 m = Identity;
        m.M03 = t.X; m.M13 = t.Y; m.M23 = t.Z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 s)
    {
        Matrix4x4 m = Identity;
        m.M00 = s.X; m.M11 = s.Y; m.M22 = s.Z;
        return m;
    }

    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.Zero, q, Vector3.One);

    /// <summary>Translate * Rotate * Scale: scales, then rotates, then moves. Negative scale is kept as given.</summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion r, Vector3 s)
    {
        // The formulas below hold for unit quaternions only; another length would distort the
        // rotation part.
        Quaternion q = Quaternion.Normalize(r);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float xx = x * x, yy = y * y, zz = z * z, xy = x * y, xz = x * z, yz = y * z, wx = w * x, wy = w * y, wz = w * z;
        Matrix4x4 m;
        // Each scale factor multiplies a whole column, which gives rotation times scale without a
        // matrix product, and the translation stays unscaled. For a quarter turn about z, zz and
        // wz are both 0.5, so with unit scale M00 = 0 and M10 = 1: the x axis turns onto y.
        m.M00 = (1f - 2f * (yy + zz)) * s.X; m.M01 = 2f * (xy - wz) * s.Y; m.M02 = 2f * (xz + wy) * s.Z; m.M03 = t.X;
        m.M10 = 2f * (xy + wz) * s.X; m.M11 = (1f - 2f * (xx + zz)) * s.Y; m.M12 = 2f * (yz - wx) * s.Z; m.M13 = t.Y;
        m.M20 = 2f * (xz - wy) * s.X; m.M21 = 2f * (yz + wx) * s.Y; m.M22 = (1f - 2f * (xx + yy)) * s.Z; m.M23 = t.Z;
        // This bottom row keeps w at 1 for points, so MultiplyPoint and MultiplyPoint3x4 agree on
        // the result.
        m.M30 = 0f; m.M31 = 0f; m.M32 = 0f; m.M33 = 1f;
        return m;
    }

    /// <summary>Object-to-world matrix of something at <paramref name="from"/> whose +z faces <paramref name="to"/>.</summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up) =>
        TRS(from, Quaternion.LookRotation(to - from, up), Vector3.One);

    /// <summary>
    /// Perspective projection (field of view in degrees, vertical) for a view space looking down -z, mapping
    /// depth to clip z in [-w, w] as OpenGL does.
    /// </summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // Half the vertical angle sets the scale: 90 degrees gives 1, so a point as high as it is
        // deep lands on the top clip edge. Dividing by aspect in M00 makes aspect width over
        // height.
        float cot = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        // Negative when zFar lies beyond zNear. The two must differ, or the divisions below give
        // infinity or NaN.
        float depth = zNear - zFar;
        // Starting from Zero matters: M33 has to stay 0 so that w depends on depth alone.
        Matrix4x4 m = Zero;
        m.M00 = cot / aspect;
        m.M11 = cot;
        m.M22 = (zFar + zNear) / depth;
        // With near 1 and far 3, M22 is -2 and M23 is -3. A point at z = -1 gets clip z -1 and w
        // 1, so depth -1; at z = -3 it gets 3 and 3, so depth 1.
        m.M23 = 2f * zFar * zNear / depth;
        // Makes w equal to -z, positive in front of the viewer. Dividing by it shrinks distant
        // things.
        m.M32 = -1f;
        return m;
    }

    /// <summary>Orthographic projection for a view space looking down -z, clip z in [-1, 1].</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        // Identity leaves the bottom row at 0, 0, 0, 1, so w stays 1 and size doesn't change with
        // depth. Opposite planes must differ, since each pair's difference is a divisor.
        Matrix4x4 m = Identity;
        m.M00 = 2f / (right - left);
        m.M11 = 2f / (top - bottom);
        m.M22 = -2f / (zFar - zNear);
        // Shifts the middle of the range to 0. With left 0 and right 800, M00 is 0.0025 and M03 is
        // -1, so x = 0 maps to -1 and x = 800 to 1.
        m.M03 = -(right + left) / (right - left);
        m.M13 = -(top + bottom) / (top - bottom);
        m.M23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>
    /// Each element is a row of a times a column of b, so order matters. Moving by 10 times scaling
    /// by 2 sends x = 1 to 12; the reverse order sends it to 22.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 m;
        m.M00 = a.M00 * b.M00 + a.M01 * b.M10 + a.M02 * b.M20 + a.M03 * b.M30;
        m.M01 = a.M00 * b.M01 + a.M01 * b.M11 + a.M02 * b.M21 + a.M03 * b.M31;
        m.M02 = a.M00 * b.M02 + a.M01 * b.M12 + a.M02 * b.M22 + a.M03 * b.M32;
        m.M03 = a.M00 * b.M03 + a.M01 * b.M13 + a.M02 * b.M23 + a.M03 * b.M33;
        m.M10 = a.M10 * b.M00 + a.M11 * b.M10 + a.M12 * b.M20 + a.M13 * b.M30;
        m.M11 = a.M10 * b.M01 + a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31;
        m.M12 = a.M10 * b.M02 + a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32;
        m.M13 = a.M10 * b.M03 + a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33;
        m.M20 = a.M20 * b.M00 + a.M21 * b.M10 + a.M22 * b.M20 + a.M23 * b.M30;
        m.M21 = a.M20 * b.M01 + a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31;
        m.M22 = a.M20 * b.M02 + a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32;
        m.M23 = a.M20 * b.M03 + a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33;
        m.M30 = a.M30 * b.M00 + a.M31 * b.M10 + a.M32 * b.M20 + a.M33 * b.M30;
        m.M31 = a.M30 * b.M01 + a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31;
        m.M32 = a.M30 * b.M02 + a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32;
        m.M33 = a.M30 * b.M03 + a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33;
        return m;
    }

    /// <summary>
    /// Returns w without dividing by it. Pass W = 1 for a point, or W = 0 for a direction so that
    /// column 3 drops out.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.M00 * v.X + m.M01 * v.Y + m.M02 * v.Z + m.M03 * v.W,
        m.M10 * v.X + m.M11 * v.Y + m.M12 * v.Z + m.M13 * v.W,
        m.M20 * v.X + m.M21 * v.Y + m.M22 * v.Z + m.M23 * v.W,
        m.M30 * v.X + m.M31 * v.Y + m.M32 * v.Z + m.M33 * v.W);

    /// <summary>Full transform of a point with the projective divide by w.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = M00 * p.X + M01 * p.Y + M02 * p.Z + M03;
        float y = M10 * p.X + M11 * p.Y + M12 * p.Z + M13;
        float z = M20 * p.X + M21 * p.Y + M22 * p.Z + M23;
        float w = M30 * p.X + M31 * p.Y + M32 * p.Z + M33;
        // With w at 0 there is no finite projection, so the undivided values are returned instead
        // of infinities. A negative w is still divided, which mirrors x and y for points behind a
        // perspective view.
        if (w == 0f) return new Vector3(x, y, z);
        float inv = 1f / w;
        return new Vector3(x * inv, y * inv, z * inv);
    }

    /// <summary>Affine transform of a point (bottom row ignored).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        M00 * p.X + M01 * p.Y + M02 * p.Z + M03,
        M10 * p.X + M11 * p.Y + M12 * p.Z + M13,
        M20 * p.X + M21 * p.Y + M22 * p.Z + M23);

    /// <summary>Transform of a direction: no translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        M00 * v.X + M01 * v.Y + M02 * v.Z,
        M10 * v.X + M11 * v.Y + M12 * v.Z,
        M20 * v.X + M21 * v.Y + M22 * v.Z);

    /// <summary>
    /// Names on the right of each assignment read this matrix, not the one being built, so no
    /// element is overwritten before use. For a pure rotation this equals the inverse.
    /// </summary>
    public readonly Matrix4x4 Transpose => new()
    {
        M00 = M00, M01 = M10, M02 = M20, M03 = M30,
        M10 = M01, M11 = M11, M12 = M21, M13 = M31,
        M20 = M02, M21 = M12, M22 = M22, M23 = M32,
        M30 = M03, M31 = M13, M32 = M23, M33 = M33,
    };

    /// <summary>
    /// The buffer is only scratch space for Det. Narrowing to float can lose a tiny determinant: a
    /// uniform scale of 1e-16 gives about 1e-48, which becomes 0 here although Inverse, working in
    /// double, still inverts it.
    /// </summary>
    public readonly float Determinant => (float)Det(stackalloc double[16]);

    /// <summary>Inverse; a singular matrix (zero scale) gives <see cref="Zero"/>.</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            Span<double> c = stackalloc double[16];
            double det = Det(c);
            // Only an exact zero counts as singular, so very small scales still invert. The finite
            // check catches NaN or infinite elements. Callers that must notice failure compare the
            // result with Zero, as nothing is thrown.
            if (det == 0 || !double.IsFinite(det)) return Zero;
            double inv = 1.0 / det;
            // c holds the cofactors; the inverse is their transpose over the determinant.
            Matrix4x4 m;
            m.M00 = (float)(c[0] * inv); m.M01 = (float)(c[4] * inv); m.M02 = (float)(c[8] * inv); m.M03 = (float)(c[12] * inv);
            m.M10 = (float)(c[1] * inv); m.M11 = (float)(c[5] * inv); m.M12 = (float)(c[9] * inv); m.M13 = (float)(c[13] * inv);
            m.M20 = (float)(c[2] * inv); m.M21 = (float)(c[6] * inv); m.M22 = (float)(c[10] * inv); m.M23 = (float)(c[14] * inv);
            m.M30 = (float)(c[3] * inv); m.M31 = (float)(c[7] * inv); m.M32 = (float)(c[11] * inv); m.M33 = (float)(c[15] * inv);
            return m;
        }
    }

    public static Matrix4x4 Invert(Matrix4x4 m) => m.Inverse;

    // Cofactors c[r*4+col] and the determinant, in double so deep hierarchies keep their precision.
    private readonly double Det(Span<double> c)
    {
        double a00 = M00, a01 = M01, a02 = M02, a03 = M03;
        double a10 = M10, a11 = M11, a12 = M12, a13 = M13;
        double a20 = M20, a21 = M21, a22 = M22, a23 = M23;
        double a30 = M30, a31 = M31, a32 = M32, a33 = M33;

        // The s values are 2x2 determinants from the top two rows, the t values from the bottom
        // two. Equal numbers use the same column pair: 0 is columns 0 and 1, 5 is columns 2 and 3.
        // Each is reused in several cofactors.
        double s0 = a00 * a11 - a10 * a01, s1 = a00 * a12 - a10 * a02, s2 = a00 * a13 - a10 * a03;
        double s3 = a01 * a12 - a11 * a02, s4 = a01 * a13 - a11 * a03, s5 = a02 * a13 - a12 * a03;
        double t5 = a22 * a33 - a32 * a23, t4 = a21 * a33 - a31 * a23, t3 = a21 * a32 - a31 * a22;
        double t2 = a20 * a33 - a30 * a23, t1 = a20 * a32 - a30 * a22, t0 = a20 * a31 - a30 * a21;

        // Leaving out row 0 or 1 keeps both bottom rows, so c[0] to c[7] use t; the rest use s.
        // Signs alternate like a chessboard, negative where row plus column is odd.
        c[0] = a11 * t5 - a12 * t4 + a13 * t3;
        c[1] = -(a10 * t5 - a12 * t2 + a13 * t1);
        c[2] = a10 * t4 - a11 * t2 + a13 * t0;
        c[3] = -(a10 * t3 - a11 * t1 + a12 * t0);
        c[4] = -(a01 * t5 - a02 * t4 + a03 * t3);
        c[5] = a00 * t5 - a02 * t2 + a03 * t1;
        c[6] = -(a00 * t4 - a01 * t2 + a03 * t0);
        c[7] = a00 * t3 - a01 * t1 + a02 * t0;
        c[8] = a31 * s5 - a32 * s4 + a33 * s3;
        c[9] = -(a30 * s5 - a32 * s2 + a33 * s1);
        c[10] = a30 * s4 - a31 * s2 + a33 * s0;
        c[11] = -(a30 * s3 - a31 * s1 + a32 * s0);
        c[12] = -(a21 * s5 - a22 * s4 + a23 * s3);
        c[13] = a20 * s5 - a22 * s2 + a23 * s1;
        c[14] = -(a20 * s4 - a21 * s2 + a23 * s0);
        c[15] = a20 * s3 - a21 * s1 + a22 * s0;
        // Expands along row 0, so c[0] to c[3] must be filled by now. For scale (2, 3, 4), c[0] is
        // 3 * 4 = 12 and the determinant 2 * 12 = 24; Inverse then gets M00 = 12 / 24 = 0.5.
        return a00 * c[0] + a01 * c[1] + a02 * c[2] + a03 * c[3];
    }

    /// <summary>
    /// To System.Numerics, which multiplies row vectors (<c>v * M</c>): the layout is transposed so that
    /// <c>System.Numerics.Vector3.Transform(p, m.ToNumerics())</c> equals <c>m.MultiplyPoint(p)</c>.
    /// </summary>
    public readonly System.Numerics.Matrix4x4 ToNumerics() => new(
        M00, M10, M20, M30,
        M01, M11, M21, M31,
        M02, M12, M22, M32,
        M03, M13, M23, M33);

    /// <summary>From a System.Numerics (row-vector) matrix; the inverse of <see cref="ToNumerics"/>.</summary>
    public static Matrix4x4 FromNumerics(System.Numerics.Matrix4x4 n) => new()
    {
        M00 = n.M11, M01 = n.M21, M02 = n.M31, M03 = n.M41,
        M10 = n.M12, M11 = n.M22, M12 = n.M32, M13 = n.M42,
        M20 = n.M13, M21 = n.M23, M22 = n.M33, M23 = n.M43,
        M30 = n.M14, M31 = n.M24, M32 = n.M34, M33 = n.M44,
    };

    /// <summary>
    /// The casts already transpose, so don't transpose again around them.
    /// </summary>
    public static explicit operator System.Numerics.Matrix4x4(Matrix4x4 m) => m.ToNumerics();
    public static explicit operator Matrix4x4(System.Numerics.Matrix4x4 n) => FromNumerics(n);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// Compares without tolerance, and == uses it too, so matrices that reach the same transform by
    /// different routes may differ through rounding.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o) =>
        M00.Equals(o.M00) && M01.Equals(o.M01) && M02.Equals(o.M02) && M03.Equals(o.M03) &&
        M10.Equals(o.M10) && M11.Equals(o.M11) && M12.Equals(o.M12) && M13.Equals(o.M13) &&
        M20.Equals(o.M20) && M21.Equals(o.M21) && M22.Equals(o.M22) && M23.Equals(o.M23) &&
        M30.Equals(o.M30) && M31.Equals(o.M31) && M32.Equals(o.M32) && M33.Equals(o.M33);

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);

    public override readonly int GetHashCode()
    {
        // Adds the same sixteen elements that Equals compares, keeping equal matrices on equal
        // hashes. HashCode.Combine takes at most eight values, hence the builder.
        var h = new HashCode();
        h.Add(M00); h.Add(M01); h.Add(M02); h.Add(M03);
        h.Add(M10); h.Add(M11); h.Add(M12); h.Add(M13);
        h.Add(M20); h.Add(M21); h.Add(M22); h.Add(M23);
        h.Add(M30); h.Add(M31); h.Add(M32); h.Add(M33);
        return h.ToHashCode();
    }

    public override readonly string ToString()
    {
        // Prints one line per row with tabs between columns and none trailing; the invariant
        // culture keeps the decimal separator a dot.
        var c = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < 4; r++)
        {
            if (r > 0) sb.Append('\n');
            for (int col = 0; col < 4; col++)
            {
                if (col > 0) sb.Append('\t');
                sb.Append(this[r, col].ToString("F5", c));
            }
        }
        return sb.ToString();
    }
}
