namespace Engine;

/// <summary>A box in the object's local space (centre, size), rotated and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds => TransformBox(LocalToWorld, Center, Abs(Size) * 0.5f);

    internal override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (!HasVolume) return false;
        var w2l = WorldToLocal;
        var half = Abs(Size) * 0.5f;
        if (!ShapeRaycasts.Box(w2l.MultiplyPoint3x4(ray.Origin), w2l.MultiplyVector(ray.Direction), Center - half, Center + half, maxDistance, out distance, out var local))
        {
            return false;
        }
        normal = NormalToWorld(w2l, local);
        return true;
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
