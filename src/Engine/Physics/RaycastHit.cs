namespace Engine;

/// <summary>What a ray query hit: the collider, its object, the world point and normal, and the distance along the ray.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly SceneObject SceneObject => Collider.SceneObject;

    public readonly Transform Transform => Collider.Transform;

    public override readonly string ToString() => $"{Collider?.Name} at {Point} ({Distance.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)})";
}
