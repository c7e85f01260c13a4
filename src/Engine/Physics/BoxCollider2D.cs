namespace Engine;

/// <summary>
/// A rectangle in the object's x–y plane (offset, size). It only gives world bounds, for visibility tests
/// against a camera's frustum; 3D ray queries do not see it.
/// </summary>
public sealed class BoxCollider2D : Collider
{
    private Vector2 _offset;
    private Vector2 _size = Vector2.One;

    public Vector2 Offset
    {
        get => _offset;
        set => SetShape(ref _offset, value);
    }

    public Vector2 Size
    {
        get => _size;
        set => SetShape(ref _size, value);
    }

    internal override bool InRayQueries => false;

    private protected override Bounds UpdateWorld(in Matrix4x4 m) =>
        TransformBox(m, new Vector3(_offset.X, _offset.Y, 0f), new Vector3(MathF.Abs(_size.X) * 0.5f, MathF.Abs(_size.Y) * 0.5f, 0f));

    internal override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        return false;
    }
}
