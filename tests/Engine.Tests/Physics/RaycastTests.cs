/*
 * Compares the engine's ray and line queries with brute-force answers and with hand-computed
 * distances. Scene builds five colliders through Shape, which also lists them in _all for
 * ShapeOracle to walk. The oracle reads mesh data from its own static arrays, so a test must fill
 * those with the same positions and indices it gives to the MeshCollider. Other tests cover layer
 * masks, hit order, hidden or destroyed colliders, invalid rays, degenerate sizes and a mesh of
 * thousands of triangles.
 */
using Engine;
using Xunit;

namespace Engine.Tests.PhysicsQueries;

public class RaycastTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless(new HeadlessOptions { ScreenWidth = 320, ScreenHeight = 240 });
    /// <summary>
    /// Holds the colliders in creation order; the oracle sees only what is listed here, while the
    /// engine finds colliders by itself.
    /// </summary>
    private readonly List<Collider> _all = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Places the object before adding the collider and returns it with default dimensions, which
    /// the caller then sets.
    /// </summary>
    private T Shape<T>(string name, int layer, Vector3 position, Vector3 euler, Vector3 scale) where T : Collider, new()
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = position;
        so.Transform.EulerAngles = euler;
        so.Transform.LocalScale = scale;
        var c = so.AddComponent<T>();
        _all.Add(c);
        return c;
    }

    // A sloped, rotated ground mesh with a degenerate triangle, and every solid kind rotated and scaled above it.
    private void Scene()
    {
        ShapeOracle.MeshPositions = new[]
        {
            new Vector3(-6, 0, -6), new Vector3(6, 0, -6), new Vector3(6, 1, 6), new Vector3(-6, 1, 6), new Vector3(0, 0.5f, 0),
        };
        // Four triangles fan around vertex 4; the fifth, 0, 0, 1, repeats a vertex and has no
        // area, which is why the count below is 4 and not 5.
        ShapeOracle.MeshTriangles = new[] { 0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0, 0, 0, 1 };
        var ground = Shape<MeshCollider>("Ground", 10, new Vector3(0, -1, 4), new Vector3(0, 20, 0), new Vector3(1, 1, 1.5f));
        ground.SetMesh(ShapeOracle.MeshPositions, ShapeOracle.MeshTriangles);
        Assert.Equal(4, ground.TriangleCount);

        var box = Shape<BoxCollider>("Box", 8, new Vector3(-2.5f, 0.5f, 3), new Vector3(10, 35, 20), new Vector3(1.5f, 0.7f, 2));
        box.Center = new Vector3(0, 0.5f, 0);
        box.Size = new Vector3(1, 2, 1);
        // The scale is uneven on purpose: the radius follows the largest axis, so it becomes 0.6 ×
        // 1.6 = 0.96 in every direction.
        var sphere = Shape<SphereCollider>("Sphere", 9, new Vector3(0, 0.5f, 5), Vector3.Zero, new Vector3(0.8f, 1.6f, 1));
        sphere.Radius = 0.6f;
        var capsule = Shape<CapsuleCollider>("Capsule", 8, new Vector3(2.5f, 0.5f, 3), new Vector3(0, 0, 60), new Vector3(1, 1.5f, 0.7f));
        capsule.Height = 2.5f;
        capsule.Radius = 0.4f;
        // Direction 0 lays the capsule along local X, where the scale of 2 stretches its length
        // but not its radius; the centre offset of 0.2 becomes 0.4 units along the rotated axis.
        var lying = Shape<CapsuleCollider>("Lying", 11, new Vector3(0, 2f, 2), new Vector3(0, 45, 0), new Vector3(2, 1, 1));
        lying.Direction = 0;
        lying.Center = new Vector3(0.2f, 0, 0);
    }

    private Camera MakeCamera(bool orthographic)
    {
        var so = new SceneObject("Camera") { Tag = "MainCamera" };
        so.Transform.Position = new Vector3(0.3f, 4, -6);
        so.Transform.EulerAngles = new Vector3(25, 3, 0);
        var cam = so.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 4.5f;
        cam.FieldOfView = 55;
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pixels_hit_what_a_brute_force_intersection_hits(bool orthographic)
    {
        Scene();
        var cam = MakeCamera(orthographic);
        int hits = 0;
        var kinds = new HashSet<string>();
        // 14 rows of 15 pixels give 210 rays per camera mode.
        for (int py = 4; py < 240; py += 18)
        {
            for (int px = 4; px < 320; px += 22)
            {
                var ray = cam.ScreenPointToRay(new Vector2(px, py));
                var (expected, t) = ShapeOracle.First(_all, ray, 60f, Physics.AllLayers);
                bool hit = Physics.Raycast(ray, 60f, Physics.AllLayers, out var h);
                // Hit and miss must agree both ways, so an extra hit fails just as a missed one
                // does.
                Assert.True(hit == (expected != null), $"pixel ({px}, {py}): engine {(hit ? h.Collider.Name : "nothing")}, oracle {expected?.Name ?? "nothing"}");
                if (!hit) continue;
                hits++;
                kinds.Add(h.Collider.Name);
                Assert.Same(expected, h.Collider);
                Assert.Equal(expected!.SceneObject.Layer, h.SceneObject.Layer);
                // The oracle marches and bisects in floats, so the distances are compared with a
                // small tolerance.
                Assert.InRange(h.Distance - t, -2e-3f, 2e-3f);
                Assert.True((h.Point - ray.GetPoint(t)).Magnitude < 3e-3f);
                Assert.InRange(h.Normal.Magnitude, 0.999f, 1.001f);
                Assert.True(Vector3.Dot(h.Normal, ray.Direction) < 0f, "the normal faces the ray");
            }
        }
        Assert.True(hits > 60);
        // Every shape has to be seen at least once, otherwise the comparison would pass without
        // exercising its kind.
        Assert.Equal(new[] { "Box", "Capsule", "Ground", "Lying", "Sphere" }, kinds.OrderBy(k => k).ToArray());
    }

    public static TheoryData<string, int, string> MaskTable => new()
    {
        // ray from above the box straight down; mask; first hit
        { "down", -1, "Box" },
        { "down", 1 << 8, "Box" },
        { "down", 1 << 10, "Ground" },
        { "down", (1 << 9) | (1 << 11), "" },
        { "down", 0, "" },
        // layer numbers above 31 wrap as the masks do
        { "down", 1 << (40 & 31), "Box" },
    };

    /// <summary>
    /// The ray passes through Box (layer 8) and then Ground (layer 10). Sphere and Lying on layers
    /// 9 and 11 are not beneath it, so their mask finds nothing. The first column is only a label
    /// and is not read.
    /// </summary>
    [Theory]
    [MemberData(nameof(MaskTable))]
    public void Masks_choose_the_layers(string _, int mask, string expected)
    {
        Scene();
        var ray = new Ray(new Vector3(-2.5f, 10, 3), Vector3.Down);
        bool hit = Physics.Raycast(ray, 100f, mask, out var h);
        Assert.Equal(expected, hit ? h.Collider.Name : "");
    }

    [Fact]
    public void All_hits_come_nearest_first_and_linecasts_stop_at_the_end()
    {
        Scene();
        // At height 0.8 and z = 3 the line crosses Box near x = -2.5 and Capsule near x = 2.5;
        // Sphere begins at z = 5 - 0.96 = 4.04 and is missed.
        var start = new Vector3(-6, 0.8f, 3);
        var end = new Vector3(6, 0.8f, 3);
        var hits = Physics.LinecastAll(start, end);
        var names = hits.Select(h => h.Collider.Name).ToArray();
        Assert.Equal(new[] { "Box", "Capsule" }, names);
        Assert.True(hits[0].Distance < hits[1].Distance);
        // A face normal of the rotated, scaled box: one of its own axes, turned towards the ray.
        var bt = hits[0].Transform;
        Assert.Contains(new[] { bt.Right, bt.Up, bt.Forward, -bt.Right, -bt.Up, -bt.Forward }, a => (a - hits[0].Normal).Magnitude < 1e-4f);
        Assert.True(hits[0].Normal.X < 0f);
        // This line ends at x = -4.5, short of Box, so a collider beyond the end point must not be
        // reported.
        Assert.Empty(Physics.LinecastAll(start, new Vector3(-4.5f, 0.8f, 3)));

        var all = Physics.RaycastAll(new Ray(new Vector3(0, 10, 5), Vector3.Down), 100f);
        Assert.Equal(new[] { "Sphere", "Ground" }, all.Select(h => h.Collider.Name).ToArray());
        var oracleSphere = ShapeOracle.Enter(_all.Single(c => c.Name == "Sphere"), new Ray(new Vector3(0, 10, 5), Vector3.Down), 100f);
        Assert.InRange(all[0].Distance - oracleSphere!.Value, -2e-3f, 2e-3f);
        // The sphere's top is at 0.5 + 0.96 = 1.46, about 8.54 below the origin. Half a unit more
        // ends the ray near y = 0.96, still above the ground, so only the sphere is left.
        Assert.Single(Physics.RaycastAll(new Ray(new Vector3(0, 10, 5), Vector3.Down), all[0].Distance + 0.5f));
    }

    [Fact]
    public void Disabled_colliders_inactive_objects_and_bad_rays_are_skipped()
    {
        Scene();
        var down = new Ray(new Vector3(-2.5f, 10, 3), Vector3.Down);
        var box = _all.Single(c => c.Name == "Box");
        // Box is hidden in three ways in turn: disabled, inactive, destroyed. Each is undone
        // before the next, so the ray reaching Ground has one cause at a time.
        box.Enabled = false;
        Assert.True(Physics.Raycast(down, 100f, -1, out var h));
        Assert.Equal("Ground", h.Collider.Name);
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.Equal("Ground", Physics.Raycast(down, 100f, -1, out h) ? h.Collider.Name : "");
        // Bounds still follow the transform of the hidden object.
        var before = box.Bounds.Center;
        // Moved up 3 while inactive; the ray from y = 10 still meets it once it is active again.
        box.Transform.Position += new Vector3(0, 3, 0);
        Assert.Equal(before.Y + 3, box.Bounds.Center.Y, 4);
        box.SceneObject.SetActive(true);
        Assert.Equal("Box", Physics.Raycast(down, 100f, -1, out h) ? h.Collider.Name : "");
        EngineObject.DestroyImmediate(box.SceneObject);
        Assert.Equal("Ground", Physics.Raycast(down, 100f, -1, out h) ? h.Collider.Name : "");

        // A zero direction, NaN in the direction or origin, and a NaN or negative length must all
        // give a plain miss. The two length cases reuse the ray that hits Ground above, so only
        // the length can explain their result.
        Assert.False(Physics.Raycast(new Ray(Vector3.Up * 10, Vector3.Zero), 100f, -1, out _));
        Assert.False(Physics.Raycast(new Ray(Vector3.Up * 10, new Vector3(float.NaN, -1, 0)), 100f, -1, out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(float.NaN, 10, 0), Vector3.Down), 100f, -1, out _));
        Assert.False(Physics.Raycast(down, float.NaN, -1, out _));
        Assert.False(Physics.Raycast(down, -1f, -1, out _));
        Assert.Empty(Physics.RaycastAll(new Ray(Vector3.Up, Vector3.Zero)));
        // Equal end points leave no direction to cast along, and the result is an empty array, not
        // an exception.
        Assert.Empty(Physics.LinecastAll(Vector3.One, Vector3.One));
        // Starting inside a solid does not hit it.
        Assert.Equal("Ground", Physics.Raycast(new Ray(new Vector3(0, 0.5f, 5), Vector3.Down), 100f, -1, out h) ? h.Collider.Name : "");
    }

    [Fact]
    public void Colliders_sized_by_code_and_zero_scale_objects()
    {
        var box = Shape<BoxCollider>("B", 0, Vector3.Zero, Vector3.Zero, Vector3.One);
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.Forward);
        Assert.True(Physics.Raycast(ray, 100f, -1, out var h));
        // The default box has size 1, so its near face is at z = -0.5 and the ray from z = -10
        // travels 9.5.
        Assert.Equal(9.5f, h.Distance, 4);
        box.Size = new Vector3(1, 1, 4);
        box.Center = new Vector3(0, 0, -1);
        Assert.True(Physics.Raycast(ray, 100f, -1, out h));
        // Size 4 around z = -1 spans -3 to 1, so the near face is now 7 away.
        Assert.Equal(7f, h.Distance, 4);
        Assert.Equal(new Vector3(0, 0, -1), h.Normal);
        // Moving it between queries moves what the rays find.
        box.Transform.Position = new Vector3(5, 0, 0);
        Assert.False(Physics.Raycast(ray, 100f, -1, out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(5, 0, -10), Vector3.Forward), 100f, -1, out h));
        Assert.Equal(7f, h.Distance, 4);
        // A zero Y scale flattens the box to nothing; the ray runs in that very plane and must
        // still miss.
        box.Transform.LocalScale = new Vector3(1, 0, 1);
        Assert.False(Physics.Raycast(new Ray(new Vector3(5, 0, -10), Vector3.Forward), 100f, -1, out _));

        var mesh = Shape<MeshCollider>("M", 0, new Vector3(0, 0, 20), Vector3.Zero, Vector3.One);
        // The three skipped triangles are 0, 1, 2 with its points on one line, 0, 1, 3 with a NaN
        // vertex, and 0, 1, 9 with an index past the four vertices. The trailing 0, 1 is no full
        // triangle and is not counted.
        mesh.SetMesh(new[] { Vector3.Zero, Vector3.Right, Vector3.Right * 2, new Vector3(float.NaN, 0, 0) }, new[] { 0, 1, 2, 0, 1, 3, 0, 1, 9, 0, 1 });
        Assert.Equal(0, mesh.TriangleCount);
        Assert.Equal(3, mesh.SkippedTriangles);
        // Null arrays empty the collider.
        mesh.SetMesh(null, null);
        Assert.Equal(0, mesh.TriangleCount);
    }

    [Fact]
    public void Many_triangles_go_through_the_tree_as_the_brute_force_says()
    {
        // A bumpy 40 x 40 grid: the tree must find the nearest of thousands of triangles.
        int n = 40;
        // 41 × 41 = 1681 vertices, a quarter unit apart, cover -5 to 5 on both axes.
        var pos = new List<Vector3>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                pos.Add(new Vector3(x * 0.25f - 5, MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f) * 0.6f, z * 0.25f - 5));
        var tris = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // A row holds n + 1 = 41 vertices, so the first cell yields 0, 41, 1 and 1, 41,
                // 42, two triangles sharing the diagonal from 1 to 41.
                int i = z * (n + 1) + x;
                tris.AddRange(new[] { i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2 });
            }
        ShapeOracle.MeshPositions = pos.ToArray();
        ShapeOracle.MeshTriangles = tris.ToArray();
        var mesh = Shape<MeshCollider>("Terrain", 0, new Vector3(0, 0, 0), new Vector3(5, 30, 0), new Vector3(1, 2, 1));
        mesh.SetMesh(ShapeOracle.MeshPositions, ShapeOracle.MeshTriangles);
        // The fixed seed repeats the same rays on each run, so a failure can be reproduced.
        var rng = new EngineRandom(7);
        for (int i = 0; i < 300; i++)
        {
            // Scaled and tilted, the terrain stays below about y = 1.7, so origins from y = 2 up
            // start above it, and each direction points downwards.
            var origin = new Vector3(rng.Range(-6f, 6f), rng.Range(2f, 5f), rng.Range(-6f, 6f));
            var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, -0.05f), rng.Range(-1f, 1f));
            var ray = new Ray(origin, dir);
            var expected = ShapeOracle.Enter(mesh, ray, 50f);
            bool hit = Physics.Raycast(ray, 50f, -1, out var h);
            Assert.Equal(expected != null, hit);
            if (hit) Assert.InRange(h.Distance - expected!.Value, -1e-3f, 1e-3f);
        }
    }
}
