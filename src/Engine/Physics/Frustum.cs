namespace Engine;

/// <summary>Box against view-frustum tests, with the planes <see cref="Camera.GetFrustumPlanes()"/> gives (normals inward).</summary>
public static class Frustum
{
    /// <summary>
    /// False only when the box lies wholly behind one of the planes; a box near a frustum corner may be
    /// reported as intersecting, which is what visibility culling wants.
    /// </summary>
    public static bool Intersects(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        for (int i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;
            // The box corner furthest along the normal.
            float reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
            if (Vector3.Dot(n, c) + planes[i].Distance + reach < 0f) return false;
        }
        return true;
    }

    public static bool Intersects(Plane[] planes, Bounds bounds) => Intersects((ReadOnlySpan<Plane>)planes, bounds);
}
