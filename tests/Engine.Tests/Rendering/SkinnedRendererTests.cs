/*
 * Checks skinning against a plain linear blend worked out in the test. The first test binds a
 * two-bone figure, poses it, bakes the mesh and compares each vertex, then runs a frame and
 * expects the drawn mesh to match the baked one. The second leaves the bones where they were
 * bound, where skinning must change nothing. Bind poses must be taken before the bones are moved.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Rendering;

public class SkinnedRendererTests : SceneFixture
{
    [Fact]
    public void Bake_mesh_gives_the_reference_linear_blend_and_is_what_is_drawn()
    {
        var root = new SceneObject("figure");
        root.Transform.Position = new Vector3(1f, 0f, 0f);
        var hip = new SceneObject("hip", root.Transform).Transform;
        var arm = new SceneObject("arm", hip).Transform;
        arm.LocalPosition = new Vector3(0f, 1f, 0f);
        var verts = new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(0.5f, 1.5f, 0f), new Vector3(0f, 2f, 1f) };
        var mesh = new Mesh("body")
        {
            Vertices = verts,
            Normals = new[] { Vector3.Up, Vector3.Up, Vector3.Right, Vector3.Forward },
            BoneWeights = new[]
            {
                new BoneWeight(0, 1f),
                new BoneWeight(0, 0.5f, 1, 0.5f),
                new BoneWeight(0, 0.25f, 1, 0.75f),
                new BoneWeight(1, 0.1f, 0, 0.2f, 1, 0.3f, 0, 0.4f),
            },
            // Bind poses: mesh space to each bone's space at bind time (the figure's own space).
            BindPoses = new[] { hip.WorldToLocalMatrix * root.Transform.LocalToWorldMatrix, arm.WorldToLocalMatrix * root.Transform.LocalToWorldMatrix },
        };
        mesh.Triangles = new[] { 0, 1, 2, 1, 3, 2 };
        var skin = new SceneObject("skin", root.Transform).AddComponent<SkinnedRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = new[] { hip, arm };
        skin.SharedMaterial = Lit();
        AddCamera("cam", 0f, -1);

        // Posed only after the bind poses were taken; otherwise they would cancel the pose and the
        // mesh would come out unchanged.
        hip.LocalRotation = Quaternion.Euler(0f, 0f, 30f);
        arm.LocalRotation = Quaternion.Euler(0f, 90f, 0f);
        // An uneven scale makes the check cover full matrices, not just rotation and translation.
        arm.LocalScale = new Vector3(1f, 2f, 1f);
        var baked = new Mesh("baked");
        skin.BakeMesh(baked);

        var weights = mesh.BoneWeights;
        var bones = new[] { hip, arm };
        var binds = mesh.BindPoses;
        // Baked vertices are in the renderer's own space, so the reference is brought back from
        // world space with this matrix.
        var toLocal = skin.Transform.WorldToLocalMatrix;
        for (int i = 0; i < verts.Length; i++)
        {
            // The last vertex names each bone twice: bone 1 gets 0.1 + 0.3 = 0.4 and bone 0 gets
            // 0.2 + 0.4 = 0.6, so repeated bones must add up.
            var w = weights[i];
            var pairs = new[] { (w.Bone0, w.Weight0), (w.Bone1, w.Weight1), (w.Bone2, w.Weight2), (w.Bone3, w.Weight3) };
            Vector3 expected = default;
            float total = 0f;
            foreach (var (b, wt) in pairs)
            {
                if (wt <= 0f) continue;
                // Read from the inside out: the bind pose takes the vertex from mesh space to bone
                // space, the bone's present matrix takes it to world space, and the last step to
                // the renderer's space.
                expected += toLocal.MultiplyPoint3x4(bones[b].LocalToWorldMatrix.MultiplyPoint3x4(binds[b].MultiplyPoint3x4(verts[i]))) * wt;
                total += wt;
            }
            // Dividing by the summed weight keeps the result a true average even if the weights do
            // not add up to exactly 1.
            expected /= total;
            var got = baked.Vertices[i];
            Assert.True((got - expected).Magnitude < 1e-4f, $"vertex {i}: {got} vs {expected}");
        }
        Assert.Equal(mesh.Triangles, baked.Triangles);

        Host.RunFrame();
        var drawn = Recorder.Of("skin").Single();
        Assert.Equal(SceneDrawKind.SkinnedMesh, drawn.Kind);
        var frame = SceneRenderSystem.Current.Frame.Cameras[0].Commands.Single(c => c.Kind == SceneDrawKind.SkinnedMesh);
        Assert.Equal(baked.Vertices, frame.Mesh!.Vertices);
    }

    [Fact]
    public void At_the_bind_pose_the_mesh_is_unchanged()
    {
        var root = new SceneObject("figure");
        var bone = new SceneObject("bone", root.Transform).Transform;
        bone.LocalPosition = new Vector3(0f, 1f, 0f);
        var mesh = new Mesh("m") { Vertices = new[] { new Vector3(1f, 2f, 3f) }, BoneWeights = new[] { new BoneWeight(0, 1f) }, BindPoses = new[] { bone.WorldToLocalMatrix } };
        var skin = root.AddComponent<SkinnedRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = new Transform?[] { bone };
        var baked = new Mesh();
        skin.BakeMesh(baked);
        // The bone sits at y 1, so its bind pose takes (1,2,3) to (1,1,3) and its unchanged matrix
        // brings it back.
        Assert.Equal(new Vector3(1f, 2f, 3f), baked.Vertices[0]);
    }
}
