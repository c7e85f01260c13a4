namespace Engine;

/// <summary>
/// A capsule along a local axis (<see cref="Direction"/> 0 x, 1 y, 2 z): <see cref="Height"/> end to end,
/// caps included. The height scales with that axis, the radius with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private int _direction = 1;

    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    public int Direction
    {
        get => _direction;
        set => _direction = value is >= 0 and <= 2 ? value : 1;
    }

    /// <summary>The end points of the inner segment and the radius, in world space.</summary>
    internal (Vector3 P0, Vector3 P1, float Radius) WorldShape
    {
        get
        {
            var m = LocalToWorld;
            int a = _direction;
            float r = MathF.Abs(Radius) * MathF.Max(AxisScale(m, (a + 1) % 3), AxisScale(m, (a + 2) % 3));
            float along = AxisScale(m, a);
            float half = MathF.Max(0f, MathF.Abs(Height) * 0.5f * along - r);
            var axisLocal = Vector3.Zero;
            axisLocal[a] = 1f;
            var axis = m.MultiplyVector(axisLocal).Normalized;
            var c = m.MultiplyPoint3x4(Center);
            return (c - axis * half, c + axis * half, r);
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var (p0, p1, r) = WorldShape;
            var b = new Bounds { Center = p0, Extents = new Vector3(r, r, r) };
            b.Encapsulate(new Bounds { Center = p1, Extents = new Vector3(r, r, r) });
            return b;
        }
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        var (p0, p1, r) = WorldShape;
        return ShapeRaycasts.Capsule(ray.Origin, ray.Direction, p0, p1, r, maxDistance, out distance, out normal);
    }
}
