namespace Engine;

/// <summary>
/// A rectangle in the object's x–y plane (offset, size). It only gives world bounds, for visibility tests
/// against a camera's frustum; 3D ray queries do not see it.
/// </summary>
public sealed class BoxCollider2D : Collider
{
    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    internal override bool InRayQueries => false;

    public override Bounds Bounds =>
        TransformBox(LocalToWorld, new Vector3(Offset.X, Offset.Y, 0f), new Vector3(MathF.Abs(Size.X) * 0.5f, MathF.Abs(Size.Y) * 0.5f, 0f));

    internal override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        return false;
    }
}
