/*
 * Keeps an axis-aligned box as a centre and half-size, deriving size and corners when asked.
 * Corner setters and both Encapsulate overloads go through SetMinMax, which rebuilds the two
 * fields together, while the queries work from Min and Max. Extents are expected to be
 * non-negative: with a negative one Min passes Max and Contains matches no point.
 */
namespace Engine;

/// <summary>An axis-aligned box given by its centre and half-size. Containment and intersection include the faces.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public Vector3 Min { readonly get => Center - Extents; set => SetMinMax(value, Max); }
    public Vector3 Max { readonly get => Center + Extents; set => SetMinMax(Min, value); }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Extents = (max - min) * 0.5f;
        Center = min + Extents;
    }

    /// <summary>
    /// Grows only. A default box already covers the origin, so adding (5, 5, 5) to it gives 0..5 on
    /// each axis, not a single point.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.Min);
        Encapsulate(other.Max);
    }

    public readonly bool Contains(Vector3 p)
    {
        Vector3 min = Min, max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        Vector3 a0 = Min, a1 = Max, b0 = other.Min, b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>Ray against the box; <paramref name="distance"/> is where the ray enters, 0 when it starts inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        Vector3 o = ray.Origin, d = ray.Direction, min = Min, max = Max;
        // Starting at 0 ignores hits behind the origin and yields distance 0 from inside.
        double tNear = 0, tFar = double.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            double oi = o[i], di = d[i];
            if (Math.Abs(di) < 1e-12)
            {
                if (oi < min[i] || oi > max[i]) return false; // parallel to this slab and outside it
                continue;
            }
            // Entry and exit along this axis, in multiples of the direction's length. Origin -5,
            // direction 1 and faces -1..1 give 4 and 6; a negative direction reverses them, hence
            // the swap.
            double t1 = (min[i] - oi) / di, t2 = (max[i] - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tNear = Math.Max(tNear, t1);
            tFar = Math.Min(tFar, t2);
            // The per-axis intervals no longer overlap, so the ray misses.
            if (tNear > tFar) return false;
        }
        distance = (float)tNear;
        return true;
    }

    public static bool operator ==(Bounds a, Bounds b) => a.Center == b.Center && a.Extents == b.Extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);

    public readonly bool Equals(Bounds o) => Center.Equals(o.Center) && Extents.Equals(o.Extents);
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);

    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
