/*
 * Solves for the distance t at which a ray meets a box, sphere, capsule or triangle. The methods
 * keep no state; Capsule uses Sphere for its rounded ends and DistanceSqToSegment to see whether
 * the ray starts inside. Sphere and Capsule need a unit direction, while Box and Triangle measure
 * t in lengths of the direction, so a mesh can be tested with an unnormalised local one. When a
 * test returns false, t is 0.
 */
namespace Engine;

/// <summary>Ray tests of the primitive shapes; each hits only where the ray enters from outside.</summary>
internal static class ShapeRaycasts
{
    /// <summary>Ray (any direction length, t in its units) against the box min..max; the face normal comes back in local space.</summary>
    public static bool Box(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        // The ray is within the box between its latest entry and its earliest exit over the three
        // axes.
        double tNear = double.NegativeInfinity, tFar = double.PositiveInfinity;
        int nearAxis = -1;
        double nearSign = 0;
        for (int i = 0; i < 3; i++)
        {
            double oi = o[i], di = d[i], lo = min[i], hi = max[i];
            // A ray parallel to these two faces has no crossing to divide for; it can only hit if
            // its origin lies between them.
            if (Math.Abs(di) < 1e-12)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            double t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            // Moving up the axis enters at the min face, whose normal is -1; the swap below means
            // moving down, entering at the max face. From x = -3 along +X into -1..1, t1 = 2 and
            // t2 = 4, so the hit is at 2 with normal -X.
            double sign = -1;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1;
            }
            if (t1 > tNear)
            {
                tNear = t1;
                nearAxis = i;
                nearSign = sign;
            }
            tFar = Math.Min(tFar, t2);
            if (tNear > tFar) return false;
        }
        // Starting inside (or on the far side of the entry) is no hit.
        if (nearAxis < 0 || tNear < 0 || tNear > maxT) return false;
        t = (float)tNear;
        var n = Vector3.Zero;
        n[nearAxis] = (float)nearSign;
        normal = n;
        return true;
    }

    /// <summary>Unit-direction ray against a sphere.</summary>
    public static bool Sphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var oc = o - c;
        float cc = oc.SqrMagnitude - r * r;
        // Squared distance to the centre less r squared: zero or below means the start is on or in
        // the sphere.
        if (cc <= 0f) return false;
        float b = Vector3.Dot(oc, d);
        // From outside, a ray not heading towards the centre cannot reach the sphere.
        if (b >= 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry. From distance 5 straight at radius 1: cc = 24, b = -5,
        // disc = 1, hit = 4.
        float hit = -b - MathF.Sqrt(disc);
        if (hit < 0f || hit > maxT) return false;
        t = hit;
        normal = (o + d * hit - c).Normalized;
        return true;
    }

    /// <summary>Unit-direction ray against the capsule around the segment p0..p1 with radius r.</summary>
    public static bool Capsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var axis = p1 - p0;
        float len2 = axis.SqrMagnitude;
        // A segment this short has no usable axis, and len2 is a divisor below.
        if (len2 < 1e-12f) return Sphere(o, d, p0, r, maxT, out t, out normal);
        if (DistanceSqToSegment(o, p0, p1) <= r * r) return false;

        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        // The side: the infinite cylinder, kept where the foot lies within the segment.
        var ao = o - p0;
        float dd = Vector3.Dot(d, axis), od = Vector3.Dot(ao, axis);
        // The terms are scaled by len2 so the axis need not be normalised. A ray parallel to the
        // axis makes this about zero and can only meet the end spheres.
        float a = len2 - dd * dd;
        float k = len2 * Vector3.Dot(ao, d) - od * dd;
        float c = len2 * (ao.SqrMagnitude - r * r) - od * od;
        if (MathF.Abs(a) > 1e-9f)
        {
            float disc = k * k - a * c;
            if (disc >= 0f)
            {
                float hit = (-k - MathF.Sqrt(disc)) / a;
                // Position along the axis times its length: 0 at p0, len2 at p1. For p0 = (0,0,0),
                // p1 = (0,2,0), r = 1 and a ray from (-3,1,0) along +X, hit = 2 and foot = 2 of 4.
                float foot = od + hit * dd;
                if (hit >= 0f && foot >= 0f && foot <= len2)
                {
                    best = hit;
                    var p = o + d * hit;
                    bestNormal = (p - (p0 + axis * (foot / len2))).Normalized;
                }
            }
        }
        // Only the half of the sphere beyond the segment's end is capsule surface; the other half
        // lies inside the body.
        if (Sphere(o, d, p0, r, maxT, out float t0, out var n0) && t0 < best && Vector3.Dot(o + d * t0 - p0, axis) <= 0f)
        {
            best = t0;
            bestNormal = n0;
        }
        if (Sphere(o, d, p1, r, maxT, out float t1, out var n1) && t1 < best && Vector3.Dot(o + d * t1 - p1, axis) >= 0f)
        {
            best = t1;
            bestNormal = n1;
        }
        if (best > maxT) return false;
        t = best;
        normal = bestNormal;
        return true;
    }

    public static float DistanceSqToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        // Clamping the projection to 0..1 picks an end point when p lies past it; a near-zero
        // segment counts as the point a.
        var ab = b - a;
        float len2 = ab.SqrMagnitude;
        float s = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return (p - (a + ab * s)).SqrMagnitude;
    }

    /// <summary>Ray against one triangle, both faces (Möller–Trumbore); false for rays in its plane.</summary>
    public static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // The determinant's sign tells which face is met; testing only its size keeps both faces
        // solid.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        // u and v are the weights of b and c; inside means both are at least 0 and their sum at
        // most 1, edges included.
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        float hit = Vector3.Dot(e2, q) * inv;
        if (hit < 0f || hit > maxT) return false;
        t = hit;
        return true;
    }
}
