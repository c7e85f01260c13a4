/*
 * Covers skill cameras from spawn to release: layer mask, placement, lifetime, delayed spawning
 * and the calls made from Lua scripts. The constructor caches a template holder with a camera
 * child under the name closeup and registers one role at (2, 0, 5). Tests spawn by that name, get
 * an id and look the holder up with GetCamera; an id of -1 marks a refused spawn. Delayed spawns
 * wait in a queue that frames work off.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests;

public class SkillCameraTests : BattleFixture
{
    private readonly FightCacheManager Cache;
    private readonly int _role;

    public SkillCameraTests()
    {
        Cache = new SceneObject("Cache").AddComponent<FightCacheManager>();
        var cam = SceneObject.CreateTemplate("closeup");
        var lens = SceneObject.CreateTemplate("lens", cam.Transform);
        // The mask starts with all layers on, so a narrower mask on the spawned camera must come
        // from the spawn.
        lens.AddComponent<Camera>().CullingMask = -1;
        Cache.AddCameraRes("closeup", cam);
        FightGameObjectManager.DebugModel = true;
        _role = Fight.SpawnModel("m", "r", "Role");
        Fight.GetModel(_role)!.Transform.Position = new Vector3(2, 0, 5);
        Fight.AddFightRoleObj(_role, 1, "r", "", "r/root/Bip01", "", "", "", "", null, "r/root", "");
    }

    public override void Dispose()
    {
        FightGameObjectManager.DebugModel = false;
        base.Dispose();
    }

    /// <summary>
    /// Puts a drawable cube on a named layer. It needs a mesh, a renderer and a material to show up
    /// among the recorded draws, where it is found by its object name.
    /// </summary>
    private static void Cube(string name, string layer)
    {
        var so = new SceneObject(name) { Layer = Layers.NameToLayer(layer) };
        so.AddComponent<MeshFilter>().SharedMesh = BuiltInMeshes.Get(PrimitiveType.Cube);
        so.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")!, name);
    }

    [Fact]
    public void ANewCameraDrawsOnlyTheHighlightAndFightEffectLayers()
    {
        Cube("ground", "Default");
        Cube("role", "Role");
        Cube("glow", "HighLight");
        Cube("spark", "FightEffect");
        int id = Fight.SpawnCameraInWorldPlace("closeup", _role, 0, 0, 0, -10, false, 0, 0, 0, 1);
        var holder = Fight.GetCamera(id)!;
        Assert.Equal("closeup_0", holder.Name);
        var lens = holder.GetComponentInChildren<Camera>()!;
        // Bits 21 and 22 only; the draw list below shows that they are the HighLight and
        // FightEffect layers.
        Assert.Equal(0x600000, lens.CullingMask);
        Frame();
        // Sorted by name so that the check does not depend on draw order.
        var drawn = SceneRenderSystem.Current.Recorder!.OfCamera(lens.SceneObject.Name).Select(d => d.Object).OrderBy(n => n);
        Assert.Equal(new[] { "glow", "spark" }, drawn);

        // Reused, it keeps whatever mask it has by then.
        lens.CullingMask = 1;
        Fight.ReleaseCamera(id);
        // The released camera comes back under its old id instead of a new one being made.
        Assert.Equal(id, Fight.SpawnCamera("closeup", 5, 6));
        Assert.Equal(1, lens.CullingMask);
        var record = (FightSpawnObj)Fight.mCameraMgr!.Get(id)!;
        // The reused record still carries the ids of the first spawn; the 5 and 6 passed the
        // second time do not reach it.
        Assert.Equal((_role, 0), (record.mMasterID, record.mReleaseID));
    }

    [Fact]
    public void PlacementMirrorsLifetimeAndStopTimePlayback()
    {
        // Root type 1 parents the holder to the role's head, and the final -1 mirrors it through a
        // negative Z scale.
        int attached = Fight.SpwanCameraInFightRoleByLua(_role, 0, "closeup", 1, 0f, true, 0, 45, 0, -1);
        var h = Fight.GetCamera(attached)!.Transform;
        Assert.Same(Fight.GetFightRoleObj(_role, FightRolePathType.Head)!.Transform, h.Parent);
        Assert.Equal(-1f, h.LocalScale.Z);
        Assert.Equal(45f, h.LocalEulerAngles.Y, 3);

        int ground = Fight.SpwanCameraInFightRole(_role, 0, "closeup", EffectRootType.RootWorldYZero, 0.2f, false, 0, 0, 0, 1);
        var g = Fight.GetCamera(ground)!;
        Assert.True((g.Transform.Position - new Vector3(2, 0, 5)).Magnitude < 1e-3f);
        // Six frames make 0.3 s, past the 0.2 s lifetime, after which the holder is switched off.
        for (int i = 0; i < 6; i++) Frame(0.05f);
        Assert.False(g.ActiveSelf);

        // An unknown root type (13), an unknown parent id (77) and an empty name are each refused
        // with -1 rather than an exception.
        Assert.Equal(-1, Fight.SpwanCameraInFightRoleByLua(_role, 0, "closeup", 13, 0f, false, 0, 0, 0, 1));
        Assert.Equal(-1, Fight.SpawnCameraInParent("closeup", 77, 0, FightRolePathType.Head, false, 0, 0, 0, 1));
        Assert.Equal(-1, Fight.SpawnCamera("", 0, 0));

        Fight.StopTime();
        int frozen = Fight.SpawnCameraInWorldPlace("closeup", 0, 0, 0, 0, 0, false, 0, 0, 0, 1);
        // A camera spawned during stop time is frozen on the spot, which shows as pause data
        // already present on its holder.
        Assert.NotNull(Fight.GetCamera(frozen)!.GetComponent<PauseAnimator>()!.data);
        Fight.ContinueTime();

        // A name the cache lacks stands in with an empty holder and a valid id.
        int missing = Fight.SpawnCamera("nope", 0, 0);
        Assert.True(missing > 0);
        Assert.Equal(0, Fight.GetCamera(missing)!.Transform.ChildCount);
    }

    [Fact]
    public void DelayedCamerasGoThroughTheQueueAndWaitOutStopTime()
    {
        Fight.SpwanCameraInFightRoleByDelay(_role, 0, "closeup", 4, 0f, false, 0, 0, 0, 0f, 1);
        // Even with no delay the spawn goes through the queue, so the camera exists only after the
        // next frame.
        Assert.Equal(0, Fight.mCameraMgr!.Count);
        Frame();
        Assert.Equal(1, Fight.mCameraMgr.Count);

        Fight.StopTime();
        Fight.SpwanCameraInFightRoleByDelay(_role, 0, "closeup", 4, 0f, false, 0, 0, 0, 0.1f, 1);
        // Half a second passes, far more than the 0.1 s delay, yet nothing spawns because the
        // delay does not count in stop time. The 0.15 s after it are enough.
        for (int i = 0; i < 10; i++) Frame(0.05f);
        Assert.Equal(1, Fight.mCameraMgr.Count);
        Fight.ContinueTime();
        for (int i = 0; i < 3; i++) Frame(0.05f);
        Assert.Equal(2, Fight.mCameraMgr.Count);
        Assert.Equal(0, Fight.mCameraMgr.mTotalDelayCamera.Count);
    }

    [Fact]
    public void ScriptsReachBothSpawnFormsAndTheTwoResultsOfCreateCamera()
    {
        // The script calls both forms of SpawnCamera and takes two results, holder and id, from
        // CreateCamera. The long form's position shows up as the local Y of 1.
        var r = Run("""
            local fight = FightGameObjectManager.GetInstance()
            local a = fight:SpawnCamera('closeup', 1, 0)
            local b = fight:SpawnCamera('closeup', 1, 0, Vector3(0, 1, 0), Vector3(0, 0, 0), -1, fight:GetFightRoleObj(1, FightRolePathType.Root).transform, true, 2)
            local holder, id = fight:CreateCamera('closeup', 1, 0)
            fight:PreCreateCamera('closeup')
            local d = DelayCameraData(1, 0, 'closeup', 3, 0, false, 0, 0, 0, 0, 1, '', 0)
            return a, b, holder.name, id, fight:GetCamera(b).transform.localPosition.y, d.name, d.parent, d:IsTrigger()
            """);
        // Lua integers arrive as long, hence the L suffixes. Ids count from 1 and the name suffix
        // from 0, so the third camera has id 3 and the name closeup_2.
        Assert.Equal(new object?[] { 1L, 2L, "closeup_2", 3L, 1.0, "closeup", 3L, true }, r);
        Assert.Empty(Errors);
    }
}
