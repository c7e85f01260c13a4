namespace Engine;

/// <summary>
/// A capsule along a local axis (<see cref="Direction"/> 0 x, 1 y, 2 z): <see cref="Height"/> end to end,
/// caps included. The height scales with that axis, the radius with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    [NonCloned] private Vector3 _p0, _p1;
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

    public float Height
    {
        get => _height;
        set => SetShape(ref _height, value);
    }

    public int Direction
    {
        get => _direction;
        set
        {
            _direction = value is >= 0 and <= 2 ? value : 1;
            ShapeChanged();
        }
    }

    /// <summary>The end points of the inner segment and the radius, in world space.</summary>
    internal (Vector3 P0, Vector3 P1, float Radius) WorldShape
    {
        get
        {
            EnsureWorld();
            return (_p0, _p1, _worldRadius);
        }
    }

    private protected override Bounds UpdateWorld(in Matrix4x4 m)
    {
        int a = _direction;
        float r = MathF.Abs(_radius) * MathF.Max(AxisScale(m, (a + 1) % 3), AxisScale(m, (a + 2) % 3));
        float half = MathF.Max(0f, MathF.Abs(_height) * 0.5f * AxisScale(m, a) - r);
        var axisLocal = Vector3.Zero;
        axisLocal[a] = 1f;
        var axis = m.MultiplyVector(axisLocal).Normalized;
        var c = m.MultiplyPoint3x4(_center);
        _p0 = c - axis * half;
        _p1 = c + axis * half;
        _worldRadius = r;
        var b = new Bounds { Center = _p0, Extents = new Vector3(r, r, r) };
        b.Encapsulate(new Bounds { Center = _p1, Extents = new Vector3(r, r, r) });
        return b;
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeRaycasts.Capsule(ray.Origin, ray.Direction, _p0, _p1, _worldRadius, maxDistance, out distance, out normal);
}
