/*
 * Checks that a mesh collider given a render mesh has one triangle per three indices and is
 * emptied by a null mesh.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Rendering;

public class MeshColliderFromMeshTests : SceneFixture
{
    [Fact]
    public void A_mesh_collider_takes_a_render_mesh_with_all_its_sub_meshes()
    {
        var so = new SceneObject("ground");
        so.Transform.Position = new Vector3(0f, -1f, 0f);
        var plane = BuiltInMeshes.Create(PrimitiveType.Plane);
        var collider = so.AddComponent<MeshCollider>();
        collider.SetMesh(plane);
        Assert.Equal(plane.Triangles.Length / 3, collider.TriangleCount);
        Assert.True(Physics.Raycast(new Ray(new Vector3(1f, 5f, 2f), Vector3.Down), out var hit));
        // The ray falls from y = 5 to the object's height of -1, keeping its x and z.
        Assert.Equal(new Vector3(1f, -1f, 2f), hit.Point);
        collider.SetMesh((Mesh?)null);
        Assert.Equal(0, collider.TriangleCount);
    }
}
