namespace Engine;

/// <summary>
/// A static triangle mesh in the object's local space, both faces solid, searched through a bounding-volume
/// tree. The mesh type hands its positions and triangle indices to <see cref="SetMesh"/>; the arrays are
/// copied, so later edits of the mesh need another call. Degenerate triangles (repeated or collinear
/// corners, indices out of range, non-finite positions) are skipped.
/// </summary>
public sealed class MeshCollider : Collider
{
    private TriangleTree? _tree;

    /// <summary>The triangles the tree holds (degenerate ones left out).</summary>
    public int TriangleCount => _tree?.TriangleCount ?? 0;

    /// <summary>Number of triangles the last <see cref="SetMesh"/> skipped.</summary>
    public int SkippedTriangles { get; private set; }

    /// <summary>Takes the mesh: positions and three indices per triangle. Null clears it.</summary>
    public void SetMesh(Vector3[]? positions, int[]? triangles)
    {
        ShapeChanged();
        _tree = null;
        SkippedTriangles = 0;
        if (positions == null || triangles == null)
        {
            return;
        }
        if (triangles.Length % 3 != 0)
        {
            Log.Warning($"MeshCollider on '{Name}': {triangles.Length} indices is not a whole number of triangles; the last {triangles.Length % 3} are ignored");
        }
        _tree = TriangleTree.Build(positions, triangles, out int skipped);
        SkippedTriangles = skipped;
        if (skipped > 0)
        {
            Log.Warning($"MeshCollider on '{Name}': {skipped} degenerate triangle(s) skipped");
        }
    }

    private protected override Bounds UpdateWorld(in Matrix4x4 m) => _tree == null
        ? new Bounds { Center = m.MultiplyPoint3x4(Vector3.Zero) }
        : TransformBox(m, _tree.Bounds.Center, _tree.Bounds.Extents);

    internal override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (_tree == null || !HasVolume) return false;
        ref readonly var w2l = ref CachedWorldToLocal;
        var d = w2l.MultiplyVector(ray.Direction);
        if (!_tree.Raycast(w2l.MultiplyPoint3x4(ray.Origin), d, maxDistance, out distance, out var local))
        {
            return false;
        }
        // Report the face turned towards the ray.
        if (Vector3.Dot(local, d) > 0f) local = -local;
        normal = NormalToWorld(w2l, local);
        return true;
    }
}
