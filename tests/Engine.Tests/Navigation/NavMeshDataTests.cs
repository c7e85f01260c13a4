/*
 * Checks how NavMeshData is built and what it answers, without an agent or an engine host. The
 * first tests cover building: which meshes are refused and why, how neighbours are found, and how
 * a mesh is read from scene settings. The later ones query meshes from MeshFixtures for heights,
 * nearest points and paths, and compare path lengths with its brute-force search. Create reports
 * failure by returning null with a reason, so both are asserted together.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Navigation;

public class NavMeshDataTests
{
    /// <summary>
    /// Corners shared by the bad meshes below: 0 to 3 are a unit square, 4 and 5 extend it to x =
    /// 2, 6 lies inside it and 7 is not finite. The rows refer to these by index, so new points
    /// belong at the end.
    /// </summary>
    private static readonly Vector3[] Square =
    {
        new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), new(2, 0, 0), new(2, 0, 1), new(0.5f, 0, 0.4f), new(float.NaN, 0, 0),
    };

    /// <summary>
    /// Each row is a label, the polygons and a part of the expected message. "no area" has three
    /// corners on the line z = 0. "other winding" is a counter-clockwise square beside a clockwise
    /// one. In "edge in three" the diagonal 0–2 belongs to three triangles, all wound correctly, so
    /// the winding cannot be what is reported.
    /// </summary>
    public static TheoryData<string, int[][], string> Bad => new()
    {
        { "none", Array.Empty<int[]>(), "no polygons" },
        { "two corners", new[] { new[] { 0, 1 } }, "fewer than three" },
        { "missing vertex", new[] { new[] { 0, 1, 9 } }, "vertex 9, which does not exist" },
        { "repeated vertex", new[] { new[] { 0, 1, 1, 2 } }, "uses a vertex twice" },
        { "not convex", new[] { new[] { 0, 1, 2, 6, 3 } }, "not convex" },
        { "no area", new[] { new[] { 0, 1, 4 } }, "not convex or has no area" },
        { "other winding", new[] { new[] { 0, 1, 2, 3 }, new[] { 1, 2, 5, 4 } }, "wound the other way" },
        { "overlap", new[] { new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2 } }, "the same way" },
        { "edge in three", new[] { new[] { 0, 1, 2 }, new[] { 0, 2, 3 }, new[] { 2, 0, 6 } }, "more than two polygons" },
        { "NaN vertex", new[] { new[] { 0, 1, 7 } }, "vertex 7 is not a finite point" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void Bad_meshes_are_refused_with_the_reason(string _, int[][] polygons, string reason)
    {
        Assert.Null(NavMeshData.Create(Square, polygons, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Neighbours_come_from_shared_edges_and_welded_vertices()
    {
        // The second quad repeats the shared corners as vertices of its own.
        var vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 1), new Vector3(1, 0, 1) };
        var data = NavMeshData.Create(vertices, new[] { new[] { 0, 1, 2, 3 }, new[] { 4, 5, 6, 7 } }, out var error)!;
        Assert.Null(error);
        // Eight vertices go in and two pairs coincide, which leaves six.
        Assert.Equal(6, data.VertexCount);
        // Entry i stands for the edge from corner i to the next one, and -1 marks a border. The
        // shared edge is the second of polygon 0 and the last of polygon 1, which runs it the
        // other way.
        Assert.Equal(new[] { -1, 1, -1, -1 }, data.Neighbours(0).ToArray());
        Assert.Equal(new[] { -1, -1, -1, 0 }, data.Neighbours(1).ToArray());
    }

    [Fact]
    public void Json_from_scene_settings()
    {
        var ok = NavMeshData.FromSceneSettings("""{"ambient": [1,1,1,1], "navMesh": {"vertices": [[0,0,0],[1,0,0],[1,0,1]], "polygons": [[0,1,2]]}}""", out var error);
        Assert.Null(error);
        Assert.Equal(1, ok!.PolygonCount);
        // Settings without a navMesh are not an error: the result is null and so is the error.
        // Callers need both to tell "no mesh" from "broken mesh".
        Assert.Null(NavMeshData.FromSceneSettings("""{"ambient": [1,1,1,1]}""", out error));
        Assert.Null(error);
        // In turn: points with two coordinates and no polygons, an index given as text, a
        // fractional index, the wrong JSON type, two triangles wound against each other, and text
        // that does not parse.
        foreach (var bad in new[]
                 {
                     """{"navMesh": {"vertices": [[0,0]], "polygons": []}}""",
                     """{"navMesh": {"vertices": [[0,0,0],[1,0,0],[1,0,1]], "polygons": [[0,1,"2"]]}}""",
                     """{"navMesh": {"vertices": [[0,0,0],[1,0,0],[1,0,1]], "polygons": [[0,1,2.5]]}}""",
                     """{"navMesh": []}""",
                     """{"navMesh": {"vertices": [[0,0,0],[1,0,0],[1,0,1]], "polygons": [[0,2,1],[0,1,2]]}}""",
                     "{not json",
                 })
        {
            Assert.Null(NavMeshData.FromSceneSettings(bad, out error));
            Assert.NotNull(error);
        }
    }

    [Fact]
    public void Polygon_height_and_nearest_point_queries()
    {
        // Sixteen cells less the blocked one leave 15 polygons; the hole covers 2 to 3 on both
        // axes, and the height is half of x.
        var m = MeshFixtures.Grid(4, 4, blocked: (x, z) => x == 2 && z == 2, height: (x, z) => x * 0.5f);
        var data = MeshFixtures.Build(m);
        Assert.Equal(15, data.PolygonCount);
        // The query's own y of 9 plays no part; the height comes from the slope, 1.5 * 0.5 = 0.75.
        Assert.True(data.SampleHeight(new Vector3(1.5f, 9, 0.5f), out float h));
        Assert.Equal(0.75f, h, 4);
        Assert.Equal(-1, data.FindPolygon(new Vector3(2.5f, 1.25f, 2.5f)));
        Assert.False(data.SampleHeight(new Vector3(2.5f, 0, 2.5f), out _));
        Assert.Equal(-1, data.FindPolygon(new Vector3(float.NaN, 0, 1)));

        // Inside the hole: the nearest point is on its border.
        Assert.True(data.FindNearestPoint(new Vector3(2.4f, 1.2f, 2.5f), 1f, out var near));
        Assert.Equal(2f, near.X, 4);
        Assert.Equal(2.5f, near.Z, 4);
        Assert.Equal(1f, near.Y, 4);
        // The mesh edge is exactly 1 away, so a radius of 1.01 finds it and 0.9 does not.
        Assert.True(data.FindNearestPoint(new Vector3(-1, 0, 1), 1.01f, out near));
        Assert.Equal(new Vector3(0, 0, 1), near);
        Assert.False(data.FindNearestPoint(new Vector3(-1, 0, 1), 0.9f, out _));
        // A NaN radius finds nothing, while an infinite one searches the whole mesh and reaches
        // its far corner.
        Assert.False(data.FindNearestPoint(new Vector3(-1, 0, 1), float.NaN, out _));
        Assert.True(data.FindNearestPoint(new Vector3(100, 0, 100), float.PositiveInfinity, out near));
        Assert.Equal(new Vector3(4, 2, 4), near);
    }

    public static TheoryData<string, float, float, float, float> Walks => new()
    {
        // name, start x, z, goal x, z: a wall at x = 6 for z < 10, the way round at the top
        { "behind the wall", 2.5f, 2.5f, 9.5f, 2.5f },
        { "diagonal past the end", 1.2f, 8.7f, 10.3f, 11.5f },
        { "same cell", 3.2f, 3.2f, 3.8f, 3.9f },
        { "open ground", 0.5f, 11.5f, 11.5f, 10.2f },
        { "round two walls", 1.5f, 1.5f, 11.5f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Paths_are_within_one_percent_of_the_shortest_walk(string name, float sx, float sz, float gx, float gz)
    {
        // The walls are chosen by the row's name, so renaming that row in Walks alone would
        // quietly test the wrong mesh. Here the first wall is open above z = 10 and the second
        // below z = 2, which forces the path up and then down again.
        Func<int, int, bool> walls = name == "round two walls"
            ? (x, z) => (x == 4 && z < 10) || (x == 8 && z > 1)
            : (x, z) => x == 6 && z < 10;
        var m = MeshFixtures.Grid(12, 12, walls);
        var data = MeshFixtures.Build(m);
        var start = new Vector3(sx, 0, sz);
        var goal = new Vector3(gx, 0, gz);
        var corners = new List<Vector3>();
        Assert.True(data.CalculatePath(start, goal, 0.5f, corners));
        Assert.Equal(start, corners[0]);
        Assert.Equal(goal, corners[^1]);
        // Every straight run between corners stays on the mesh.
        for (int i = 1; i < corners.Count; i++)
            for (int k = 0; k <= 50; k++)
            {
                var p = Vector3.LerpUnclamped(corners[i - 1], corners[i], k / 50f);
                Assert.True(MeshFixtures.OnMesh(m.Vertices, m.Polygons, p.X, p.Z), $"{name}: {p} is off the mesh");
            }
        float best = MeshFixtures.ShortestWalk(m.Vertices, m.Polygons, start, goal);
        float length = NavMeshData.PathLength(corners);
        // A path clearly shorter than the brute-force result would have cut through a wall, so the
        // lower bound matters as much as the 1% above.
        Assert.InRange(length / best, 0.9999f, 1.01f);
    }

    [Fact]
    public void No_path_between_unconnected_parts_or_off_the_mesh()
    {
        // Leaving out the middle cell makes two islands, x from 0 to 2 and from 3 to 5.
        var data = MeshFixtures.Build(MeshFixtures.Grid(5, 1, (x, z) => x == 2));
        // The list starts with a leftover point to show that a failed search empties it.
        var corners = new List<Vector3> { Vector3.One };
        Assert.False(data.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(4.5f, 0, 0.5f), 0.5f, corners));
        Assert.Empty(corners);
        Assert.False(data.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, 9f), 0.5f, corners));
        // The goal is 0.3 beyond the edge at z = 1, within the 0.5 allowed, so the path ends on
        // the edge; the goal at z = 9 was too far.
        Assert.True(data.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(1.5f, 0, 1.3f), 0.5f, corners));
        Assert.Equal(new Vector3(1.5f, 0, 1f), corners[^1]);
    }

    [Fact]
    public void Overlapping_giant_polygons_keep_the_lookup_grid_small()
    {
        // 20,000 triangles over the whole area, none sharing an edge: a fine grid would list each in every cell.
        var vertices = new List<Vector3>();
        var polygons = new List<int[]>();
        for (int i = 0; i < 20000; i++)
        {
            // The small shift keeps the triangles' corners from being welded together; identical
            // triangles would be refused for using an edge the same way.
            float e = i * 1e-3f;
            int k = vertices.Count;
            vertices.Add(new Vector3(e, 0, 0));
            vertices.Add(new Vector3(1000 + e, 0, 0));
            vertices.Add(new Vector3(e, 0, 1000));
            polygons.Add(new[] { k, k + 1, k + 2 });
        }
        // Counts what this thread allocates from here on, so the input lists built above are left
        // out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var data = NavMeshData.Create(vertices, polygons, out var error);
        Assert.Null(error);
        // The limit is 64 MiB, roughly 3,300 bytes for each triangle.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L << 20);
        // Every triangle covers this point, so which one is returned does not matter.
        Assert.True(data!.FindPolygon(new Vector3(100, 0, 100)) >= 0);
    }
}
