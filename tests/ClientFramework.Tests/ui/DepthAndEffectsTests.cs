/*
 * Tests how effects and panels are layered, plus the script helpers for particles, materials and
 * skeletons. The depth manager gives a renderer the order depth + base, where the base is the
 * order it had when first seen, kept in a static map shared by all managers. The tests therefore
 * reset that map before and after each run. Some cases call the C# methods, others go through Lua
 * to prove that scripts reach the same members.
 */
using ClientFramework;
using Engine;
using Engine.Particles;
using Engine.Skeletal;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class DepthAndEffectsTests : PanelFixture
{
    public DepthAndEffectsTests() => UIDepthManager.ResetForTests();

    public override void Dispose()
    {
        UIDepthManager.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Builds a small effect with a fixed seed. Half a second at 20 particles per second leaves
    /// about ten alive, so there is something to draw without waiting for frames.
    /// </summary>
    private static ParticleRenderer Effect(string name, Transform? parent = null, int order = 0)
    {
        var go = new SceneObject(name, parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.RandomSeed = 3;
        ps.RateOverTime = 20f;
        var r = go.AddComponent<ParticleRenderer>();
        r.SharedMaterial = EffectShaders.NewMaterial(null, name + " mat");
        r.SortingOrder = order;
        ps.Simulate(0.5f);
        return r;
    }

    private static UIDepthManager Manager(string name = "Mgr") => new SceneObject(name).AddComponent<UIDepthManager>();

    // ---- the depth map ------------------------------------------------------------------------

    [Theory]
    [InlineData(5, new[] { 100, 200 }, new[] { 105, 205 })]   // the base is remembered, never added up
    [InlineData(0, new[] { 10, 10, 3 }, new[] { 10, 10, 3 })]
    [InlineData(-2, new[] { 0 }, new[] { -2 })]
    public void ParticleDepthIsTheDepthPlusTheOrderFirstSeen(int own, int[] depths, int[] expected)
    {
        var mgr = Manager();
        var r = Effect("fx", order: own);
        var got = new List<int>();
        foreach (var d in depths)
        {
            // On the second pass the renderer's order is already 105, so the base of 5 has to come
            // from the map: 200 + 5 = 205.
            mgr.SetParticleDepth(r.SceneObject, d);
            got.Add(r.SortingOrder);
        }
        Assert.Equal(expected, got);
    }

    [Fact]
    public void ACopyKeepsItsOrderOnFirstSightAndMovesWithTheDepthAfter()
    {
        var mgr = Manager();
        var copy = Effect("copy", order: 105);
        // A copy arrives with its depth already added in, so the base is worked out backwards, 105
        // - 100 = 5, and the order stays as it is.
        mgr.SetCopyParticleDepth(copy.SceneObject, 100);
        Assert.Equal(105, copy.SortingOrder);
        Assert.Equal(5, UIDepthManager.GetUIDefaultOrder(copy));
        mgr.SetCopyParticleDepth(copy.SceneObject, 200);
        Assert.Equal(205, copy.SortingOrder);
        // Both methods read the same map entry, so the plain one continues from base 5 and gives
        // 10 + 5 = 15.
        mgr.SetParticleDepth(copy.SceneObject, 10);
        Assert.Equal(15, copy.SortingOrder);
    }

    [Fact]
    public void InactiveRenderersAreReachedAndAManagersDestructionForgetsOnlyItsOwnSubtree()
    {
        var mgr = Manager();
        var inner = Effect("inner", mgr.Transform, order: 5);
        // Inactive before the first call, so the entry can only come from a search that includes
        // inactive children.
        inner.SceneObject.SetActive(false);
        var outer = Effect("outer", order: 7);
        mgr.SetParticleDepth(mgr.SceneObject, 100);
        // The outer effect is not a child of the manager; it has an entry only because it was
        // passed in by name.
        mgr.SetParticleDepth(outer.SceneObject, 100);
        Assert.Equal(105, inner.SortingOrder);
        Assert.Equal(2, UIDepthManager.RememberedCount);

        inner.SceneObject.Transform.SetParent(null);
        var innerObj = inner.SceneObject;
        // Inner is a child again when the manager is destroyed, which puts its entry among those
        // to forget.
        innerObj.Transform.SetParent(mgr.Transform);
        EngineObject.DestroyImmediate(mgr);
        // Forgotten: its current order is taken as the base again.
        Assert.Equal(105, UIDepthManager.GetUIDefaultOrder(inner));
        // Its order is now 107, so getting 7 proves that the entry outlived the manager.
        Assert.Equal(7, UIDepthManager.GetUIDefaultOrder(outer));
    }

    [Fact]
    public void EntriesOfDestroyedRenderersAreSweptAsTheMapGrows()
    {
        var mgr = Manager();
        // Each effect is destroyed right after it is remembered, leaving an entry for a dead
        // renderer.
        for (int i = 0; i < 70; i++)
        {
            var r = Effect("fx" + i);
            mgr.SetParticleDepth(r.SceneObject, 1);
            EngineObject.DestroyImmediate(r.SceneObject);
        }
        // The test only asks that some sweep ran before 70 entries piled up, not when or how many
        // went.
        Assert.True(UIDepthManager.RememberedCount < 70, UIDepthManager.RememberedCount.ToString());
    }

    [Fact]
    public void TheManagerSetsUpAnOverrideCanvasAtItsOrderAndReadsItBack()
    {
        var template = SceneObject.CreateTemplate("Panel");
        template.AddComponent<RectTransform>();
        // The order is set on the template, so the instance already has it when its manager sets
        // up the canvas.
        template.AddComponent<UIDepthManager>().order = 30;
        var panel = EngineObject.Instantiate(template, CanvasObject.Transform);
        var canvas = panel.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(30, canvas.SortingOrder);
        Assert.NotNull(panel.GetComponent<CanvasRaycaster>());
        var mgr = panel.GetComponent<UIDepthManager>()!;
        Assert.Equal(30, mgr.GetUIDepth());
        // Setting the depth from a script has to change the canvas and the stored order together.
        Run("m:SetUIDepth(40) return m.order", ("m", mgr));
        Assert.Equal(40, canvas.SortingOrder);
        Assert.Equal(40, mgr.order);

        // A canvas already there is reused, with no raycaster added.
        var own = new SceneObject("Own");
        own.AddComponent<RectTransform>();
        var ownCanvas = own.AddComponent<Canvas>();
        own.AddComponent<UIDepthManager>();
        Assert.Same(ownCanvas, own.GetComponent<Canvas>());
        Assert.Null(own.GetComponent<CanvasRaycaster>());

        // The depth is read from the canvas, so without one it is 0, even though the manager had
        // been set to 40.
        EngineObject.DestroyImmediate(canvas);
        Assert.Equal(0, mgr.GetUIDepth());
    }

    [Fact]
    public void AnEffectPlacedByTheManagerDrawsAboveThePanelThenBelowIt()
    {
        var camObj = new SceneObject("GuiCamera");
        camObj.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        var root = new SceneObject("UiRoot");
        root.AddComponent<RectTransform>();
        var rootCanvas = root.AddComponent<Canvas>();
        rootCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        rootCanvas.WorldCamera = cam;
        var panel = new SceneObject("Panel", root.Transform);
        panel.AddComponent<RectTransform>().SizeDelta = new Vector2(100f, 100f);
        panel.AddComponent<Image>();
        var mgr = panel.AddComponent<UIDepthManager>();
        // The panel gets its own canvas order of 10 above the root's 0, which leaves room for an
        // effect in between.
        mgr.SetUIDepth(10);
        var fx = Effect("fx", order: 1);
        fx.Transform.Position = new Vector3(0f, 0f, 5f);

        // 10 + base 1 = 11, just above the panel.
        mgr.SetParticleDepth(fx.SceneObject, mgr.GetUIDepth());
        Host.RunFrame();
        // The frame recorder lists draws in the order they happened; names other than these three
        // are filtered out.
        var order = SceneRenderSystem.Current.Recorder!.LastFrame.Select(d => d.Object).Where(o => o is "fx" or "Panel" or "UiRoot").ToList();
        Assert.Equal(new[] { "UiRoot", "Panel", "fx" }, order);

        // 5 + base 1 = 6, between the root at 0 and the panel at 10.
        mgr.SetParticleDepth(fx.SceneObject, 5);
        Host.RunFrame();
        order = SceneRenderSystem.Current.Recorder!.LastFrame.Select(d => d.Object).Where(o => o is "fx" or "Panel" or "UiRoot").ToList();
        // Above the root canvas (0), below the panel's own (10).
        Assert.Equal(new[] { "UiRoot", "fx", "Panel" }, order);
    }

    // ---- particles and skeletons --------------------------------------------------------------

    [Fact]
    public void ScaleParticlesSetsTheMultiplierOfActiveSystemsAbsolutely()
    {
        var root = Effect("root");
        var child = Effect("child", root.Transform);
        var hidden = Effect("hidden", root.Transform);
        hidden.SceneObject.SetActive(false);
        CSLuaTool.ScaleParticles(root.SceneObject, 2f);
        // Repeating the factor through the transform must leave 2, not 4, and nil is accepted
        // without effect.
        Run("CSLuaTool.ScaleParticles(t, 2) CSLuaTool.ScaleParticles(nil, 3)", ("t", root.Transform));
        Assert.Equal(2f, root.System!.StartSizeMultiplier);
        Assert.Equal(2f, child.System!.StartSizeMultiplier);
        // The inactive child keeps its multiplier of 1, unlike the depth calls, which do reach
        // inactive renderers.
        Assert.Equal(1f, hidden.System!.StartSizeMultiplier);
        Run("CSLuaTool.ScaleParticles(go, 0.5)", ("go", root.SceneObject));
        Assert.Equal(0.5f, child.System.StartSizeMultiplier);
    }

    [Fact]
    public void SetMaxParticlesCapsAndNeverRaises()
    {
        var a = Effect("a");
        var b = Effect("b", a.Transform);
        // One system sits below the cap of 50 and one above it, so only the second may change.
        a.System!.MaxParticles = 30;
        b.System!.MaxParticles = 1000;
        Run("GameObjcectTool.SetMaxParticles(go, 50)", ("go", a.SceneObject));
        Assert.Equal(30, a.System.MaxParticles);
        Assert.Equal(50, b.System.MaxParticles);
    }

    [Fact]
    public void OutlineWidthGoesOnTheSharedMaterial()
    {
        var fx = Effect("fx");
        var shared = fx.SharedMaterial!;
        Run("GameObjcectTool.SetOutlineWidth(go, 0.3)", ("go", fx.SceneObject));
        Assert.Equal(0.3f, shared.GetFloat("_Outline"), 4);
        // The same material object must still be in place: the width is written to it directly, so
        // whatever else uses that material changes too.
        Assert.Same(shared, fx.SharedMaterial);
    }

    [Fact]
    public void PlaySpineAnimWaitsForTheFirstInitialiseOrReplacesTheTrack()
    {
        var go = Box("Skel", 0, 0, 10, 10, image: false);
        // An inactive object keeps the skeleton from initialising, so the request has to be stored
        // as the starting animation.
        go.SetActive(false);
        var sg = go.AddComponent<SkeletonGraphic>();
        Run("GameObjcectTool.PlaySpineAnim(sg, 'idle', false)", ("sg", sg));
        Assert.Equal("idle", sg.StartingAnimation);
        Assert.False(sg.StartingLoop);
        go.SetActive(true);
        Assert.True(sg.IsInitialized);
        GameObjcectTool.PlaySpineAnim(sg, "run", true);
        // Once initialised, the call plays on the track and leaves the stored starting values
        // alone.
        Assert.Equal("idle", sg.StartingAnimation);
        GameObjcectTool.PlaySpineAnim(null, "run", true);
    }

    [Fact]
    public void SkeletonDataLoadsNameTheMissingKind()
    {
        var panel = new SceneObject("P", CanvasObject.Transform);
        panel.AddComponent<RectTransform>();
        var b = panel.AddComponent<LuaBehaviour>();
        var plain = new SceneObject("Plain", panel.Transform);
        // Four calls but three errors: a nil object is passed over silently. Each message names
        // the panel and the object, and the renderer variant reports the same missing component as
        // the animation one.
        Run("b:SetSkeletonAnimationDataAsset(go, 'spine/x', 'x') b:SetSkeletonRendererDataAsset(go, 'spine/x', 'x') b:SetSkeletonGraphicDataAsset(go, 'spine/x', 'x') b:SetSkeletonGraphicDataAsset(nil, 'a', 'b')", ("b", b), ("go", plain));
        Assert.Equal(new[] { "P预设的Plain对象并没有SkeletonAnimation组件", "P预设的Plain对象并没有SkeletonAnimation组件", "P预设的Plain对象并没有SkeletonGraphic组件" }, LogLines.Errors);
    }

    [Theory]
    [InlineData("local m = go:AddComponent('UIDepthManager') m.order = 3 m:SetUIDepth(7) m:SetParticleDepth(go, 7) m:SetCopyParticleDepth(go, 7) return m:GetUIDepth(), m.order", 7L, 7L)]
    [InlineData("CSLuaTool.ScaleParticles(go, 2) CSLuaTool.ScaleParticles(go.transform, 2) return 1", 1L)]
    [InlineData("GameObjcectTool.SetMaxParticles(go, 5) GameObjcectTool.SetOutlineWidth(go, 1) GameObjcectTool.PlaySpineAnim(nil, 'a', true) return 1", 1L)]
    public void ScriptsReachEveryDepthAndEffectMember(string code, params object[] expected)
    {
        // The object is a plain box without particles or skeleton, so the calls must cope with
        // finding nothing. Script integers come back as long, hence 7L; in the first case
        // SetUIDepth(7) replaces the order of 3.
        var go = Box("Go", 0, 0, 10, 10);
        Assert.Equal(expected, Run(code, ("go", go)));
        Assert.Empty(LogLines.Errors);
    }
}
