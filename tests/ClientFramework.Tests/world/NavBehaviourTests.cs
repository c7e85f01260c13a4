/*
 * Tests the role component: which object a tap selects, how a walk starts and ends, when a change
 * is marked for sending, and how clips, layers and helper calls behave. The base class supplies
 * the city, the main role and the Lua callbacks; each test sets the role up, taps or calls it and
 * advances frames of 1/60 s. commandType records the last command: 2 while the role walks with
 * "run", 1 once it has arrived, 0 before either. needSendCommand marks a record that has not been
 * sent yet. Main is the one role with type 1, and some behaviour depends on that.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests.World;

public class NavBehaviourTests : CityScene
{
    /// <summary>
    /// The expected text holds the callback log before the semicolon and commandType after it.
    /// </summary>
    public static TheoryData<string, string, string> TapCases => new()
    {
        // what is under the tap, how it is set up → expected callback log and record type
        { "building", "callbacks", "building 7 Hall;0" },
        { "building", "no building callback", ";0" },
        { "building", "no NavClick", ";0" },
        { "role", "callbacks", "role npc-2 3;0" },
        { "role", "no NavBehaviour", ";0" },
        { "ground", "callbacks", "ground Ground 0.0 0.0;2" },
        { "ground", "touch move off", ";0" },
        { "ground", "over the interface", ";0" },
    };

    [Theory]
    [MemberData(nameof(TapCases))]
    public void TapPriorityBuildingsThenRolesThenGround(string target, string setup, string expected)
    {
        Main.SetClickFunc(setup == "no building callback" ? null : Fn("onBuilding"), Fn("onRole"), Fn("onGround"));
        // Random idles are switched off so that a clip chosen by chance cannot disturb the
        // animation checks.
        Main.mIsAutoPlayRandomAni = false;
        if (target == "building")
        {
            // The hall stands on the ground at the tapped point, so the ground lies under the tap
            // as well. The building takes the tap even without a callback or a NavClick: those
            // rows expect an empty log and not a ground call.
            var hall = Box("Hall", new Vector3(0f, 1f, 0f), "GuildBuilding", new Vector3(4f, 2f, 4f));
            if (setup != "no NavClick")
                hall.AddComponent<NavClick>().clickID = 7;
        }
        if (target == "role")
        {
            var npc = Box("Npc", new Vector3(0f, 1f, 0f), "Role", new Vector3(2f, 2f, 2f));
            if (setup != "no NavBehaviour")
            {
                var nav = npc.AddComponent<NavBehaviour>();
                nav.SetObjID("npc-2");
                nav.SetRoleType(3);
            }
        }
        if (setup == "touch move off")
            Main.SetTouchMoveFlag(false);
        if (setup == "over the interface")
        {
            // GuiCamera looks down at the same screen point as the main camera. The button at y =
            // 90 is above the main camera at y = 30, so it is in view of GuiCamera alone and the
            // block comes from the interface check.
            var gui = new SceneObject("GuiCamera");
            gui.AddComponent<Camera>();
            gui.Transform.Position = new Vector3(0f, 100f, 0f);
            gui.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
            Box("Button", new Vector3(0f, 90f, 0f), "UI", new Vector3(2f, 1f, 2f));
            Main.SetTouchUIUseCollider(true);
        }

        var p = ScreenOf(0f, 0f);
        Host.Input.TouchBegin(0, p);
        // The callbacks run on the press; the finger is lifted after the results have been
        // checked.
        Host.RunFrame(Dt);

        var parts = expected.Split(';');
        Assert.Equal(parts[0], string.Join("|", Calls()));
        Assert.Equal(int.Parse(parts[1]), Main.commandType);
        Assert.Equal(parts[1] == "2", Main.GetAnimPlayingName() == "run");
        if (setup == "no NavClick")
            Assert.Contains(Logs.Errors, e => e.Contains("NavClick"));

        // A ground tap whose callback chose no destination ends the move on the next frame.
        Host.Input.TouchEnd(0, p);
        Host.RunFrame(Dt);
        Assert.False(Main.isMove);
    }

    [Fact]
    public void GroundTapWalksThroughTheCallbackAndArrivesWithStand()
    {
        Main.SetClickFunc(Fn("onBuilding"), Fn("onRole"), Fn("onGround"));
        Main.mIsAutoPlayRandomAni = false;
        Run("moveOnGround = true");
        Tap(2f, 3f);
        Assert.Equal(2, Main.commandType);
        Assert.True(Main.needSendCommand);
        Near(new Vector3(2f, 0f, 3f), Main.endPos);
        Assert.Equal("run", Main.GetAnimPlayingName());
        Assert.True(Main.IsCompleteAgent());

        // The upload tick (0.1 s of fixed steps) drops the pending mark; nothing else reads the record.
        Host.RunFrames(8, Dt);
        Assert.False(Main.needSendCommand);

        Assert.True(Host.RunUntil(() => !Main.isMove, 600, Dt));
        Assert.Equal(1, Main.commandType);
        Assert.Equal("stand", Main.GetAnimPlayingName());
        // The role may stop up to 2 units short of the point it was sent to; the extra 0.01 allows
        // for rounding.
        Assert.True((Main.Transform.Position - new Vector3(2f, 0f, 3f)).Magnitude <= 2.01f);
        // Arrival is a new record, so the mark is set again. Eight frames are 0.133 s, enough for
        // one upload tick to clear it.
        Assert.True(Main.needSendCommand);
        Host.RunFrames(8, Dt);
        Assert.False(Main.needSendCommand);
    }

    [Fact]
    public void MoveToAndCallCallsOnceAtArrivalAndSendsAtOnce()
    {
        Main.mIsAutoPlayRandomAni = false;
        Run("role:MoveToAndCall(-4, 0, 8, 0.5, arrived, { tag = 'gate' })");
        Assert.Equal(2, Main.commandType);
        Assert.True(Main.needSendCommand);
        Assert.True(Host.RunUntil(() => Calls().Length > 0, 900, Dt));
        Assert.Equal(new[] { "arrived gate" }, Calls());
        Assert.Equal(1, Main.commandType);
        // Unlike a plain MoveTo, this arrival is sent in the frame of the callback and does not
        // wait for the upload tick.
        Assert.False(Main.needSendCommand);
        Assert.True((Main.Transform.Position - new Vector3(-4f, 0f, 8f)).Magnitude <= 0.51f);
        // 0.5 stays the arrival distance; the callback went with the arrival.
        Assert.Equal(0.5f, Main.mMovingCheckDistance);
        Host.RunFrames(10, Dt);
        Assert.Single(Calls());
    }

    [Fact]
    public void OtherRolesGetOnlyTheArrivalTestAndKeepTheirMark()
    {
        var npc = new SceneObject("Npc").AddComponent<NavBehaviour>();
        npc.Transform.Position = new Vector3(-6f, 0f, -6f);
        // The goal is one unit away, already within the arrival distance, so a single frame is
        // enough to reach commandType 1.
        npc.MoveTo(-6f, 0f, -5f);
        Host.RunFrame(Dt);
        Assert.Equal(1, npc.commandType);
        Host.RunFrames(20, Dt);
        // After a third of a second the mark is still set and the tick counter is still 0, since
        // the upload tick does not run for this role.
        Assert.True(npc.needSendCommand);
        Assert.Equal(0f, npc.fixedCounting);
    }

    [Fact]
    public void RandomIdleWithRateTwoPassesOnEveryEligibleFrame()
    {
        // A fixed seed makes the draws repeatable. The generator is static, so the finally block
        // puts the shared one back.
        NavBehaviour.Random = new EngineRandom(5);
        try
        {
            Main.SetRandomAniAtLeastTime(2, 0.5f);
            Main.AddRandomAnimName(new[] { "idle2" });
            Main.PlayAnim("stand");
            // The waiting time of 0.5 s counts from here: 20 frames are 0.33 s and too early, 40
            // frames are 0.67 s and past it.
            Main.mLastPlayRandomAnimTime = Time.GameTime;
            Host.RunFrames(20, Dt);
            Assert.Equal("stand", Main.GetAnimPlayingName());
            Host.RunFrames(20, Dt);
            Assert.Equal("idle2", Main.GetAnimPlayingName());
            // The idle clip (2 s) falls back to "stand" once its length has passed since it began.
            Main.mOnPlayRandomAnimTimeAtLeast = 100f;
            Host.RunFrames(121, Dt);
            Assert.Equal("stand", Main.GetAnimPlayingName());

            // Without names, the clips other than "run" and "stand" are drawn from.
            Main.ClearRandomAnimName();
            Main.PlayRandomAnim();
            Assert.StartsWith("idle", Main.GetAnimPlayingName());
        }
        finally
        {
            NavBehaviour.Random = EngineRandom.Shared;
        }
    }

    [Fact]
    public void AskingForThePlayingClipDoesNotRestartIt()
    {
        Main.mIsAutoPlayRandomAni = false;
        Main.PlayAnim("run");
        Host.RunFrames(6, Dt);
        // Six frames have moved the clip's time away from zero, so a restart would show up as a
        // different time.
        float t = Main.ani!["run"]!.Time;
        Main.PlayAnim("run");
        Assert.Equal(t, Main.ani["run"]!.Time);
    }

    [Fact]
    public void BadInputIsRefusedAndAMissingMeshIsLoggedOnce()
    {
        var before = Main.Transform.Position;
        Main.MoveTo(float.NaN, 0f, 1f);
        Main.SetPosition(1f, float.PositiveInfinity, 0f);
        Assert.Equal(before, Main.Transform.Position);
        Assert.False(Main.isMove);
        Assert.Equal(2, Logs.Errors.Count(e => e.Contains("coordinates must be numbers")));

        // Without mesh data neither role can walk. Two roles ask, but one log line is expected in
        // total, so the notice is not repeated for each role.
        NavMesh.SetData(SceneManager.ActiveScene, null);
        var a = new SceneObject("A").AddComponent<NavBehaviour>();
        var b = new SceneObject("B").AddComponent<NavBehaviour>();
        a.MoveTo(3f, 0f, 3f);
        b.MoveTo(3f, 0f, 3f);
        Assert.True(1 == Logs.Entries.Count(e => e.Text.Contains("no walkable mesh")), string.Join("\n", Logs.Entries.Select(e => e.Text)));
    }

    [Fact]
    public void CreationAddsAgentAndColliderAndComputesTheCanvasPoint()
    {
        Host.RunFrame(Dt);
        var box = Main.GetComponent<BoxCollider>()!;
        Assert.Equal(2f, box.Center.Y);
        Assert.Equal(4f, box.Size.Y);
        Assert.NotNull(Main.agent);
        Assert.Equal(1 << 10, Main.surfaceLayer);
        Assert.Equal(1 << 11, Main.buildingLayer);
        // Without "Canvas" the point is in pixels from the screen centre.
        Near(new Vector3(-640f, 40f, 0f), Main.CanvasPoint(new Vector2(0f, 400f)));
    }

    [Fact]
    public void AddObjectComponentResolvesOnlyRegisteredTypes()
    {
        var obj = new SceneObject("Target");
        Assert.IsType<BoxCollider>(Main.AddObjectComponent(obj, "Engine.BoxCollider"));
        // This name and the next are not registered, so each gives null, and the refused name
        // appears in the error log.
        Assert.Null(Main.AddObjectComponent(obj, "System.IO.FileInfo"));
        Assert.Null(Main.AddObjectComponent(obj, "Engine.Lua.Hosting.LuaHost"));
        Assert.Contains(Logs.Errors, e => e.Contains("System.IO.FileInfo"));
        Assert.True(Main.IsDestroy(null));
        Assert.False(Main.IsDestroy(obj));
    }

    [Fact]
    public void StandPutsTheFollowCameraOntoTheMainRole()
    {
        var rig = new SceneObject("Rig").AddComponent<CameraFlow>();
        // The offset is subtracted from the target's position: y = 0 - (-10) = 10. No frame runs
        // between Stand and the check, so Stand itself moves the camera.
        rig.offset = new Vector3(0f, -10f, 0f);
        rig.target = Main.Transform;
        Main.Stand(3f, 0f, 4f, 0f, 90f, 0f);
        Near(new Vector3(3f, 10f, 4f), rig.Transform.Position, 0.05f);
        Assert.Equal("stand", Main.GetAnimPlayingName());
        Assert.Same(rig.SceneObject, Main.GetFlowCamera());
    }

    /// <summary>
    /// Compares by distance, so small errors on several axes add up against the one tolerance.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True((expected - actual).Magnitude < eps, $"expected {expected}, got {actual}");
}
