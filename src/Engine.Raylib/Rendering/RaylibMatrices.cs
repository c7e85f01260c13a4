namespace Engine.RaylibHost;

internal static class RaylibMatrices
{
    // The engine's matrices are row-major with column vectors; raylib's uniform upload reads the same layout.
    public static System.Numerics.Matrix4x4 ToRaylib(Matrix4x4 m) => new(
        m.M00, m.M01, m.M02, m.M03,
        m.M10, m.M11, m.M12, m.M13,
        m.M20, m.M21, m.M22, m.M23,
        m.M30, m.M31, m.M32, m.M33);
}
