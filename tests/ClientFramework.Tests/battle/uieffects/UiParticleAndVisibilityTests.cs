/*
 * Checks two display helpers. MoreMaskParticles draws a particle system as quads inside the
 * canvas, so that a mask can clip it; the tests read those quads from the UI system's recorder
 * under the object name "UiFx". RenderObjVisible keeps a list of objects and switches them on or
 * off as they enter or leave a camera's view; the tests move objects about and run one frame for
 * the pass to react.
 */
using ClientFramework;
using Engine;
using Engine.Particles;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class MoreMaskParticlesTests : BattleFixture
{
    private (MoreMaskParticles Ui, ParticleSystem System) Make(int maxParticles, Transform parent)
    {
        var obj = new SceneObject("UiFx", parent);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(10, 10);
        // Inactive while it is configured, so the component meets the final particle settings when
        // it is activated.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.MaxParticles = maxParticles;
        // At 500 a second the cap of 15 is reached within two frames of 0.02 s, and the lifetime
        // of 5 s keeps particles from dying during a test. The particle count is therefore exact.
        ps.RateOverTime = 500f;
        ps.StartLifetime = 5f;
        ps.StartSpeed = 300f;
        ps.StartSize = 8f;
        ps.Shape = ParticleShapeType.Sphere;
        ps.ShapeRadius = 1f;
        ps.RandomSeed = 3;
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        obj.AddComponent<ParticleRenderer>();
        var ui = obj.AddComponent<MoreMaskParticles>();
        obj.SetActive(true);
        return (ui, ps);
    }

    /// <summary>
    /// The limit kept is the smaller of the system's own and 15: 50 becomes 15, while 10 stays 10.
    /// </summary>
    [Theory]
    [InlineData(50, 15)]
    [InlineData(10, 10)]
    public void TheSystemIsCappedAndItsOwnRendererSwitchedOff(int allowed, int kept)
    {
        var (ui, ps) = Make(allowed, CanvasObject.Transform);
        Assert.Equal(kept, ps.MaxParticles);
        // The graphic draws the particles itself, so an enabled renderer would show them a second
        // time, outside the mask.
        Assert.False(ui.pRenderer!.Enabled);
        Assert.Null(ui.pRenderer.SharedMaterial);
        Assert.Equal(new Vector4(0, 0, 1, 1), ui.imageUV);
        Assert.False(ui.RaycastTarget);
    }

    [Fact]
    public void WithoutAParticleSystemItSwitchesItselfOff()
    {
        var obj = new SceneObject("Bare", CanvasObject.Transform);
        obj.AddComponent<RectTransform>();
        var ui = obj.AddComponent<MoreMaskParticles>();
        Frame();
        Assert.False(ui.Enabled);
    }

    [Fact]
    public void ParticlesMoveInStopTimeAndAreDrawnAsQuadsClippedByTheMask()
    {
        var mask = new SceneObject("Mask", CanvasObject.Transform);
        // The mask's width of 60 reappears below as the width of the scissor rectangle.
        mask.AddComponent<RectTransform>().SizeDelta = new Vector2(60, 60);
        mask.AddComponent<RectMask>();
        var (ui, ps) = Make(50, mask.Transform);
        Fight.StopTime();
        for (int i = 0; i < 20; i++) Frame(0.02f);
        Assert.Equal(15, ps.ParticleCount);
        var draw = Host.Runtime.GetSystem<UiSystem>()!.Recorder!.Of("UiFx").Single();
        // Four vertices for each of the 15 particles, 60 in all.
        Assert.Equal(15 * 4, draw.VertexCount);
        Assert.NotNull(draw.Scissor);
        Assert.Equal(60f, draw.Scissor!.Value.Width, 0);
        // Taken before the next frame so that the two positions can be compared. A change proves
        // that the particles move while fight time is stopped.
        var before = draw.Vertices[0].Position;
        Frame(0.02f);
        Assert.NotEqual(before, Host.Runtime.GetSystem<UiSystem>()!.Recorder!.Of("UiFx").Single().Vertices[0].Position);
        // Each quad is the particle's size around its position, in the graphic's own space.
        var v = draw.Vertices;
        // Vertices 0 and 2 are opposite corners, so their distance along x is the start size of 8.
        Assert.Equal(8f, v[2].Position.X - v[0].Position.X, 2);
        Assert.Equal(new Vector2(1, 1), v[2].Uv0);
        Fight.ContinueTime();
    }
}

public class RenderObjVisibleTests : BattleFixture
{
    private readonly RenderObjVisible _vis;

    public RenderObjVisibleTests()
    {
        // The camera exists before the component is added, which then has a camera without a call
        // to SetCamera. With an orthographic size of 5 the view spans y from -5 to 5.
        var cam = new SceneObject("GuiCamera");
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        cam.Transform.Position = new Vector3(0, 0, -10);
        _vis = new SceneObject("Plates").AddComponent<RenderObjVisible>();
    }

    private SceneObject Plate(string name, float x)
    {
        var go = new SceneObject(name);
        go.Transform.Position = new Vector3(x, 0, 0);
        return go;
    }

    [Fact]
    public void EveryEntryTheFirstIncludedGoesOffOutOfViewAndBackOnInIt()
    {
        Assert.NotNull(_vis.Camera);
        var first = Plate("First", 0);
        var second = Plate("Second", 1);
        _vis.AddGameObject(first);
        // The last two numbers are the size of the collider created for an object that has none.
        _vis.AddGameObject(second, 0, 0, 2, 2);
        Assert.Equal(new Vector2(2, 2), second.GetComponent<BoxCollider2D>()!.Size);
        Frame();
        Assert.True(first.ActiveSelf && second.ActiveSelf);
        // One object leaves sideways and the other downwards, so both axes are checked. Bringing
        // back just the first shows that entries are judged one by one.
        first.Transform.Position = new Vector3(40, 0, 0);
        second.Transform.Position = new Vector3(0, -40, 0);
        Frame();
        Assert.False(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        first.Transform.Position = Vector3.Zero;
        Frame();
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
    }

    [Fact]
    public void AnExistingColliderIsKeptAndDestroyedEntriesLeaveTheList()
    {
        var go = Plate("Sized", 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(3, 3);
        // The requested size of 9 by 9 is ignored, because the object already has a collider of 3
        // by 3.
        _vis.AddGameObject(go, 1, 1, 9, 9);
        Assert.Same(box, _vis.GetBoxCollider(go));
        Assert.Equal(new Vector2(3, 3), box.Size);
        var gone = Plate("Gone", 0);
        _vis.AddGameObject(gone);
        // Destroyed at once and not at the end of the frame, so the next pass already meets a dead
        // entry and drops it from the list.
        EngineObject.DestroyImmediate(gone);
        Frame();
        Assert.Single(_vis.listObjet);
        _vis.RemoveGameObject(go);
        Assert.Empty(_vis.listObjet);
        _vis.SetCheckRate(5);
        Assert.Equal(5, _vis.Rate);
    }

    [Fact]
    public void WithoutACameraNothingIsSwitched()
    {
        var bare = new SceneObject("NoCam").AddComponent<RenderObjVisible>();
        bare.SetCamera(new SceneObject("NotACamera"));
        // Makes sure no camera is left. Without one the pass leaves objects as they are, so the
        // plate at x 100 stays on until a real camera is set.
        bare.Camera = null;
        var far = Plate("Far", 100);
        bare.AddGameObject(far);
        Frame();
        Assert.True(far.ActiveSelf);
        bare.SetCamera(SceneObject.Find("GuiCamera"));
        Frame();
        Assert.False(far.ActiveSelf);
    }

    [Fact]
    public void ThePassStopsWhenDisabledAndRestartsWhenEnabled()
    {
        var go = Plate("P", 0);
        _vis.AddGameObject(go);
        // While disabled the pass does not run, so the plate stays on although it is far out of
        // view. The first frame after enabling catches up.
        _vis.Enabled = false;
        go.Transform.Position = new Vector3(50, 0, 0);
        Frame();
        Assert.True(go.ActiveSelf);
        _vis.Enabled = true;
        Frame();
        Assert.False(go.ActiveSelf);
    }
}
