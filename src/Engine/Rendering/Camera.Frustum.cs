/*
 * Builds the camera's view volume as six world-space planes. The span overload sizes the near and
 * far rectangles, moves their eight corners through CameraToWorld and gives Inward three corners
 * per side; the array overload allocates and delegates, so frequent callers can reuse a buffer
 * instead.
 */
namespace Engine;

public sealed partial class Camera
{
    /// <summary>The six planes of the view (left, right, bottom, top, near, far), normals pointing inward.</summary>
    public Plane[] GetFrustumPlanes()
    {
        var planes = new Plane[6];
        GetFrustumPlanes(planes);
        return planes;
    }

    /// <summary>Writes the six planes into the caller's span (at least six long).</summary>
    public void GetFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6)
        {
            throw new ArgumentException("a frustum has six planes", nameof(planes));
        }
        float near = NearClipPlane, far = FarClipPlane;
        float nh, fh;
        if (Orthographic)
        {
            nh = fh = OrthographicSize;
        }
        else
        {
            // Half heights grow with distance: at 60 degrees HalfTan is about 0.577, giving 0.17
            // at near 0.3 and 577 at far 1000.
            nh = HalfTan * near;
            fh = HalfTan * far;
        }
        float nw = nh * WidthToHeight, fw = fh * WidthToHeight;
        Vector3 nbl = CameraToWorld(new Vector3(-nw, -nh, near)), nbr = CameraToWorld(new Vector3(nw, -nh, near));
        Vector3 ntl = CameraToWorld(new Vector3(-nw, nh, near)), ntr = CameraToWorld(new Vector3(nw, nh, near));
        Vector3 fbl = CameraToWorld(new Vector3(-fw, -fh, far)), fbr = CameraToWorld(new Vector3(fw, -fh, far));
        Vector3 ftl = CameraToWorld(new Vector3(-fw, fh, far)), ftr = CameraToWorld(new Vector3(fw, fh, far));
        // A point on the view axis midway between near and far, used as the reference for which
        // side is inside.
        var inside = CameraToWorld(new Vector3(0f, 0f, (near + far) * 0.5f));
        planes[0] = Inward(nbl, fbl, ftl, inside);
        planes[1] = Inward(nbr, ftr, fbr, inside);
        planes[2] = Inward(nbl, nbr, fbr, inside);
        planes[3] = Inward(ntl, ftl, ftr, inside);
        planes[4] = Inward(nbl, ntl, ntr, inside);
        planes[5] = Inward(fbl, fbr, ftr, inside);
    }

    private static Plane Inward(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var p = new Plane(a, b, c);
        // Corner order alone cannot decide the side, since a mirrored camera reverses it. Negating
        // normal and distance together keeps the same plane and turns it round.
        if (p.GetDistanceToPoint(inside) < 0f)
        {
            p.Normal = -p.Normal;
            p.Distance = -p.Distance;
        }
        return p;
    }
}
