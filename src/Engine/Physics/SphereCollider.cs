namespace Engine;

/// <summary>A sphere at a local centre; its radius grows with the largest scale of the object's axes.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    internal (Vector3 Center, float Radius) WorldShape
    {
        get
        {
            var m = LocalToWorld;
            float s = MathF.Max(AxisScale(m, 0), MathF.Max(AxisScale(m, 1), AxisScale(m, 2)));
            return (m.MultiplyPoint3x4(Center), MathF.Abs(Radius) * s);
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var (c, r) = WorldShape;
            return new Bounds { Center = c, Extents = new Vector3(r, r, r) };
        }
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        var (c, r) = WorldShape;
        return ShapeRaycasts.Sphere(ray.Origin, ray.Direction, c, r, maxDistance, out distance, out normal);
    }
}
