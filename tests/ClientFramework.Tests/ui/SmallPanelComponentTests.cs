/*
 * Exercises small UI components and the re-parenting calls of CSLuaTool, both directly from C# and
 * through their Lua binding. Tests build objects with Box from the fixture, call the component's
 * handlers as the event system would, and step Host where the effect comes in a later frame.
 * Callbacks into Lua are observed through rec, whose entries Calls() returns as comma-joined
 * strings. A Lua table that a component calls by name must therefore be defined before the action
 * that triggers the call.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class SmallPanelComponentTests : PanelFixture
{
    private (SceneObject View, ScrollRect Scroll, DragLuaBehaviour Drag) PagedView()
    {
        // The content is 400 wide in a view of 100, leaving 300 units to scroll, so normalized
        // position 0.5 is 150 units in. Inertia is off so that the ScrollRect adds no movement of
        // its own after a release.
        var view = Box("Pages", 0, 0, 100, 100);
        var scroll = view.AddComponent<ScrollRect>();
        var content = Box("Content", 0, 0, 400, 100, view.Transform, image: false);
        scroll.Content = content.GetComponent<RectTransform>();
        scroll.Vertical = false;
        scroll.Inertia = false;
        var drag = view.AddComponent<DragLuaBehaviour>();
        return (view, scroll, drag);
    }

    /// <summary>
    /// The nearest page wins: 0.3 is 0.2 away from 0.5 but 0.3 away from 0. At 0.25 both distances
    /// are 0.25 and the first page stays chosen.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f, 1)]
    [InlineData(0.25f, 0f, 0)]   // a tie: the lower index
    [InlineData(0.9f, 1f, 2)]
    public void AReleasedDragSnapsToTheNearestPageAndReportsItsIndexFromZero(float releasedAt, float page, int index)
    {
        // mCallBackName names this global table, and its OnEndDrag is called with a dot, so the
        // index is the first argument.
        Lua.DoString("Pager = {} function Pager.OnEndDrag(i) rec('page', i) end");
        var (_, scroll, drag) = PagedView();
        drag.AddPagePos(new[] { 0f, 0.5f, 1f });
        drag.mCallBackName = "Pager";
        drag.OnBeginDrag(null!);
        drag.SetRectPos(releasedAt);
        // Frames during the drag must not ease the position; the movement to a page starts only
        // with OnEndDrag.
        Host.RunFrames(3);
        Assert.Equal(releasedAt, scroll.HorizontalNormalizedPosition, 3);
        drag.OnEndDrag(null!);
        Assert.Equal(new[] { "page," + index }, Calls());
        Assert.Equal(page, drag.mTargetStartPox);
        // The callback and target are set at release, while the scroll itself eases over frames,
        // hence the long run and the looser tolerance.
        Host.RunFrames(120);
        Assert.Equal(page, scroll.HorizontalNormalizedPosition, 2);
    }

    [Fact]
    public void WithoutPagesAReleasedDragStaysWhereItWas()
    {
        var (_, scroll, drag) = PagedView();
        drag.OnBeginDrag(null!);
        drag.SetRectPos(0.4f);
        drag.OnEndDrag(null!);
        Host.RunFrames(30);
        // With no page to go to, the release leaves mIsDrag true and starts no easing, so the
        // position remains 0.4.
        Assert.True(drag.mIsDrag);
        Assert.Equal(0.4f, scroll.HorizontalNormalizedPosition, 3);
        Assert.Empty(Calls());
    }

    /// <summary>
    /// The yaw is the starting yaw minus the horizontal drag at the default speed: 90 - 30 = 60.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, -30f)]
    [InlineData(90f, 30f, 60f)]   // continues from the model's own orientation
    [InlineData(0f, -10f, 10f)]
    public void DraggingTurnsTheModelAgainstThePointer(float startYaw, float dragX, float expectedYaw)
    {
        var model = new SceneObject("Model");
        model.Transform.LocalEulerAngles = new Vector3(0f, startYaw, 0f);
        var span = Box("Area", 0, 0, 100, 100).AddComponent<SpanLuaBehaviour>();
        span.SetOffModel(model);
        span.OnBeginDrag(null!);
        span.OnDrag(new PointerEvent(null) { Delta = new Vector2(dragX, 0f) });
        Host.RunFrame();
        // Both sides are wrapped into 0 to 360, because an Euler angle of -30 may be read back as
        // 330.
        Assert.Equal(Mathf.Repeat(expectedYaw, 360f), Mathf.Repeat(model.Transform.LocalEulerAngles.Y, 360f), 2);
        span.OnEndDrag(null!);
        // A drag event after OnEndDrag must be ignored, so the yaw is compared with the same value
        // again.
        span.OnDrag(new PointerEvent(null) { Delta = new Vector2(50f, 0f) });
        Host.RunFrame();
        Assert.Equal(Mathf.Repeat(expectedYaw, 360f), Mathf.Repeat(model.Transform.LocalEulerAngles.Y, 360f), 2);
    }

    [Fact]
    public void SetParentKeepsTheWorldPoseOrTheOldLocalOneAndNamesMissingObjects()
    {
        var oldParent = new SceneObject("Old");
        oldParent.Transform.Position = new Vector3(1f, 0f, 0f);
        var newParent = new SceneObject("New");
        newParent.Transform.Position = new Vector3(10f, 0f, 0f);
        var go = new SceneObject("Go", oldParent.Transform);
        go.Transform.LocalPosition = new Vector3(2f, 0f, 0f);

        // With false the world position is kept: 1 + 2 = 3 under the old parent and still 3 under
        // the new one.
        CSLuaTool.SetParent(go, newParent, false);
        Assert.Equal(new Vector3(3f, 0f, 0f), go.Transform.Position);
        // Puts the object back as it was, so that the call with true starts from local x = 2 and
        // ends at world 10 + 2 = 12.
        go.Transform.SetParent(oldParent.Transform, false);
        go.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        CSLuaTool.SetParent(go, newParent, true);
        Assert.Equal(new Vector3(12f, 0f, 0f), go.Transform.Position);

        go.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        Run("CSLuaTool.SetParentZero(go, old) CSLuaTool.SetParent(nil, old, true) CSLuaTool.SetParentZero(go, nil)", ("go", go), ("old", oldParent));
        Assert.Same(oldParent.Transform, go.Transform.Parent);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        // In these messages True means that the object is missing: SetParent(nil, old) gives
        // go:True and SetParentZero(go, nil) gives parent:False negated, that is parent:True. The
        // failing calls leave go under its old parent.
        Assert.Equal(new[] { "子对象或者父对象为空,go:True|parent:False", "子对象或者父对象为空,go:False|parent:True" }, LogLines.Errors);
    }

    [Fact]
    public void PrefabsComeOutUnderTheParentOnTheUiLayerUnlessTheirRootIsAlreadyThere()
    {
        int ui = Layers.NameToLayer("UI");
        var plain = SceneObject.CreateTemplate("Plain");
        new SceneObject("Leaf", plain.Transform);
        var onUi = SceneObject.CreateTemplate("OnUi");
        // Only the root's layer decides. Plain's root is not on the UI layer, so its whole copy
        // including the leaf is moved there; OnUi's root already is, so its leaf keeps layer 0.
        onUi.Layer = ui;
        new SceneObject("Leaf", onUi.Transform).Layer = 0;
        var holder = Box("Holder", 0, 0, 10, 10);
        var related = holder.AddComponent<PrefabRelated>();
        // The null entry is skipped and takes no place in the result, which has two objects for
        // three slots.
        related.ArrPrefab = new[] { plain, null, onUi };
        var made = related.GetPrefab();
        Assert.Equal(new[] { "Plain(Clone)", "OnUi(Clone)" }, made.Select(m => m.Name));
        Assert.All(made, m => Assert.Same(holder.Transform, m.Transform.Parent));
        Assert.Equal(ui, made[0].Transform.GetChild(0).SceneObject.Layer);
        Assert.Equal(0, made[1].Transform.GetChild(0).SceneObject.Layer);
        var other = new SceneObject("Other");
        Assert.Same(other.Transform, related.GetPrefabWithParent(other.Transform)[0].Transform.Parent);
    }

    [Fact]
    public void AutoFillTurnsThePivotWhenTheVisibleCountChangesWithoutMovingTheContent()
    {
        var view = Box("View", 0, 0, 200, 250);
        var scroll = view.AddComponent<ScrollRect>();
        var content = Box("Content", 0, 0, 200, 300, view.Transform, image: false).GetComponent<RectTransform>()!;
        scroll.Content = content;
        // Unrestricted movement keeps the ScrollRect from pulling the content back, so a change
        // from 40 could only come from QXAutoFill.
        scroll.MovementType = MovementType.Unrestricted;
        var rows = Enumerable.Range(0, 3).Select(i => Box("Row" + i, 0, 0, 200, 100, content.Transform)).ToArray();
        var fill = view.AddComponent<QXAutoFill>();
        fill.vertical = true;
        fill.content = content;
        fill.scrollRect = scroll;
        content.AnchoredPosition = new Vector2(0f, 40f);
        Host.RunFrame();
        // Three rows of 100 exceed the view's 250 and give pivot 0; with one hidden, 200 fits and
        // the pivot becomes 1. The anchored position must survive both turns.
        Assert.Equal(0f, content.Pivot.Y);
        Assert.Equal(new Vector2(0f, 40f), content.AnchoredPosition);
        rows[2].SetActive(false);
        Host.RunFrame();
        Assert.Equal(1f, content.Pivot.Y);
        Assert.Equal(new Vector2(0f, 40f), content.AnchoredPosition);
    }

    /// <summary>
    /// The values fit half the frame height plus 50, negated and held at -320: 100 gives -100, 0
    /// gives -50, and 800 would give -450 without the limit.
    /// </summary>
    [Theory]
    [InlineData(100f, -100f)]
    [InlineData(800f, -320f)]
    [InlineData(0f, -50f)]
    public void TheCloseHintSitsBelowTheFramesMiddle(float frameHeight, float expectedY) =>
        Assert.Equal(expectedY, ClickScreenCloseTool.HintY(frameHeight));

    [Fact]
    public void TheCommonPrefabIsAskedForOnceAndNotForAnEmptyName()
    {
        Lua.DoString("UITool = {} function UITool.SetCommonPrefab(name, go) rec('common', name, go) end");
        var empty = SceneObject.CreateTemplate("Empty");
        empty.AddComponent<CommonPrefabTool>().needChange = true;
        // The request goes out when a template is instantiated, not when the component is set up
        // on it. Without a name needChange stays true and nothing is called; with one, the flag is
        // cleared and Lua receives the name and the new copy.
        var a = EngineObject.Instantiate(empty);
        Assert.True(a.GetComponent<CommonPrefabTool>()!.needChange);
        var named = SceneObject.CreateTemplate("Named");
        var tool = named.AddComponent<CommonPrefabTool>();
        tool.needChange = true;
        tool.commonPrefabName = "TopBar";
        var b = EngineObject.Instantiate(named);
        Assert.False(b.GetComponent<CommonPrefabTool>()!.needChange);
        Assert.Equal(new[] { "common,TopBar,Named(Clone)" }, Calls());
    }

    /// <summary>Every member of the small components and the re-parenting tools offered to scripts, reached from Lua.</summary>
    [Theory]
    [InlineData("local d = go:AddComponent('DragLuaBehaviour') d:AddPagePos({ 0, 1 }) d:AddTargetPos(0.5) d:SetIsDrag(true) d:SetRectPos(0.2) d:SetSpeed(3) d.mCallBackName = 'M' d:OnBeginDrag(ev) d:OnEndDrag(ev) return d.mCallBackName", "M")]
    [InlineData("local s = go:AddComponent('SpanLuaBehaviour') s:SetOffModel(other) s:SetSpanSpeed(2) s:OnBeginDrag(ev) s:OnDrag(ev) s:OnEndDrag(ev) return 1", 1L)]
    [InlineData("CSLuaTool.SetParent(other, go, true) CSLuaTool.SetParentZero(other, go) return other.transform.parent == go.transform", true)]
    [InlineData("local p = go:AddComponent('PrefabRelated') p.ArrPrefab = { tpl } local a = p:GetPrefab() local b = p:GetPrefabWithParent(other.transform) return #p.ArrPrefab, #a, #b", 1L, 1L, 1L)]
    [InlineData("local c = go:AddComponent('ClickScreenCloseTool') c.frame = other return c.frame == other", true)]
    [InlineData("local c = go:AddComponent('CommonPrefabTool') c.needChange = true c.commonPrefabName = 'x' return c.needChange, c.commonPrefabName", true, "x")]
    public void ScriptsReachEveryMember(string code, params object[] expected)
    {
        var go = Box("Go", 0, 0, 10, 10);
        // The drag row needs a ScrollRect on the same object to move.
        go.AddComponent<ScrollRect>();
        var other = new SceneObject("Other");
        var tpl = SceneObject.CreateTemplate("Tpl");
        var r = Run(code, ("go", go), ("other", other), ("tpl", tpl), ("ev", new PointerEvent(null)));
        // Lua integers arrive as long, hence 1L in the rows. The log check catches a member that
        // only reports an error instead of throwing.
        Assert.Equal(expected, r);
        Assert.Empty(LogLines.Errors);
    }
}
