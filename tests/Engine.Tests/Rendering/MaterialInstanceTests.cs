/*
 * Checks state that belongs to single renderers and filters, namely material copies, mesh copies
 * and property blocks, along with per-property texture transforms, shader property lists and the
 * built-in meshes. The copy tests take a baseline from a static live count once the source assets
 * exist, then compare it after reads and after destruction. Property block values show up only in
 * recorded draws, so that test runs a frame before it looks at them.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Rendering;

public class MaterialInstanceTests : SceneFixture
{
    [Fact]
    public void Reading_materials_makes_named_copies_that_live_until_destroyed()
    {
        AddCamera("cam", 0f, -1);
        var skin = Lit("skin");
        var cloth = Lit("cloth");
        var r = AddCube("hero", Vector3.Zero, skin);
        r.SharedMaterials = new Material?[] { skin, cloth };
        // Taken after skin and cloth exist, so the two copies alone move the count.
        int before = Material.LiveCount;

        var copies = r.Materials;
        // A second read must hand back the same copies; making new ones would put the count at
        // before + 4.
        var again = r.Materials;

        Assert.Equal(new[] { "skin (Instance)", "cloth (Instance)" }, copies.Select(m => m!.Name));
        Assert.Same(copies[0], again[0]);
        Assert.Same(copies[0], r.SharedMaterial);
        Assert.Equal(before + 2, Material.LiveCount);
        // Writing through a copy must leave its source alone, so skin is still white afterwards.
        copies[0]!.Color = new Color(1f, 0f, 0f, 1f);
        Assert.Equal(Color.White, skin.Color);

        // The renderer's copies outlive it: only destroying them gives the count back.
        EngineObject.Destroy(r.SceneObject);
        // Destroy is followed by a frame before the count is read, whereas DestroyImmediate in the
        // mesh test needs none.
        Host.RunFrame();
        Assert.Equal(before + 2, Material.LiveCount);
        foreach (var m in copies) EngineObject.Destroy(m);
        Host.RunFrame();
        Assert.Equal(before, Material.LiveCount);
        // The material converts to bool, and true here means that destroying the copies left the
        // source alive.
        Assert.True(skin);
    }

    [Fact]
    public void Mesh_copies_count_until_destroyed()
    {
        var r = AddCube("box", Vector3.Zero, Lit());
        // AddCube has already fetched the shared cube, so only the copy made by reading
        // filter.Mesh raises the count.
        int before = Mesh.LiveCount;
        var filter = r.SceneObject.GetComponent<MeshFilter>()!;
        var copy = filter.Mesh!;
        Assert.Equal("Cube (Instance)", copy.Name);
        Assert.Same(copy, filter.Mesh);
        Assert.Equal(before + 1, Mesh.LiveCount);
        Assert.Equal(BuiltInMeshes.Get(PrimitiveType.Cube).Vertices, copy.Vertices);
        EngineObject.DestroyImmediate(copy);
        Assert.Equal(before, Mesh.LiveCount);
    }

    [Fact]
    public void Property_blocks_override_one_renderer_at_draw_time_and_leave_the_shared_material()
    {
        AddCamera("cam", 0f, -1);
        var shared = new Material(Shader.Find("Tesmo771/Cel Shader")!, "cel");
        var a = AddCube("a", Vector3.Zero, shared);
        var b = AddCube("b", Vector3.One, shared);
        var red = new Color(1f, 0f, 0f, 1f);

        var block = new PropertyBlock();
        a.GetPropertyBlock(block);
        block.SetColor("_Color", red);
        a.SetPropertyBlock(block);
        // Read-modify-write keeps what was there.
        var second = new PropertyBlock();
        a.GetPropertyBlock(second);
        // The second block was filled from the renderer first, so adding the outline keeps the red
        // set earlier.
        second.SetFloat("_Outline", 4f);
        a.SetPropertyBlock(second);
        // Changing the first block after it was handed over must not reach the renderer: a is
        // still expected to draw red.
        block.SetColor("_Color", Color.White);
        Host.RunFrame();

        var da = Recorder.Of("a").Single().Values;
        var db = Recorder.Of("b").Single().Values;
        Assert.Equal((Vector4)red, da["_Color"]);
        Assert.Equal(4f, da["_Outline"].X);
        // Renderer b has the same material but no block, so it draws with the plain white colour
        // and zero outline.
        Assert.Equal((Vector4)Color.White, db["_Color"]);
        Assert.Equal(0f, db["_Outline"].X);
        Assert.Equal(Color.White, shared.Color);
        // No block sets this property, so the 1 comes from beneath the overrides.
        Assert.Equal(1f, da["_Transparent"].X);

        EngineObject.DestroyImmediate(b);
        // A destroyed renderer accepts the call without throwing and keeps no block.
        b.SetPropertyBlock(second);
        Assert.False(b.HasPropertyBlock);
    }

    [Fact]
    public void Texture_scale_and_offset_are_kept_per_property()
    {
        var m = Lit();
        m.SetTextureScale("_MainTex", new Vector2(2f, 3f));
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0.25f));
        // Scale is packed into X and Y and offset into Z and W; a property never set reads as
        // scale 1 and offset 0.
        Assert.Equal(new Vector4(2f, 3f, 0.5f, 0.25f), m.GetTextureScaleOffset("_MainTex"));
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), m.GetTextureScaleOffset("_SSSTex"));
    }

    public static TheoryData<string, string[]> ShaderProperties => new()
    {
        { "Tesmo771/Cel Shader", new[] { "_SSSTex", "_Outline", "_Transparent", "_ShiHua", "_ColorGlitter", "_Color" } },
        { "Fight/Special/Ghost", new[] { "_Color" } },
        { "YvocShader/OcclusionTransparent", new[] { "_Color" } },
        { "Standard", new[] { "_MainTex", "_Color" } },
    };

    [Theory]
    [MemberData(nameof(ShaderProperties))]
    public void Scene_shaders_declare_their_properties(string shader, string[] properties)
    {
        var s = Shader.Find(shader)!;
        Assert.All(properties, p => Assert.True(s.HasProperty(p), p));
        Assert.False(s.HasProperty("_Nothing"));
    }

    [Fact]
    public void Built_in_meshes_wind_outwards_and_carry_bounds()
    {
        foreach (var type in Enum.GetValues<PrimitiveType>())
        {
            var m = BuiltInMeshes.Get(type);
            var v = m.Vertices;
            var n = m.Normals;
            var t = m.Triangles;
            Assert.True(t.Length > 0, type.ToString());
            for (int i = 0; i < t.Length; i += 3)
            {
                // The cross product of two edges must point to the same side as the first corner's
                // normal. Edges (0,1,0) and (1,0,0) give (0,0,-1), so such a triangle needs a
                // normal with negative z. The strict comparison also fails triangles with no area.
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                Assert.True(Vector3.Dot(face, n[t[i]]) > 0f, type.ToString());
            }
        }
        Assert.Equal(new Vector3(1f, 2f, 1f), BuiltInMeshes.Get(PrimitiveType.Capsule).Bounds.Size);
        Assert.Equal(new Vector3(10f, 0f, 10f), BuiltInMeshes.Get(PrimitiveType.Plane).Bounds.Size);
    }
}
