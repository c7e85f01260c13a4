/*
 * Checks planes, rays, rectangles and bounds, mainly at their edges, where the types follow
 * different rules. Rect includes its minimum edges and excludes its maximum edges, while Bounds
 * counts its faces as inside. Computed floats mostly go through MathAssert.Near, and exact results
 * through Assert.Equal.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Math;

public class GeometryTests
{
    [Theory]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, true, 5f)]    // straight down onto y = 0
    [InlineData(0f, 5f, 0f, 1f, -1f, 0f, true, 7.0711f)] // slanted
    [InlineData(0f, 5f, 0f, 0f, 1f, 0f, false, -5f)]  // plane behind the origin
    [InlineData(0f, 5f, 0f, 1f, 0f, 0f, false, 0f)]   // parallel
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, false, 0f)]   // starting on the plane
    public void Plane_raycast(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float expectedEnter)
    {
        Plane plane = new(Vector3.Up, Vector3.Zero);
        Ray ray = new(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hit, plane.Raycast(ray, out float enter));
        // The distance is checked on misses too: a plane behind the origin returns false but still
        // gives -5. The slanted ray falls 5 units at 45 degrees, so it travels 5 * sqrt(2), about
        // 7.0711.
        MathAssert.Near(expectedEnter, enter);
        if (hit) MathAssert.Near(0f, plane.GetDistanceToPoint(ray.GetPoint(enter)));
    }

    [Fact]
    public void Plane_distance_side_and_closest_point()
    {
        Plane plane = new(new Vector3(0f, 2f, 0f), new Vector3(0f, 1f, 0f)); // y = 1, normal normalised
        MathAssert.Near(Vector3.Up, plane.Normal);
        // The normal is given with length 2; the distance from y = 3 to the plane y = 1 is 2 only
        // if it is normalised first.
        MathAssert.Near(2f, plane.GetDistanceToPoint(new Vector3(4f, 3f, 4f)));
        Assert.True(plane.GetSide(new Vector3(0f, 2f, 0f)));
        Assert.False(plane.GetSide(new Vector3(0f, -2f, 0f)));
        MathAssert.Near(new Vector3(4f, 1f, 4f), plane.ClosestPointOnPlane(new Vector3(4f, -3f, 4f)));
    }

    [Fact]
    public void Ray_direction_is_normalised()
    {
        Ray ray = new(Vector3.One, new Vector3(0f, 0f, 10f));
        MathAssert.Near(Vector3.Forward, ray.Direction);
        // Distance is in world units: three steps from z = 1 reach z = 4, where the unnormalised
        // direction would reach 31.
        MathAssert.Near(new Vector3(1f, 1f, 4f), ray.GetPoint(3f));
    }

    [Theory]
    [InlineData(0f, 0f, true)]      // min corner is inside
    [InlineData(9.999f, 4.999f, true)]
    [InlineData(10f, 2f, false)]    // max edges are outside
    [InlineData(5f, 5f, false)]
    [InlineData(-0.001f, 2f, false)]
    public void Rect_contains_min_edges_but_not_max_edges(float x, float y, bool inside) =>
        Assert.Equal(inside, new Rect(0f, 0f, 10f, 5f).Contains(new Vector2(x, y)));

    [Fact]
    public void Rect_degenerate_and_negative_sizes_contain_nothing()
    {
        Assert.False(new Rect(1f, 1f, 0f, 0f).Contains(new Vector2(1f, 1f)));
        // A width of -10 from x = 10 puts the maximum at 0, so no x is both at least 10 and below
        // 0; the rectangle is not turned round.
        Assert.False(new Rect(10f, 0f, -10f, 5f).Contains(new Vector2(5f, 2f)));
    }

    [Fact]
    public void Rect_overlap_and_intersection()
    {
        Rect a = new(0f, 0f, 10f, 10f);
        Assert.False(a.Overlaps(new Rect(10f, 0f, 5f, 5f))); // touching edges
        Assert.True(a.Overlaps(new Rect(9f, 9f, 5f, 5f)));
        Assert.True(a.Overlaps(new Rect(2f, 2f, 1f, 1f)));   // contained

        Assert.True(Rect.Intersect(a, new Rect(5f, -5f, 10f, 10f), out Rect overlap));
        // x is clipped to 5..10, and y from -5..5 to 0..5.
        Assert.Equal(Rect.MinMaxRect(5f, 0f, 10f, 5f), overlap);
        Assert.False(Rect.Intersect(a, new Rect(20f, 20f, 1f, 1f), out overlap));
        // A failed intersection overwrites the earlier result with Rect.Zero.
        Assert.Equal(Rect.Zero, overlap);
    }

    [Fact]
    public void Rect_edge_setters_keep_the_opposite_edge()
    {
        Rect r = new(0f, 0f, 10f, 10f) { XMin = 4f };
        Assert.Equal(10f, r.XMax);
        Assert.Equal(6f, r.Width);
        r.Max = new Vector2(20f, 30f);
        // Moving Max changes the size and leaves Min at (4, 0), so the size becomes (16, 30).
        Assert.Equal(new Vector2(4f, 0f), r.Min);
        r.Center = Vector2.Zero;
        // Setting the centre moves the rectangle without resizing it: half of (16, 30) below the
        // origin is (-8, -15).
        Assert.Equal(new Vector2(-8f, -15f), r.Position);
        Assert.Equal(new Vector2(16f, 30f), r.Size);
    }

    [Fact]
    public void Bounds_faces_count_as_inside_and_encapsulate_grows()
    {
        // The second argument is the full size, so the faces lie 1 unit from the centre.
        Bounds b = new(Vector3.Zero, new Vector3(2f, 2f, 2f));
        Assert.True(b.Contains(new Vector3(1f, 1f, 1f)));
        Assert.False(b.Contains(new Vector3(1.001f, 0f, 0f)));
        // The other box is centred at x = 2 and spans 1 to 3, so the two share the face x = 1.
        Assert.True(b.Intersects(new Bounds(new Vector3(2f, 0f, 0f), new Vector3(2f, 2f, 2f)))); // touching faces
        Assert.False(b.Intersects(new Bounds(new Vector3(2.1f, 0f, 0f), new Vector3(2f, 2f, 2f))));

        b.Encapsulate(new Vector3(5f, 0f, 0f));
        // Growing to reach x = 5 moves one face and keeps the opposite one at -1.
        Assert.Equal(new Vector3(-1f, -1f, -1f), b.Min);
        Assert.Equal(new Vector3(5f, 1f, 1f), b.Max);
        b.Encapsulate(new Bounds(new Vector3(0f, -10f, 0f), Vector3.Zero));
        Assert.Equal(-10f, b.Min.Y);
        // Extents are half sizes: x spans -1 to 5, giving 3, and y spans -10 to 1, giving 5.5. The
        // encapsulated box has no size but still counts as a point.
        Assert.Equal(new Vector3(3f, 5.5f, 1f), b.Extents);
    }

    [Theory]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, true, 4f)]    // from outside toward the box
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, true, 0f)]     // starting inside
    [InlineData(-5f, 0f, 0f, -1f, 0f, 0f, false, 0f)]  // pointing away
    [InlineData(-5f, 3f, 0f, 1f, 0f, 0f, false, 0f)]   // parallel, passing above
    [InlineData(-5f, 1f, 0f, 1f, 0f, 0f, true, 4f)]    // grazing the top face
    public void Bounds_intersect_ray(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float expected)
    {
        Bounds b = new(Vector3.Zero, new Vector3(2f, 2f, 2f));
        Assert.Equal(hit, b.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out float distance));
        // From x = -5 to the face at x = -1 is 4. A start inside gives 0 with a hit, so the
        // distance alone cannot tell it from a miss, which also gives 0.
        MathAssert.Near(expected, distance);
    }
}
