/*
 * Applies visual effects to a role's model and checks them where they show: in the property blocks
 * of mesh renderers, in the pool of ghost copies, and in the scaling of a skeleton. The
 * constructor spawns and registers a role, then hangs two cubes with one shared material under its
 * model. Tests switch most effects on by role id, advance frames by hand, and fetch the effect
 * component from the model when they need its inner state. Those that need a figure to copy or
 * squash add a skeleton first.
 */
using System.Text;
using ClientFramework;
using Engine;
using Engine.Skeletal;
using Xunit;

namespace ClientFramework.Tests;

public class RenderEffectTests : BattleFixture
{
    /// <summary>
    /// Two slots, each showing a rectangular region with four corners, account for the 8 vertices
    /// expected of a ghost mesh.
    /// </summary>
    private const string Figure = """
        {
          "pixelsPerUnit": 100,
          "regions": { "body": [0, 0, 40, 80], "head": [40, 0, 40, 40] },
          "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 40 } ],
          "slots": [ { "name": "body", "bone": "body" }, { "name": "head", "bone": "body", "y": 60 } ],
          "animations": { "idle": { "duration": 1, "bones": { "body": { "rotate": [[0, 0], [0.5, 30], [1, 0]] } } } }
        }
        """;

    private readonly int _id;
    private readonly SceneObject _model;
    private readonly Material _shared;
    private readonly MeshRenderer[] _renderers;

    public RenderEffectTests()
    {
        // The flag is static and outlives the test, so Dispose has to clear it.
        FightGameObjectManager.DebugModel = true;
        _id = Fight.SpawnModel("m", "r", "Role");
        Fight.AddFightRoleObj(_id, 1, "r", "", "", "", "", "", "", null, "", "");
        _model = Fight.GetFightRoleObj(_id, FightRolePathType.Role)!;
        _shared = new Material(Shader.Find("Tesmo771/Cel Shader")!, "cel");
        var body = Mesh("body", _model.Transform);
        // Nested under the body and made inactive, so checks over both renderers also show that
        // effects reach deep and inactive objects.
        var cape = Mesh("cape", body.Transform);
        cape.SceneObject.SetActive(false);
        _renderers = new[] { body, cape };
        new SceneObject("Cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
    }

    public override void Dispose()
    {
        FightGameObjectManager.DebugModel = false;
        base.Dispose();
    }

    private MeshRenderer Mesh(string name, Transform parent)
    {
        var so = new SceneObject(name, parent);
        so.AddComponent<MeshFilter>().SharedMesh = BuiltInMeshes.Get(PrimitiveType.Cube);
        var r = so.AddComponent<MeshRenderer>();
        r.SharedMaterial = _shared;
        return r;
    }

    private static Vector4 Block(Renderer r, string name)
    {
        // Float properties are read this way too, with their value in X.
        var b = new PropertyBlock();
        r.GetPropertyBlock(b);
        return b.GetVector(name);
    }

    private void Advance(float seconds)
    {
        // Rounded, because a float division such as 0.3 / 0.05 may fall just under a whole number,
        // and the cast alone would then drop a frame.
        int n = (int)MathF.Round(seconds / 0.05f);
        for (int i = 0; i < n; i++) Frame(0.05f);
    }

    [Fact]
    public void PropertyEffectsWriteEveryRenderersBlockAndLeaveTheSharedMaterial()
    {
        // Gives the block a value of its own beforehand. It must survive, so an effect has to add
        // its property to the block and not replace the block.
        _renderers[0].SetPropertyBlock(Seed());
        float before = _shared.GetFloat("_Transparent");
        Fight.SetFightRoleTransparent(_id, true);
        Assert.All(_renderers, r => Assert.Equal(0.2f, Block(r, "_Transparent").X));
        Assert.Equal(7f, Block(_renderers[0], "_Outline").X);
        Assert.Equal(before, _shared.GetFloat("_Transparent"));
        var t = _model.GetComponent<TransparentEffect>()!;
        t.SetAlpha(0.5f);
        t.Modify();
        Assert.Equal(0.5f, Block(_renderers[1], "_Transparent").X);
        Fight.SetFightRoleTransparent(_id, false);
        Assert.All(_renderers, r => Assert.Equal(1f, Block(r, "_Transparent").X));

        Fight.SetFightRolePetrifaction(_id, true);
        Assert.All(_renderers, r => Assert.Equal(1f, Block(r, "_ShiHua").X));
        // A renderer gone since the list was taken is passed over.
        EngineObject.DestroyImmediate(_renderers[1].SceneObject);
        Fight.SetFightRolePetrifaction(_id, false);
        Assert.Equal(0f, Block(_renderers[0], "_ShiHua").X);
        // Petrifaction writes to the same block and must leave the transparency set earlier alone.
        Assert.Equal(1f, Block(_renderers[0], "_Transparent").X);

        // An unknown role id is passed over without an error.
        Fight.SetFightRoleTransparent(99, true);
        Assert.Empty(Errors);

        static PropertyBlock Seed()
        {
            var b = new PropertyBlock();
            b.SetFloat("_Outline", 7f);
            return b;
        }
    }

    [Fact]
    public void BlinkRedFlashesOnTheGameClockRestartsFromRedAndEndsBlack()
    {
        var red = new Vector4(0.3f, 0, 0, 1);
        Fight.SetFightRoleBlinkRed(_id, true);
        Assert.Equal(red, Block(_renderers[0], "_ColorGlitter"));
        // Together with the next frame this makes 0.11 s, by which time the flash has gone from
        // red to white.
        Advance(0.1f);
        Frame(0.01f);
        Assert.Equal(Vector4.One, Block(_renderers[0], "_ColorGlitter"));
        Fight.SetFightRoleBlinkRed(_id, true);
        Assert.Equal(red, Block(_renderers[0], "_ColorGlitter"));
        Fight.StopTime();
        // Half a second is far more than the flash took to turn white before, so a colour still
        // red shows that its clock stood.
        Advance(0.5f);
        Assert.Equal(red, Block(_renderers[0], "_ColorGlitter"));
        Fight.ContinueTime();
        Fight.SetFightRoleBlinkRed(_id, false);
        Advance(0.3f);
        Assert.Equal(new Vector4(0, 0, 0, 1), Block(_renderers[0], "_ColorGlitter"));
    }

    private SkeletonAnimation Skin()
    {
        // The name matters: the ghost effect looks for a node called "skin" and logs when there is
        // none.
        var skin = new SceneObject("skin", _model.Transform).AddComponent<SkeletonAnimation>();
        skin.SkeletonData = SkeletonData.Parse(Encoding.UTF8.GetBytes(Figure), "figure");
        skin.AnimationName = "idle";
        return skin;
    }

    [Fact]
    public void GhostsSpawnAtMostOncePerFrameFromARingOfTenAndTheirCopiesStayBounded()
    {
        Skin();
        // Switching the effect off first still creates the component and its pool, so the mesh
        // count taken below starts after that set-up.
        Fight.SetFightRoleGhost(_id, false);
        Advance(0.5f);
        var ghost = _model.GetComponent<GhostEffect>()!;
        Assert.False(ghost.ghostingEnabled);
        Assert.All(ghost.pool!, g => Assert.False(g.SceneObject.ActiveSelf));

        // Qualified because the plain name would bind to this class's own Mesh method.
        int meshes = Engine.Mesh.LiveCount;
        Fight.SetFightRoleGhost(_id, true);
        // 1/60 s frames: a ghost every second frame at 30 a second.
        var spawns = new List<int>();
        // 40 frames are 2/3 s: 20 ghosts if one comes every second frame, 13 if one comes every
        // third.
        for (int f = 0; f < 40; f++)
        {
            int before = ghost.poolIndex;
            Frame(1f / 60f);
            if (ghost.poolIndex != before) spawns.Add(f);
        }
        // Two or three frames apart as the clock rounds, never closer.
        Assert.True(spawns.Count is >= 13 and <= 20, $"{spawns.Count} spawns");
        Assert.All(spawns.Zip(spawns.Skip(1)), p => Assert.True(p.Second - p.First >= 2));
        Assert.Equal(10, ghost.pool!.Length);
        Assert.All(ghost.pool, g => Assert.Equal("r Ghost", g.SceneObject.Name));
        // Ghosts have no parent, so they do not move along with the model.
        Assert.Null(ghost.pool[0].Transform.Parent);

        // The 11th reuses the first object and starts its fade again.
        ghost.poolIndex = 0;
        var first = ghost.pool[0];
        var copy = first.meshFilter!.SharedMesh;
        // With the slot and the due time both set back, the next frame spawns into the first
        // object.
        ghost.nextSpawnTime = 0f;
        Frame(1f / 60f);
        // Reusing a slot destroys the mesh copy it held; otherwise the copies would pile up.
        Assert.False(copy);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal(8, first.meshFilter.SharedMesh!.VertexCount);
        Assert.Equal(255, first.startColor.A);

        // A frame of 0.05 s is longer than the 1/30 s between ghosts, so this minute brings up to
        // 1200 copies, while the live count may rise by no more than the ten slots and one mesh
        // besides.
        for (int i = 0; i < 1200; i++) Frame(0.05f);
        Assert.True(Engine.Mesh.LiveCount - meshes <= 11, $"{Engine.Mesh.LiveCount - meshes} meshes live");
        Fight.SetFightRoleGhost(_id, false);
        // Long enough for the last ghosts to fade, after which their objects are inactive and
        // their copies gone.
        Advance(6f);
        Assert.All(ghost.pool, g => Assert.False(g.SceneObject.ActiveSelf));
        Assert.True(Engine.Mesh.LiveCount - meshes <= 1);

        EngineObject.DestroyImmediate(ghost);
        Frame();
        Assert.True(Engine.Mesh.LiveCount <= meshes);
    }

    [Fact]
    public void AModelWithoutSkinNeverGhostsAndSaysSoOnce()
    {
        Fight.SetFightRoleGhost(_id, true);
        Advance(0.5f);
        var ghost = _model.GetComponent<GhostEffect>()!;
        Assert.Null(ghost.pool);
        // Ten frames pass without the node, yet they leave one log line and not ten.
        Assert.Single(LogLines.Entries, e => e.Text == "角色不存在节点:skin");
    }

    [Fact]
    public void BlinkOutSquashesTheSkeletonThenDrawsItWholeAgain()
    {
        var skin = Skin();
        var blink = skin.SceneObject.AddComponent<BlinkEffect>();
        blink.Modify();
        Assert.True(blink.IsHooked);
        Advance(0.3f);
        // By 0.3 s the horizontal scale is already below 0.6, and by 0.6 s the effect has finished
        // and removed its hook.
        Assert.True(blink.scalePosX < 0.6f);
        Advance(0.3f);
        Assert.False(blink.IsHooked);

        // No step to take: the end scale at once, and no hook left.
        blink.appearTime = 0.01f;
        blink.Resume();
        Frame();
        Assert.Equal(1f, blink.scalePosX);
        Assert.False(blink.IsHooked);
    }
}
