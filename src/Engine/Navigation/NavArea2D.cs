namespace Engine;

/// <summary>
/// A 2D walkable area in world x–y: the union of walkable polygons less the holes in it. Borders count as
/// walkable. Paths are planned over a visibility graph of the corners a shortest path can bend at (reflex
/// corners of the walkable polygons, convex corners of the holes), built once per shape and cached.
/// </summary>
public sealed class NavArea2D : Component
{
    // Copies share the shape: it is replaced, never changed in place.
    private Vector2[][] _walkable = Array.Empty<Vector2[]>();
    private Vector2[][] _holes = Array.Empty<Vector2[]>();
    [NonCloned] private NavGraph2D? _graph;

    public IReadOnlyList<Vector2[]> Walkable => _walkable;

    public IReadOnlyList<Vector2[]> Holes => _holes;

    /// <summary>Sets the shape (copied). Polygons with fewer than three finite corners are dropped with a warning.</summary>
    public void SetPolygons(IEnumerable<Vector2[]>? walkable, IEnumerable<Vector2[]>? holes = null)
    {
        _walkable = Clean(walkable, "walkable polygon");
        _holes = Clean(holes, "hole");
        _graph = null;
    }

    private Vector2[][] Clean(IEnumerable<Vector2[]>? polygons, string what)
    {
        var list = new List<Vector2[]>();
        int i = 0;
        foreach (var p in polygons ?? Array.Empty<Vector2[]>())
        {
            if (p == null || p.Length < 3 || p.Any(v => !float.IsFinite(v.X) || !float.IsFinite(v.Y)))
            {
                Log.Warning($"NavArea2D on '{Name}': {what} {i} needs three or more finite corners; dropped");
            }
            else
            {
                list.Add((Vector2[])p.Clone());
            }
            i++;
        }
        return list.ToArray();
    }

    /// <summary>Whether the point lies in the walkable area (borders included); false for NaN.</summary>
    public bool PointIsValid(Vector2 point) => Graph.IsValid(point);

    internal NavGraph2D Graph => _graph ??= new NavGraph2D(_walkable, _holes);

    /// <summary>Corner points of a shortest path from start to goal into the list (start first); false when there is none.</summary>
    public bool FindPath(Vector2 start, Vector2 goal, List<Vector2> path) => Graph.FindPath(start, goal, path);
}
