using ClientFramework;
using Engine;

namespace ClientFramework.Tests.World;

/// <summary>A headless scene with helpers for boxes, walls and a walkable floor.</summary>
public abstract class WorldFixture : FrameworkFixture
{
    protected const float Dt = 1f / 60f;

    protected WorldFixture()
    {
        Screen.Resize(1280, 720);
    }

    protected static SceneObject Box(string name, Vector3 at, string layer, Vector3? size = null)
    {
        var so = new SceneObject(name) { Layer = Layers.NameToLayer(layer) };
        so.Transform.Position = at;
        var box = so.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        return so;
    }

    /// <summary>A box on "OcclusionTran" drawn with as many materials as colours given.</summary>
    protected static (SceneObject Wall, MeshRenderer Renderer) Wall(Vector3 at, params Color[] colours)
    {
        var so = Box("Wall", at, CameraFlow.TransparentLayerName, new Vector3(4f, 4f, 0.5f));
        so.AddComponent<MeshFilter>().SharedMesh = BuiltInMeshes.Get(PrimitiveType.Cube);
        var r = so.AddComponent<MeshRenderer>();
        r.SharedMaterials = colours.Select(c => (Material?)new Material(Shader.Find("Standard")!, "wall") { Color = c }).ToArray();
        return (so, r);
    }

    /// <summary>A flat walkable square [−size, size]² at height 0, as unit quads.</summary>
    protected static NavMeshData Floor(int size = 20)
    {
        var vertices = new List<Vector3>();
        int n = 2 * size;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                vertices.Add(new Vector3(x - size, 0f, z - size));
        var polygons = new List<IReadOnlyList<int>>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int i = z * (n + 1) + x;
                polygons.Add(new[] { i, i + n + 1, i + n + 2, i + 1 });
            }
        return NavMeshData.Create(vertices, polygons, out var error) ?? throw new InvalidOperationException(error);
    }

    protected static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Xunit.Assert.True((expected - actual).Magnitude < eps, $"expected {expected}, got {actual}");
}
