/*
 * Gives world tests a 1280 by 720 screen, a fixed time step, a tolerant vector check and static
 * builders for boxes, walls and nav mesh floors, with the box and floor work passed on to
 * WorldFixtureHelpers.
 */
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

    protected static SceneObject Box(string name, Vector3 at, string layer, Vector3? size = null) => WorldFixtureHelpers.Box(name, at, layer, size);

    /// <summary>A box on "OcclusionTran" drawn with as many materials as colours given.</summary>
    protected static (SceneObject Wall, MeshRenderer Renderer) Wall(Vector3 at, params Color[] colours)
    {
        var so = Box("Wall", at, CameraFlow.TransparentLayerName, new Vector3(4f, 4f, 0.5f));
        so.AddComponent<MeshFilter>().SharedMesh = BuiltInMeshes.Get(PrimitiveType.Cube);
        var r = so.AddComponent<MeshRenderer>();
        // Builds a new material for each colour, so changing one wall's materials does not reach
        // another wall.
        r.SharedMaterials = colours.Select(c => (Material?)new Material(Shader.Find("Standard")!, "wall") { Color = c }).ToArray();
        return (so, r);
    }

    protected static NavMeshData Floor(int size = 20) => WorldFixtureHelpers.Floor(size);

    /// <summary>
    /// Measures the length of the difference, not each axis, and a distance equal to eps fails.
    /// </summary>
    protected static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Xunit.Assert.True((expected - actual).Magnitude < eps, $"expected {expected}, got {actual}");
}
