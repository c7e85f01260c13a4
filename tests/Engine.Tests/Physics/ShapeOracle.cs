/*
 * Answers ray queries slowly but independently, as the reference for the raycast tests. First
 * filters colliders by state and layer and keeps the smallest distance that Enter returns. Enter
 * sends meshes to MeshHit, which tests each triangle, and marches through the other solids with
 * Inside until a sample lies within, then bisects. Mesh geometry comes from the static
 * MeshPositions and MeshTriangles, which must be set before a mesh is queried.
 */
using Engine;

namespace Engine.Tests.PhysicsQueries;

/// <summary>
/// Brute-force answers for ray queries, written from the shapes' definitions without the engine's
/// intersection code: solids are marched in small steps with a point-inside test and the entry refined by
/// bisection; meshes test every triangle in world space.
/// </summary>
internal static class ShapeOracle
{
    /// <summary>
    /// Any stretch inside a solid longer than this contains a sample; a smaller value costs more
    /// Inside calls per ray.
    /// </summary>
    private const float Step = 0.002f;
    /// <summary>
    /// Must be at least the distance from an object's position to the farthest point of its shape;
    /// a larger shape would be searched only in part.
    /// </summary>
    public const float Reach = 6f;

    public static bool Inside(Collider c, Vector3 p)
    {
        var t = c.Transform;
        switch (c)
        {
            case BoxCollider box:
            {
                // Taking the point into local space removes rotation and scale, leaving a
                // comparison with the half size on each axis.
                var local = t.InverseTransformPoint(p) - box.Center;
                var half = box.Size * 0.5f;
                return MathF.Abs(local.X) <= MathF.Abs(half.X) && MathF.Abs(local.Y) <= MathF.Abs(half.Y) && MathF.Abs(local.Z) <= MathF.Abs(half.Z);
            }
            case SphereCollider sphere:
            {
                var s = t.LossyScale;
                // A sphere stays round under uneven scale by using the largest absolute axis:
                // radius 0.6 with scale (0.8, 1.6, 1) gives 0.96.
                float r = sphere.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                return (p - t.TransformPoint(sphere.Center)).Magnitude <= r;
            }
            case CapsuleCollider capsule:
            {
                var (a, b, r) = CapsuleSegment(capsule);
                return DistanceToSegment(p, a, b) <= r;
            }
            // Meshes have no inside here; Enter handles them before calling this.
            default:
                return false;
        }
    }

    /// <summary>
    /// Returns the world-space core segment and radius. With Direction 1, height 2.5, radius 0.4
    /// and scale (1, 1.5, 0.7), the radius is 0.4 × 1 and the half length 1.25 × 1.5 - 0.4 = 1.475.
    /// A height shorter than the two caps is clamped to 0, which leaves a sphere.
    /// </summary>
    public static (Vector3 A, Vector3 B, float R) CapsuleSegment(CapsuleCollider capsule)
    {
        var t = capsule.Transform;
        var s = t.LossyScale;
        float[] scale = { MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z) };
        int d = capsule.Direction;
        float r = capsule.Radius * MathF.Max(scale[(d + 1) % 3], scale[(d + 2) % 3]);
        float half = MathF.Max(0f, capsule.Height * 0.5f * scale[d] - r);
        var axis = d == 0 ? Vector3.Right : d == 1 ? Vector3.Up : Vector3.Forward;
        var w = t.TransformDirection(axis);
        var c = t.TransformPoint(capsule.Center);
        return (c - w * half, c + w * half, r);
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point on the segment; the zero-length case avoids 0 / 0.
        float s = ab.SqrMagnitude == 0f ? 0f : System.Math.Clamp(Vector3.Dot(p - a, ab) / ab.SqrMagnitude, 0f, 1f);
        return (p - (a + ab * s)).Magnitude;
    }

    /// <summary>Where the ray first enters the solid within maxT, or null; a start inside is no hit.</summary>
    public static float? Enter(Collider c, Ray ray, float maxT)
    {
        if (c is MeshCollider mesh) return MeshHit(mesh, ray, maxT);
        if (Inside(c, ray.Origin)) return null;
        // March only near the object: every test shape lies within Reach of its object's position.
        var toObject = c.Transform.Position - ray.Origin;
        float along = Vector3.Dot(toObject, ray.Direction);
        // Squared distance from the object to the ray's line, by Pythagoras; this needs a
        // direction of unit length.
        float miss2 = toObject.SqrMagnitude - along * along;
        if (miss2 > Reach * Reach) return null;
        float halfChord = MathF.Sqrt(Reach * Reach - miss2);
        // Starting no earlier than Step keeps lo from going negative below. For an object far
        // behind the origin, to falls below from and the loop does not run.
        float from = MathF.Max(Step, along - halfChord), to = MathF.Min(maxT, along + halfChord);
        for (float t = from; t <= to; t += Step)
        {
            if (!Inside(c, ray.GetPoint(t))) continue;
            // The entry lies between the last outside sample and this inside one; each halving
            // keeps lo outside and hi inside.
            float lo = t - Step, hi = t;
            for (int i = 0; i < 30; i++)
            {
                float mid = (lo + hi) * 0.5f;
                if (Inside(c, ray.GetPoint(mid))) hi = mid;
                else lo = mid;
            }
            return hi;
        }
        return null;
    }

    /// <summary>
    /// One mesh at a time: whichever MeshCollider is queried, these arrays are taken as its local
    /// geometry.
    /// </summary>
    public static Vector3[] MeshPositions = Array.Empty<Vector3>();
    public static int[] MeshTriangles = Array.Empty<int>();

    private static float? MeshHit(MeshCollider mesh, Ray ray, float maxT)
    {
        float? best = null;
        for (int i = 0; i + 2 < MeshTriangles.Length; i += 3)
        {
            var a = mesh.Transform.TransformPoint(MeshPositions[MeshTriangles[i]]);
            var b = mesh.Transform.TransformPoint(MeshPositions[MeshTriangles[i + 1]]);
            var c = mesh.Transform.TransformPoint(MeshPositions[MeshTriangles[i + 2]]);
            var n = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the area, so slivers without a usable normal are
            // dropped.
            if (n.SqrMagnitude < 1e-12f) continue;
            float along = Vector3.Dot(n, ray.Direction);
            // A ray parallel to the plane would divide by nearly zero below.
            if (MathF.Abs(along) < 1e-9f) continue;
            float t = Vector3.Dot(n, a - ray.Origin) / along;
            if (t < 0f || t > maxT) continue;
            var p = ray.GetPoint(t);
            // Inside when p is on the inner side of all three edges.
            bool s0 = Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0f;
            bool s1 = Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0f;
            bool s2 = Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0f;
            // The edge tests use the triangle's own normal, so both windings and both faces count,
            // and points on an edge are included.
            if (s0 && s1 && s2 && (best == null || t < best)) best = t;
        }
        return best;
    }

    /// <summary>The nearest collider of the list the ray enters, by brute force.</summary>
    public static (Collider? Collider, float Distance) First(IEnumerable<Collider> colliders, Ray ray, float maxT, int mask)
    {
        Collider? best = null;
        float bestT = float.PositiveInfinity;
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled || (mask & (1 << c.SceneObject.Layer)) == 0) continue;
            var t = Enter(c, ray, maxT);
            // The strict comparison keeps the earlier collider on a tie; with no hit the result is
            // null and positive infinity.
            if (t != null && t < bestT)
            {
                bestT = t.Value;
                best = c;
            }
        }
        return (best, bestT);
    }
}
