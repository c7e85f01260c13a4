/*
 * Turns the local centre and radius into a world-space sphere in UpdateWorld, which RaycastShape
 * then tests, so UpdateWorld must have run for the current pose and shape before a ray is cast.
 */
namespace Engine;

/// <summary>A sphere at a local centre; its radius grows with the largest scale of the object's axes.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    [NonCloned] private Vector3 _worldCenter;
    [NonCloned] private float _worldRadius;

    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    private protected override Bounds UpdateWorld(in Matrix4x4 m)
    {
        // One radius must serve all directions, so the largest scale wins: 0.5 under scales 1, 2
        // and 3 becomes 1.5.
        float s = MathF.Max(AxisScale(m, 0), MathF.Max(AxisScale(m, 1), AxisScale(m, 2)));
        _worldCenter = m.MultiplyPoint3x4(_center);
        // A negative radius acts as its magnitude, keeping the extents from turning negative.
        _worldRadius = MathF.Abs(_radius) * s;
        return new Bounds { Center = _worldCenter, Extents = new Vector3(_worldRadius, _worldRadius, _worldRadius) };
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeRaycasts.Sphere(ray.Origin, ray.Direction, _worldCenter, _worldRadius, maxDistance, out distance, out normal);
}
