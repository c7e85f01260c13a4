/*
 * Caches the box's half-size when the transform or shape changes, then answers ray tests by taking
 * the ray into local space, where the rotated box is axis-aligned, and turning the hit normal back
 * to world space.
 */
namespace Engine;

/// <summary>A box in the object's local space (centre, size), rotated and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    [NonCloned] private Vector3 _half;

    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    public Vector3 Size
    {
        get => _size;
        set => SetShape(ref _size, value);
    }

    private protected override Bounds UpdateWorld(in Matrix4x4 localToWorld)
    {
        // Absolute values keep the box's minimum from exceeding its maximum when a size is
        // negative: (-2, 4, 1) gives (1, 2, 0.5).
        _half = Abs(_size) * 0.5f;
        return TransformBox(localToWorld, _center, _half);
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (!HasVolume) return false;
        ref readonly var w2l = ref CachedWorldToLocal;
        // The local direction must stay unnormalised: at uniform scale 2 its length is 0.5, so the
        // distance still counts world units.
        if (!ShapeRaycasts.Box(w2l.MultiplyPoint3x4(ray.Origin), w2l.MultiplyVector(ray.Direction), _center - _half, _center + _half, maxDistance, out distance, out var local))
        {
            return false;
        }
        normal = NormalToWorld(w2l, local);
        return true;
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
