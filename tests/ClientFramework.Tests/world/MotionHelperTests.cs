/*
 * Tests the components that move, scroll, turn or attach objects, and the lookup of the scene
 * camera. Most tests create objects with Obj or Box, start a component, run a known number of
 * frames and compare positions worked out by hand. Script callbacks are recorded through rec in
 * Lua and read back with Calls. MoveGameObject keeps its groups in static state, so the
 * constructor and Dispose both reset them. AutoMove and MainCamera build the set-ups that several
 * tests share.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class MotionHelperTests : PanelFixture
{
    public MotionHelperTests() => MoveGameObject.ResetGroups();

    public override void Dispose()
    {
        MoveGameObject.ResetGroups();
        base.Dispose();
    }

    /// <summary>
    /// Sets the local position, so under a parent x counts from that parent.
    /// </summary>
    private static SceneObject Obj(string name, float x = 0f, Transform? parent = null)
    {
        var so = new SceneObject(name, parent);
        so.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        return so;
    }

    // ---- MoveGameObject ------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 30, 2.5f)]   // 5 units a second: half a second in
    [InlineData(0f, 120, 10f)]   // arrived, and held there
    [InlineData(5f, 60, 10f)]    // speed comes from start -> end, so a head start arrives early
    [InlineData(5f, 30, 7.5f)]
    public void AMoveRunsAtTheSpeedOfItsStartToEndOverItsTime(float from, int frames, float expectedX)
    {
        var so = Obj("Badge", from);
        var mover = so.AddComponent<MoveGameObject>();
        // The speed is the distance from start to end divided by the time, here 10 / 2 = 5 units a
        // second. The object travels from where it stands and is not put at the start, so from x =
        // 5 it reaches 7.5 after 30 frames.
        mover.StartMove(Vector3.Zero, new Vector3(10f, 0f, 0f), 2f);
        Host.RunFrames(frames);
        Assert.Equal(expectedX, so.Transform.LocalPosition.X, 3);
        // Arriving does not end the move: moving stays true while the object is held at the end,
        // until Stop or switching the object off clears it.
        Assert.True(mover.moving);
    }

    [Fact]
    public void EqualEndsOrNoTimePutTheObjectAtTheEndOnTheFirstFrameAndSwitchingOffStops()
    {
        var so = Obj("Badge", 3f);
        var mover = so.AddComponent<MoveGameObject>();
        // Equal ends give a distance of zero and so no speed to travel at. The object jumps from 3
        // to 4 in one frame, whatever the time says.
        mover.StartMove(new Vector3(4f, 0f, 0f), new Vector3(4f, 0f, 0f), 5f);
        Host.RunFrame();
        Assert.Equal(4f, so.Transform.LocalPosition.X);
        // A time of zero gives no finite speed, so this too has to be a jump.
        mover.StartMove(Vector3.Zero, new Vector3(-8f, 1f, 0f), 0f);
        Host.RunFrame();
        Assert.Equal(new Vector3(-8f, 1f, 0f), so.Transform.LocalPosition);

        // Switching off clears the flag at once; no frame runs before the check.
        so.SetActive(false);
        Assert.False(mover.moving);
        so.SetActive(true);
        mover.StartMove(Vector3.Zero, new Vector3(10f, 0f, 0f), 1f);
        // Six frames cover about one unit of a far longer way, so the object is still travelling
        // when Stop is called. If it then stays put, Stop is the reason and not arrival.
        Host.RunFrames(6);
        mover.Stop();
        var at = so.Transform.LocalPosition;
        Host.RunFrames(6);
        Assert.Equal(at, so.Transform.LocalPosition);
    }

    [Fact]
    public void MoveHierachySortsByXAndStacksTheLargestLastSkippingDeadAndDoubleMembers()
    {
        var parent = Obj("Row");
        // The members join in the order A, B, C with x = 30, 10, 20, so the sort has to change
        // their order to pass.
        var a = Obj("A", 30f, parent.Transform).AddComponent<MoveGameObject>();
        var b = Obj("B", 10f, parent.Transform).AddComponent<MoveGameObject>();
        var c = Obj("C", 20f, parent.Transform).AddComponent<MoveGameObject>();
        var dead = Obj("Dead", 5f, parent.Transform).AddComponent<MoveGameObject>();
        // a is listed twice, yet the group counts four members: joining again adds nothing.
        foreach (var m in new[] { a, b, c, dead, a })
        {
            m.SetGroup(3);
        }
        Assert.Equal(4, MoveGameObject.Group[3].Count);
        EngineObject.DestroyImmediate(dead.SceneObject);
        // Created last, so it starts as the last sibling. It ends up first because the sorted
        // members are moved behind it one after another.
        Obj("Other", 0f, parent.Transform);

        MoveGameObject.MoveHierachy(3);
        // A group number that nobody joined is accepted and changes nothing.
        MoveGameObject.MoveHierachy(99);
        Assert.Equal(new[] { "B", "C", "A" }, MoveGameObject.Group[3].Select(m => m.SceneObject.Name));
        Assert.Equal(new[] { "Other", "B", "C", "A" }, parent.Transform.Children.Select(t => t.SceneObject.Name));
    }

    [Fact]
    public void AGroupSetOnTheTemplateIsJoinedWhenCreated()
    {
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<MoveGameObject>().groupID = 7;
        var copy = EngineObject.Instantiate(template);
        // Assert.Single also shows that the template itself did not join; the copy is the one
        // member.
        Assert.Same(copy.GetComponent<MoveGameObject>(), Assert.Single(MoveGameObject.Group[7]));
        EngineObject.DestroyImmediate(copy);
        // Destroying the copy takes it out of its group, while the empty group remains under its
        // number.
        Assert.Empty(MoveGameObject.Group[7]);
    }

    // ---- MoveModel -----------------------------------------------------------------------------

    [Fact]
    public void TheStripStepsTenAFrameAsksForBatchesAtTheLastLoadedModelAndJumpsBack()
    {
        // The frame number is recorded with each load, so that the strip's position in that frame
        // can be looked up later.
        Lua.DoString("HarvelPanel = {} function HarvelPanel.LoadModelYanChi(n) rec('load', n, Time.frameCount) end");
        var strip = Box("Strip", 0, 0, 10, 10, image: false);
        var model = strip.AddComponent<MoveModel>();
        Host.RunFrame();
        // Without a SetCount the component switches itself off in its first frame and leaves the
        // strip at 0.
        Assert.False(model.Enabled);
        Assert.Equal(0f, strip.GetComponent<RectTransform>()!.AnchoredPosition.X);

        // The limit is -10000 and the speed argument is 0, yet the strip moves by 10 a frame, so
        // the step does not come from that argument.
        model.SetCount(-10000f, 0f, 0f, 12);
        int start = Time.FrameCount;
        var xs = new List<float>();
        for (int i = 0; i < 1000; i++)
        {
            Host.RunFrame();
            xs.Add(strip.GetComponent<RectTransform>()!.AnchoredPosition.X);
        }
        // xs[0] is the position after one frame. After 999 frames the strip is at -9990; the next
        // step would reach the limit of -10000, so it jumps back to 0.
        Assert.Equal(-10f, xs[0]);
        Assert.Equal(-9990f, xs[998]);
        Assert.Equal(0f, xs[999]);
        var loads = Calls().Select(c => c.Split(',')).ToArray();
        Assert.Equal(new[] { "5", "10" }, loads.Select(l => l[1]));
        // The first frame of the loop has number start + 1 and is stored at index 0, hence the -
        // 1. A load at x = -2780 therefore happened in frame start + 278.
        Assert.Equal(new[] { -2780f, -6260f }, loads.Select(l => xs[int.Parse(l[2]) - start - 1]));
        Assert.Equal(12, model.LoadCount);
    }

    // ---- QXAutoMove ----------------------------------------------------------------------------

    private (SceneObject Row, QXAutoMove Mover) AutoMove()
    {
        // Builds a row with children named "1" to "7", the slots that SetRole and Show address by
        // number. It goes through a template so that the slots and isShow are in place when the
        // component of the copy starts up.
        var template = SceneObject.CreateTemplate("Auto");
        for (int i = 1; i <= 7; i++)
        {
            new SceneObject(i.ToString(), template.Transform);
        }
        template.AddComponent<QXAutoMove>().isShow = true;
        var row = EngineObject.Instantiate(template);
        return (row, row.GetComponent<QXAutoMove>()!);
    }

    [Fact]
    public void SetRoleClosesTheLoopWithOneCopyOfTheFirstModelEvenWhenCalledAgain()
    {
        var (row, mover) = AutoMove();
        var slot = row.Transform.Find("2")!;
        // The slots were active in the template; the component hides them when the copy is
        // created.
        Assert.False(slot.SceneObject.ActiveSelf);
        var objs = new[] { Obj("M1"), Obj("M2"), Obj("M3") };
        objs[0].Transform.LocalScale = new Vector3(2f, 2f, 2f);
        mover.SetRole(objs, 2);
        // Models stand 15 apart, and a copy of the first one follows the last. Three models give a
        // range of 3 × 15 = 45, and at that offset the copy stands where the first model began, so
        // the wrap back to 0 does not show.
        Assert.Equal(new[] { 0f, -15f, -30f, -45f }, slot.Children.Select(t => t.LocalPosition.X));
        Assert.Equal(45f, mover.RangeOf(2));
        Assert.Equal(new Vector3(2f, 2f, 2f), slot.GetChild(3).LocalScale);

        mover.SetRole(objs, 2);
        // The frame gives a deferred removal of the old closing copy time to finish. Four children
        // then mean that the second call did not add another copy.
        Host.RunFrame();
        Assert.Equal(4, slot.ChildCount);
        // Orientation 3 lays the models out along y instead of x. One model and its copy take 0
        // and -15.
        mover.SetOrientation(3);
        mover.SetRole(new[] { Obj("V1") }, 3);
        Assert.Equal(new[] { 0f, -15f }, row.Transform.Find("3")!.Children.Select(t => t.LocalPosition.Y));
    }

    [Fact]
    public void ShowScrollsTheSlotAndReportsTheXWhileBadSlotsAndAnEarlyCloseAreLoggedAndIgnored()
    {
        Lua.DoString("Names = {} function Names.ShowName(x) rec('x', math.floor(x + 0.5)) end");
        var (row, mover) = AutoMove();
        mover.nameFuc = "Names";
        // Three calls are refused with one warning each: closing before anything is shown, filling
        // slot 8 when the slots end at 7, and showing slot 0.
        mover.Close();
        Assert.True(row.ActiveSelf);
        mover.SetRole(new[] { Obj("M1"), Obj("M2") }, 8);
        mover.Show(0);
        Assert.Equal(3, LogLines.Entries.Count(e => e.Type == LogType.Warning && e.Text.StartsWith("QXAutoMove", StringComparison.Ordinal)));

        mover.SetRole(new[] { Obj("M1"), Obj("M2") }, 1);
        mover.SetSpeed(600f); // 10 units a frame over a range of 30
        mover.Show(1);
        Assert.True(row.Transform.Find("1")!.SceneObject.ActiveSelf);
        Host.RunFrames(4);
        // From 0: 10, 20, then 30 reaches the range and wraps to 0, then 10 again.
        Assert.Equal(new[] { "x,10", "x,20", "x,0", "x,10" }, Calls());
        mover.Close();
        Assert.False(row.ActiveSelf);
        Assert.False(row.Transform.Find("1")!.SceneObject.ActiveSelf);
    }

    // ---- follow, turn, cameras -----------------------------------------------------------------

    private static Camera MainCamera()
    {
        // The camera stands 10 units in front of the z = 0 plane and looks along +z. Its
        // "MainCamera" tag is what marks it as the main camera.
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        return cam;
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 2f, 1f, 2f, 1f)]
    [InlineData(-1f, -3f, 2f, -3f, 2f)]     // a mirrored role is still shown
    [InlineData(0f, 2f, 1f, 0f, -1000f)]    // a role hidden by a zero x scale parks the element
    public void TheElementFollowsTheSceneObjectUnlessTheRoleIsHidden(float roleScaleX, float worldX, float worldY, float expectX, float expectY)
    {
        MainCamera();
        // The UI camera sees the parent rectangle exactly as the main camera sees the scene, so the element's
        // local point equals the figure's world point.
        var uiCam = new SceneObject("UiCam");
        uiCam.Transform.Position = new Vector3(0f, 0f, -10f);
        uiCam.AddComponent<Camera>().Orthographic = true;
        var parentObj = new SceneObject("Layer");
        parentObj.AddComponent<RectTransform>().SizeDelta = new Vector2(100f, 100f);
        var plate = new SceneObject("Plate", parentObj.Transform);
        var rt = plate.AddComponent<RectTransform>();
        var role = Obj("Role");
        // The role's x scale decides whether the element is shown, while the figure supplies the
        // position to follow.
        role.Transform.LocalScale = new Vector3(roleScaleX, 1f, 1f);
        var figure = Obj("Figure");
        figure.Transform.Position = new Vector3(worldX, worldY, 0f);

        var follow = plate.AddComponent<UGUIFollowScene>();
        follow.StartFollow(role, figure, parentObj, uiCam);
        Host.RunFrame();
        Assert.Equal(expectX, rt.AnchoredPosition.X, 3);
        Assert.Equal(expectY, rt.AnchoredPosition.Y, 3);
        // Parking the element at y = -1000 is not the same as stopping: the component still
        // follows, which is why the next change of scale takes effect.
        Assert.True(follow.isFollowing);

        // Shown again (or moved), it follows on the next frame.
        role.Transform.LocalScale = Vector3.One;
        figure.Transform.Position = new Vector3(1f, -1f, 0f);
        Host.RunFrame();
        Assert.Equal(1f, rt.AnchoredPosition.X, 3);
        Assert.Equal(-1f, rt.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void OnAnOverlayCanvasTheElementFollowsWithoutAUiCamera()
    {
        var cam = MainCamera();
        var plate = Box("Plate", 0, 0, 10, 10, image: false);
        var rt = plate.GetComponent<RectTransform>()!;
        // With the anchors in the middle, AnchoredPosition counts from the centre of the canvas,
        // the same origin as the expected values below.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        var figure = Obj("Figure");
        figure.Transform.Position = new Vector3(1f, 2f, 0f);
        var follow = plate.AddComponent<UGUIFollowScene>();
        follow.StartFollow(Obj("Role"), figure, CanvasObject, null);
        Host.RunFrame();
        Assert.True(follow.isFollowing);
        var screen = cam.WorldToScreenPoint(figure.Transform.Position);
        // The overlay canvas spans the screen with its pivot in the middle.
        Assert.Equal(screen.X - Screen.Width / 2f, rt.AnchoredPosition.X, 2);
        Assert.Equal(screen.Y - Screen.Height / 2f, rt.AnchoredPosition.Y, 2);

        // A parent outside any canvas still needs its camera.
        var loose = new SceneObject("Loose");
        loose.AddComponent<RectTransform>();
        follow.StartFollow(Obj("Role2"), figure, loose, null);
        Host.RunFrame();
        Assert.False(follow.isFollowing);
    }

    [Fact]
    public void AMissingPieceStopsTheFollowing()
    {
        MainCamera();
        var ui = Box("Plate", 0, 0, 10, 10, image: false);
        var camObj = new SceneObject("UiCam");
        camObj.AddComponent<Camera>();
        var follow = ui.AddComponent<UGUIFollowScene>();
        var figure = Obj("Figure");
        follow.StartFollow(Obj("Role"), figure, CanvasObject, camObj);
        Host.RunFrame();
        Assert.True(follow.isFollowing);
        // The figure disappears while it is being followed. The component notices this on its next
        // frame and stops.
        EngineObject.DestroyImmediate(figure);
        Host.RunFrame();
        Assert.False(follow.isFollowing);
    }

    [Fact]
    public void LookAtKeepsItsTargetOnNoneWhileFaceToStops()
    {
        // The target lies on the x axis and both lookers at the origin, so facing it means a
        // forward vector of (1, 0, 0).
        var target = Obj("Target", 10f);
        var looker = Obj("Looker").AddComponent<LookAt>();
        var facer = Obj("Facer").AddComponent<FaceTo>();
        looker.SetTarget(target);
        facer.SetTarget(target.Transform);
        Host.RunFrame();
        Assert.Equal(1f, looker.Transform.Forward.X, 4);
        Assert.Equal(1f, facer.Transform.Forward.X, 4);
        looker.SetTarget(null);
        facer.SetTarget(null);
        // The two components treat null differently: LookAt ignores it and keeps the old target,
        // FaceTo accepts it and has none.
        Assert.Same(target.Transform, looker.target);
        Assert.Null(facer.target);
    }

    [Fact]
    public void TheSceneCameraIsTheFirstEnabledCameraTaggedSo()
    {
        Assert.Null(QXCameraManager.GetSceneCamera());
        // This camera comes first and has the right tag but is disabled, and the main camera is
        // enabled but has another tag. Both have to be passed over.
        var off = new SceneObject("Off") { Tag = "SceneCamera" };
        off.AddComponent<Camera>().Enabled = false;
        MainCamera();
        var on = new SceneObject("On") { Tag = "SceneCamera" };
        on.AddComponent<Camera>();
        Assert.Same(on, QXCameraManager.GetSceneCamera());

        var mgr = new SceneObject("Cams").AddComponent<QXCameraManager>();
        Assert.Same(mgr, QXCameraManager.Instance);
        EngineObject.DestroyImmediate(mgr.SceneObject);
        // Destroying the manager clears Instance, so no reference to a dead object is left for the
        // next user.
        Assert.Null(QXCameraManager.Instance);
    }

    [Fact]
    public void DragEventsReachTheScriptFunctionsWithTheId()
    {
        var area = Box("Area", 0, 0, 200, 200);
        var mb = area.AddComponent<MoveBehaviour>();
        mb.AddListener("pad", Fn("rec('begin', ...)"), Fn("rec('drag', ...)"), Fn("rec('end', ...)"));
        Down(50, 50);
        Host.Input.MoveMouse(new Vector2(90, 50));
        Host.RunFrame();
        Host.Input.MoveMouse(new Vector2(120, 50));
        Host.RunFrame();
        Up(120, 50);
        // Calls are cut down to event name and id and then made distinct, because the number of
        // drag events is not what this test is about.
        var calls = Calls().Select(c => string.Join(",", c.Split(',').Take(2))).Distinct().ToArray();
        Assert.Equal(new[] { "begin,pad", "drag,pad", "end,pad" }, calls);
    }
}
