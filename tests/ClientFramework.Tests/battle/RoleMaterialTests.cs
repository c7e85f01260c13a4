/*
 * Checks how materials on a role's renderers are replaced, layered, tinted and given back, and how
 * wound effects borrow roles and return them. Role builds a debug role with the wanted renderers,
 * the tests change it through the Fight manager, and the results are read as material names,
 * colours or the count of live materials. A name ending in "(Instance)" marks a renderer's own
 * copy, while a bare name is the material that was handed in. The debug flag is static, so it is
 * set before a test and cleared after it.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests;

public class RoleMaterialTests : BattleFixture
{
    private static readonly Shader Cel = Shader.Find("Tesmo771/Cel Shader")!;
    private readonly Material _skin = new(Cel, "skin");
    private readonly Material _cloth = new(Cel, "cloth");
    private readonly Material _hair = new(Cel, "hair");

    /// <summary>
    /// In debug mode SpawnModel builds a bare model by itself, so these tests need no cached asset.
    /// </summary>
    public RoleMaterialTests() => FightGameObjectManager.DebugModel = true;

    public override void Dispose()
    {
        // The flag is static and would outlive this test, changing how later ones spawn their
        // models.
        FightGameObjectManager.DebugModel = false;
        base.Dispose();
    }

    /// <summary>A debug role with skinned renderers under its model, each with the given materials.</summary>
    private (int Id, SkinnedRenderer[] Renderers) Role(params Material[][] materials)
    {
        int id = Fight.SpawnModel("m", "r", "Role");
        Fight.AddFightRoleObj(id, 1, "r", "", "", "", "", "", "", null, "", "");
        var model = Fight.GetFightRoleObj(id, FightRolePathType.Role)!;
        // The renderers are added after the part table is built, so material calls must look them
        // up later. ToArray runs the lazy Select once; without it each enumeration would create
        // the parts anew.
        var renderers = materials.Select((mats, i) =>
        {
            var r = new SceneObject("part" + i, model.Transform).AddComponent<SkinnedRenderer>();
            r.SharedMaterials = mats;
            return r;
        }).ToArray();
        return (id, renderers);
    }

    /// <summary>
    /// Gives "-" for a slot with no live material, so an empty slot shows up in the comparison
    /// instead of throwing.
    /// </summary>
    private static string[] Names(Renderer r) => r.SharedMaterials.Select(m => m ? m!.Name : "-").ToArray();

    [Fact]
    public void SlotsAreReplacedRestoredAndResetWithinRange()
    {
        var (id, rs) = Role(new[] { _skin, _cloth, _hair });
        var glow = new Material(Cel, "glow");
        // Replacing one slot turns the others into copies, while the new material goes in as it
        // is.
        Fight.SetMoReplaceMat(id, 1, glow);
        Assert.Equal(new[] { "skin (Instance)", "glow", "hair (Instance)" }, Names(rs[0]));
        // The valid slots are 0 to 2. Slots 3 and -1 and a null material must leave the list as it
        // was.
        Fight.SetMoReplaceMat(id, 3, glow);
        Fight.SetMoReplaceMat(id, -1, glow);
        Fight.SetMoReplaceMat(id, 0, null);
        Assert.Equal(new[] { "skin (Instance)", "glow", "hair (Instance)" }, Names(rs[0]));
        Fight.SetMoRestoreMat(id, 1);
        Fight.SetMoRestoreMat(id, 9);
        Assert.Equal("cloth (Instance)", Names(rs[0])[1]);
        Fight.SetMoReplaceMat(id, 0, glow);
        // The return value is the slot the layer landed in: 3, since slots 0 to 2 were taken. The
        // reset then undoes both this layer and the replaced slot 0.
        Assert.Equal(3, Fight.SetMoAppendMat(id, glow));
        Fight.SetMoResetMat(id);
        Assert.Equal(new[] { "skin (Instance)", "cloth (Instance)", "hair (Instance)" }, Names(rs[0]));
        // No role has id 99: append answers -1, and restore must simply not throw.
        Assert.Equal(-1, Fight.SetMoAppendMat(99, glow));
        Fight.SetMoRestoreMat(99, 0);
    }

    [Fact]
    public void AnAppendedLayerGoesOnTheFirstRendererAndComesOffEverywhereByName()
    {
        var (id, rs) = Role(new[] { _skin, _cloth }, new[] { _hair, _cloth });
        var outline = new Material(Cel, "outline");
        var outlined = new Material(Cel, "outlined");
        Assert.Equal(2, Fight.SetMoAppendMat(id, outline));
        Assert.Equal(new[] { "skin (Instance)", "cloth (Instance)", "outline" }, Names(rs[0]));
        Assert.Equal(2, rs[1].SharedMaterials.Length);
        // Puts a copy of the outline on the second renderer by hand, next to a material whose name
        // merely starts the same. Removal has to take the copy and leave "outlined".
        rs[1].SharedMaterials = rs[1].SharedMaterials.Append(Material.CreateInstance(outline)).Append(outlined).ToArray();
        // A material without a name, and null, must match nothing; a plain prefix test would match
        // every layer here.
        Fight.SetMoRemoveMat(id, new Material(Cel, ""));
        Fight.SetMoRemoveMat(id, null);
        Fight.SetMoRemoveMat(id, outline);
        Assert.Equal(new[] { "skin (Instance)", "cloth (Instance)" }, Names(rs[0]));
        Assert.Equal(new[] { "hair (Instance)", "cloth (Instance)", "outlined" }, Names(rs[1]));
    }

    [Fact]
    public void ATintIsEachRenderersOwnAndReplacedTintsAreFreed()
    {
        var (id, rs) = Role(new[] { _skin }, new[] { _hair });
        Fight.SetMoModifyMatColor(id, 0, "_Color", new Color(1, 0, 0, 1));
        Assert.Equal("skin (Instance)", rs[0].SharedMaterial!.Name);
        Assert.Equal("hair (Instance)", rs[1].SharedMaterial!.Name);
        Assert.Equal(new Color(1, 0, 0, 1), rs[1].SharedMaterial!.GetColor("_Color"));
        // Taken after the first tint, when both renderers hold a tinted copy. A second tint must
        // replace those copies, and slot 5 is out of range and must create none, so the count
        // stays level.
        int live = Material.LiveCount;
        Fight.SetMoModifyMatColor(id, 0, "_Color", new Color(0, 1, 0, 1));
        Fight.SetMoModifyMatColor(id, 5, "_Color", new Color(0, 1, 0, 1));
        Assert.Equal(live, Material.LiveCount);
        Fight.SetMoRestoreMat(id, 0);
        // One tinted copy per renderer is freed, which makes two.
        Assert.Equal(live - 2, Material.LiveCount);
    }

    [Fact]
    public void LiveMaterialCountsComeBackAfterARolesWholeCycle()
    {
        // The three base materials already exist and are part of this count, so what remains at
        // the end is measured against them.
        int start = Material.LiveCount;
        var (id, _) = Role(new[] { _skin, _cloth });
        Fight.SetMoModifyMatColor(id, 1, "_Color", new Color(0.5f, 0.5f, 1, 1));
        Fight.SetMoAppendMat(id, _hair);
        Fight.SetFightRoleShaderTexture(id);
        Fight.ReleaseModel(id);
        // With the cached model count at 0 the released role should not be kept back. The frame
        // before the check lets deferred destruction finish.
        Fight.SetCacheModelCount(0);
        Fight.ReleaseAll();
        Frame();
        Assert.Equal(start, Material.LiveCount);
    }

    [Fact]
    public void ASharedTextureSwapComesBackToTheTextureFromBeforeAnySwap()
    {
        var original = new Texture2D(2, 2) { Name = "sss" };
        _skin.SetTexture("_SSSTex", original);
        Fight.blackTexture = Texture2D.Black;
        var (a, _) = Role(new[] { _skin });
        var (b, _) = Role(new[] { _skin });
        // The swap writes to _skin itself, which both roles share. The second and third calls find
        // the black texture already there; saving that as the original would make a later resume
        // bring back black.
        Fight.SetFightRoleShaderTexture(a);
        Fight.SetFightRoleShaderTexture(a);
        Fight.SetFightRoleShaderTexture(b);
        Assert.Same(Texture2D.Black, _skin.GetTexture("_SSSTex"));
        // One resume is enough, although role a has swapped the same material too.
        Fight.ResumeFightRoleShaderTexture(b);
        Assert.Same(original, _skin.GetTexture("_SSSTex"));
        Fight.SetFightRoleShaderTexture(b);
        // Giving a role back restores its swap first.
        Fight.SetFightRoleUsed(a, false);
        Assert.Same(original, _skin.GetTexture("_SSSTex"));
        // The texture is already back through role a, so this late resume must not change it.
        Fight.ResumeFightRoleShaderTexture(b);
        Assert.Same(original, _skin.GetTexture("_SSSTex"));
        Fight.ResumeFightRoleShaderTexture(99);
    }

    [Fact]
    public void RgbTintKeepsAlphaAndRestores()
    {
        var obj = new SceneObject("fx");
        var mat = new Material(Cel, "fx");
        mat.SetColor("_Color", new Color(0.2f, 0.4f, 0.6f, 0.5f));
        obj.AddComponent<MeshFilter>().SharedMesh = BuiltInMeshes.Get(PrimitiveType.Cube);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = mat;
        var rgb = obj.AddComponent<ModifyMaterialRGB>();
        // The component collects its renderers' data in the first frame, so a tint needs this
        // frame before it.
        Frame();
        Assert.Single(rgb.datas);
        // Only red, green and blue are replaced; the alpha of 0.5 comes from the original colour.
        rgb.Modify(1, 0, 0);
        Assert.Equal(new Color(1, 0, 0, 0.5f), renderer.SharedMaterial!.GetColor("_Color"));
        rgb.Restore();
        Assert.True(new Color(0.2f, 0.4f, 0.6f, 0.5f) == renderer.SharedMaterial!.GetColor("_Color"));
        // The source material keeps its colour, so the tint must work on a copy.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), mat.GetColor("_Color"));
    }

    [Fact]
    public void AWoundHoldsRolesAtItsPointsAndPutsThemBackOnEveryWayOut()
    {
        // The roles must come back whether the wound runs out of time, is destroyed by the pool or
        // is switched off.
        foreach (var way in new[] { "time", "destroy", "hide" })
        {
            var stage = new SceneObject("stage");
            var a = new SceneObject("A", stage.Transform);
            a.Transform.Position = new Vector3(1, 0, 0);
            a.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            var b = new SceneObject("B", stage.Transform);
            var c = new SceneObject("C", stage.Transform);
            var wound = new SceneObject("wound");
            wound.Transform.Position = new Vector3(0, 5, 0);
            var p1 = new SceneObject("TargetPoint1", wound.Transform);
            var p3 = new SceneObject("TargetPoint3", wound.Transform);
            var effect = wound.AddComponent<WoundRoleEffect>();
            // mDelTime is a point in game time, not a duration. The value of 1000 keeps the timer
            // from ending the other two cases first.
            effect.mDelTime = way == "time" ? Time.GameTime + 0.1f : 1000f;
            // Roles and point numbers pair up by position: A with TargetPoint1, null with 2, B
            // with 3. C has no number left and stays under the stage, and the null entry is passed
            // over.
            effect.SetRole(new[] { a, null, b, c }, new[] { 1, 2, 3 });
            Assert.Same(p1.Transform, a.Transform.Parent);
            Assert.Same(p3.Transform, b.Transform.Parent);
            Assert.Same(stage.Transform, c.Transform.Parent);
            // A and B are carried along as children here, so putting them back must restore the
            // pose from before SetRole, not the current one.
            wound.Transform.Position = new Vector3(0, 9, 0);

            if (way == "time") for (int i = 0; i < 6; i++) Frame(0.05f);
            else if (way == "destroy")
            {
                // Evicted from the effect pool.
                new FightSpawnObj(wound, null, 1, "wound", 0, 0).Destroy();
                Frame();
            }
            else wound.SetActive(false);

            // Destroying the wound would take its children with it, so the roles have to be moved
            // out first.
            Assert.True(a, way);
            Assert.Same(stage.Transform, a.Transform.Parent);
            Assert.Same(stage.Transform, b.Transform.Parent);
            // A small tolerance, because changing parents converts between local and world space.
            // Switching off runs no frame, so there the return happens within SetActive itself.
            Assert.True((a.Transform.Position - new Vector3(1, 0, 0)).Magnitude < 1e-4f, way);
            Assert.Equal(90f, a.Transform.LocalEulerAngles.Y, 3);
            if (way == "time") Assert.False(wound);
        }
    }

    [Fact]
    public void AWoundEffectGoesAtItsTime()
    {
        var wound = new SceneObject("w").AddComponent<WoundEffect>();
        wound.mDelTime = Time.GameTime + 0.1f;
        Frame(0.05f);
        Assert.True(wound.SceneObject);
        // The first frame reaches 0.05 s of the 0.1 s, and these bring the total to 0.2 s, past
        // the limit.
        for (int i = 0; i < 3; i++) Frame(0.05f);
        Assert.False(wound.SceneObject);
    }
}
