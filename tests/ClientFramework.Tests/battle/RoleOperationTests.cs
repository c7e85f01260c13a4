/*
 * Checks the manager's calls that act on a role by id: entrance, clips, facing, motion, teleport
 * and access to part transforms. The tests spawn heroes through the fixture, call the manager with
 * an id, and compare what reaches the holder, the model or the RoleBehaviour. Position and overall
 * size belong to the holder, while facing is the sign of the model's Z scale, negative when turned
 * round. Unknown ids are part of the contract and give fixed fallback values. Some tests go
 * through Lua, where results of out and ref parameters come back as extra return values.
 */
using ClientFramework;
using Engine;
using Engine.Animation;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class RoleOperationTests : RoleFixture
{
    /// <summary>
    /// Places the role at (1, 0, 2) and plays its looping idle clip with a "born" effect. By
    /// default it has no master and does not grow.
    /// </summary>
    private void Born(int id, int camp, float scale, int masterId = 0, float grow = 0f) =>
        Fight.SetFightRoleBorn(id, id, camp, 1f, 0f, 2f, null, "born", (int)EffectRootType.Root, 1f, 0f, 1, grow, false, "idle", 1f, 2, "Effect",
            masterId, scale);

    /// <summary>
    /// 0.1f widened to double is slightly more than 0.1, so the second row passes the limit and its
    /// scale is used. Compared as floats the two would be equal and the scale would stay 1, as it
    /// does for 0.05.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(2f, 2f)]
    public void TheBornScaleCountsOnlyAboveOneTenthInDoublePrecision(float scale, float expected)
    {
        int id = Role(Vector3.Zero);
        Born(id, 1, scale);
        Assert.Equal(new Vector3(expected, expected, expected), Holder(id).LocalScale);
        Assert.Equal(new Vector3(1f, 0f, 2f), Holder(id).Position);
    }

    [Fact]
    public void AnEntranceTurnsTheRoleToItsCampAndASummonFacesAsItsMaster()
    {
        int enemy = Role(Vector3.Zero, 2);
        Born(enemy, 2, 1f);
        Assert.True(Model(enemy).LocalScale.Z < 0f);
        int summon = Role(Vector3.Zero);
        // The summon is of camp 1, which on its own would face forwards. Its master is the turned
        // enemy, so a negative Z scale can come only from the master.
        Born(summon, 1, 1f, masterId: enemy, grow: 0.5f);
        // Grown from nothing, playing its clip, its born effect out on the next pass (delay 0 goes through the queue).
        Assert.Equal(0f, Model(summon).LocalScale.X);
        Assert.True(Fight.IsFightRolePlaying(summon, "idle"));
        Frame(Step);
        // One effect is from the enemy's entrance and one from the summon's.
        Assert.Equal(2, Live("born").Count);
        // These 0.7 s outlast the 0.5 s of growth. The scale must then be full size while Z keeps
        // its negative sign.
        for (int i = 0; i < 7; i++) Frame(0.1f);
        Assert.True(Model(summon).LocalScale.Z < 0f);
        Assert.Equal(1f, Model(summon).LocalScale.X, 4);
    }

    [Fact]
    public void ClipsTakeTheLegacyRouteOutsideStopTimeAndTheFightTimePlayerInIt()
    {
        int id = Role(Vector3.Zero);
        var clips = Model(id).SceneObject.GetComponent<ClipPlayer>()!;
        // Starting 0.5 s into a 2 s clip gives a normalized time of 0.25. The skip time is
        // reported in seconds and the clip time is the full length.
        Fight.SetFightRolePlayAni(id, "attack", 1.5f, 1, 0.5f);
        Assert.Equal((0.25f, 1.5f, true), (clips["attack"]!.NormalizedTime, clips["attack"]!.Speed, clips.IsPlayingClip("attack")));
        Assert.Equal(0.5f, Fight.GetRoleAniSkipTime(id, "attack"), 4);
        Assert.Equal(0.25f, Fight.GetRoleNormalizedTime(id, "attack"), 4);
        Assert.Equal(2f, Fight.GetFightRoleAniTime(id, "attack"));
        Frame(0.1f);
        // Already playing: left running from where it is.
        Fight.SetFightRolePlayAni(id, "attack", 1f, 1, 0f);
        Assert.Equal(1.5f, clips["attack"]!.Speed);
        // An unknown clip is logged under the model's name and does not throw.
        Fight.SetFightRolePlayAni(id, "nope", 1f, 1, 0f);
        Assert.Contains(LogLines.Entries, e => e.Text == "hero,animation not found:nope");

        Fight.StopFightRoleAni(id);
        Fight.StopTime();
        // While time is stopped the clip is run by PauseAnimation, so its own state is checked
        // rather than the clip player's.
        Fight.SetFightRolePlayAni(id, "idle", 1f, 2, 0f);
        Assert.True(Model(id).SceneObject.GetComponent<PauseAnimation>()!.data!.isPlaying);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void AModelWithoutLegacyClipsPlaysOnItsSkeletonsFirstTrack(int mode, bool loop)
    {
        // Static flag, so the finally block must clear it even when an assertion fails.
        FightGameObjectManager.DebugModel = true;
        try
        {
            int id = Fight.SpawnModel("m/bare", "bare", "Role");
            Fight.AddFightRoleObj(id, 1, "bare", "", "", "", "", "", "", null, "", "");
            // Without skeleton data the clip name and loop flag are still recorded, but there is
            // no track to read and the clip time is 0. Mode 2 loops and mode 1 plays once.
            var skeleton = new SceneObject("Spine", Model(id)).AddComponent<Engine.Skeletal.SkeletonAnimation>();
            Fight.SetFightRolePlayAni(id, "walk", 1f, mode, 0f);
            Assert.Equal(("walk", loop), (skeleton.AnimationName, skeleton.Loop));
            Assert.Equal(0f, Fight.GetFightRoleAniTime(id, "walk"));

            // With data the clip runs on track 0 and the role's clip time is that track's time.
            skeleton.SkeletonData = Engine.Skeletal.SkeletonData.Parse(System.Text.Encoding.UTF8.GetBytes(
                """{"bones":[{"name":"root"}],"animations":{"walk":{"duration":1,"bones":{"root":{"rotate":[[0,0],[1,90]]}}}}}"""), "walker");
            // Clears the name set by the first call, so the second call has to set the clip again
            // now that there is data.
            skeleton.AnimationName = "";
            Fight.SetFightRolePlayAni(id, "walk", 1f, mode, 0f);
            for (int i = 0; i < 10; i++) Frame(Step);
            float time = Fight.GetFightRoleAniTime(id, "walk");
            // Ten steps of 0.02 s make 0.2 s; the range leaves room for a step or two more or
            // fewer. The next check ties the value exactly to the track.
            Assert.InRange(time, 0.15f, 0.25f);
            Assert.Equal(skeleton.Track0.TrackTime, time);
        }
        finally
        {
            FightGameObjectManager.DebugModel = false;
        }
    }

    [Fact]
    public void MissingRolesAndClipsGiveZerosFalseAndMinusOne()
    {
        Assert.Equal(0f, Fight.GetModelScaleZ(7));
        // The fallback is 1, the same answer as for a target that lies ahead, so the result does
        // not tell whether the roles exist.
        Assert.Equal(1, Fight.GetTargetOrientation(7, 8));
        Assert.False(Fight.IsFightRolePlaying(7, "idle"));
        Assert.Equal(0f, Fight.GetFightRoleAniTime(7, "idle"));
        Assert.Equal(-1, Fight.SetFightRoleDieBehavior(7, "", 1f, "", 0f, false, 3, 1f, 1f, "", 1, ""));
        // Both out values are set even when the role is missing.
        Fight.PlayFightBossBornAni(7, "root", "idle", "idle", 1f, 2, out bool ok, out float duration);
        Assert.Equal((false, 0f), (ok, duration));
        Fight.SetFightRoleBorn(7, 7, 1, 0, 0, 0, null, "born", 3, 1, 0, 1, 0, false, "idle", 1, 2, "", 0, 1);
        Fight.SetFightRoleTeleportBeforeBehavior(7, 7, true, 8, "tp", 3, 1, "tp", 3, 1, 0, 0, 0, "");
        Fight.SetFightRoleTransfigurationBehavior(7, 7, 8, "fx", 3, 0, 1, 0.5f, 1, 1, "");
        // Effects can wait in a queue until the next pass, so the check for errors and stray
        // effects needs a frame first.
        Frame(Step);
        Assert.Empty(Errors);
        Assert.Empty(Live("born"));
    }

    [Fact]
    public void TargetOrientationAndTheBossBornClip()
    {
        int a = Role(new Vector3(0f, 0f, -2f));
        int b = Role(new Vector3(0f, 0f, 3f));
        // The sign follows Z: 1 when the target stands at the greater Z, -1 when at the smaller.
        Assert.Equal((1, -1), (Fight.GetTargetOrientation(a, b), Fight.GetTargetOrientation(b, a)));
        // This path starts below the model ("root/..."), while the paths given to AddFightRoleObj
        // start with the model's name. The duration reported is the clip's full 2 s.
        Fight.PlayFightBossBornAni(a, "root/Bip01/qua", "attack", "x", 1f, 1, out bool ok, out float duration);
        Assert.Equal((true, 2f), (ok, duration));
        Assert.True(Fight.IsFightRolePlaying(a, "attack"));
    }

    [Fact]
    public void MotionHandOversReachTheBehaviour()
    {
        int id = Role(Vector3.Zero);
        var b = Behaviour(id);
        // The last argument decides whether the role turns. With false it keeps facing forwards
        // although the target is behind it; with true the Z scale goes negative.
        Fight.SetFightRoleMoveBehavior(id, 0f, 0f, -5f, false);
        Assert.True(Model(id).LocalScale.Z > 0f);
        Fight.SetFightRoleMoveBehavior(id, 0f, 0f, -5f, true);
        Assert.True(Model(id).LocalScale.Z < 0f);
        // The speed of 2 is the size of the third number, -2, without its sign; the length of (9,
        // 9, -2) would be about 12.9. The role faces forwards again because the target's Z is 5.
        Fight.SetFightRoleMoveBehaviorRun(id, 9f, 9f, -2f, 0f, 0f, 5f, true, false);
        Assert.Equal((true, 2f), (b.IsMoveEnd(), b.mMovingSpeed));
        Assert.True(Model(id).LocalScale.Z > 0f);
        Fight.SetFightRoleStandBehavior(id);
        Assert.False(b.IsMoveEnd());
        Fight.SetFightRoleRepel(id, 1f, 1f, 1f);
        Assert.True(b.mIsRepeling);
        Fight.StopFightRoleRepel(id);
        Fight.SetFightRoleTeleport(id, 1f, 1f, 2f, 3f, "tp", 3, 1f, 1, "");
        Fight.StopFightRoleTeleport(id);
        Assert.False(b.mIsTeleport);
        Fight.SetFightRoleType(id, 2);
        Assert.Equal(2, b.FightRoleType);
        // The second argument of 2 turns the model round through its Z scale, apart from the
        // angles given.
        Fight.SetFightRoleRotation(id, 2, 0f, 90f, 0f);
        Assert.Equal(90f, Model(id).LocalEulerAngles.Y, 3);
        Assert.True(Model(id).LocalScale.Z < 0f);
        Assert.Equal(-1, Fight.SetFightRoleDieBehavior(id, "", 1f, "", 0f, false, 3, 1f, 1f, "", 1, ""));
        Assert.True(b.mIsDead);
        // Stopping a death parks the role at once, without waiting for the body's time or for a
        // frame.
        Fight.StopFightRoleDieBehavior(id);
        Assert.Equal(Far, Holder(id).Position);
    }

    [Fact]
    public void ATeleportBeforeTheJumpLeavesTheRoleWhereItWasAndPlacesTheArrivalEffectAtTheSpot()
    {
        int a = Role(new Vector3(0f, 0f, -2f));
        int b = Role(new Vector3(0f, 0f, 3f));
        var angles = Model(a).LocalEulerAngles;
        // This call just shows the effects: one where the role stands, one at the spot (4, 0, 1).
        // No frame is run, so both must appear immediately.
        Fight.SetFightRoleTeleportBeforeBehavior(a, a, true, b, "tp", (int)EffectRootType.RootWorld, 1f, "fx", (int)EffectRootType.RootWorld, 1f,
            4f, 0f, 1f, "Effect");
        Assert.Equal(new Vector3(0f, 0f, -2f), Holder(a).Position);
        Assert.Equal(angles, Model(a).LocalEulerAngles);
        Assert.Equal(new Vector3(0f, 0f, -2f), Live("tp").Single().Transform.Position);
        Assert.Equal(new Vector3(4f, 0f, 1f), Live("fx").Single().Transform.Position);

        // Here the role really moves, and a second "fx" joins the one from the earlier call.
        Fight.SetFightRoleTeleportAfterBehavior(a, a, false, b, "fx", (int)EffectRootType.RootWorld, 1f, 4f, 0f, 1f, "Effect");
        Assert.Equal(new Vector3(4f, 0f, 1f), Holder(a).Position);
        Assert.Equal(2, Live("fx").Count);
    }

    /// <summary>
    /// The fixture's hero has no UI part, so one is put straight into the role's part table for the
    /// RectTransform operations to find.
    /// </summary>
    private RectTransform RectPart(int id)
    {
        var ui = new SceneObject("UI", Model(id));
        var rt = ui.AddComponent<RectTransform>();
        Fight.GetFightRole(id)!.m_FightRole!.mObjs[(int)FightRolePathType.UI] = ui;
        return rt;
    }

    [Fact]
    public void PartTransformsThroughLuaWithPlaceholderResults()
    {
        int id = Role(new Vector3(1f, 2f, 3f));
        RectPart(id).SizeDelta = new Vector2(40f, 30f);
        // The trailing zeros stand in for ref and out arguments, whose results come back as return
        // values. The script also asks for role 99 and for a rect operation on part 1, which has
        // no RectTransform; both must give zeros instead of an error.
        var r = Run("""
            local ui, parent = 4, 0
            local a = { fight:GetFightRoleVector(id, ui, TransformOperateType.RTSizeDelta, 0, 0, 0, 0) }
            local b = { fight:GetFightRoleVector(99, parent, TransformOperateType.Position, 0, 0, 0, 0) }
            fight:SetFightRoleVector(id, ui, TransformOperateType.RTPivot, 0.25, 0.75, 0, 0)
            fight:SetFightRoleVector(id, parent, TransformOperateType.LocalScale, 2, 2, 2, 0)
            fight:SetFightRoleVector(id, 1, TransformOperateType.RTSizeDelta, 9, 9, 0, 0)
            local c = { fight:GetFightRoleVector(id, ui, TransformOperateType.RTPivot, 0, 0, 0, 0) }
            local d = { fight:GetFightRoleVector(id, 1, TransformOperateType.RTSizeDelta, 0, 0, 0, 0) }
            local ok, dur = fight:PlayFightBossBornAni(id, 'root/Bip01/qua', 'attack', 'x', 1, 1, false, 0)
            return a[1], a[2], a[3], a[4], b[1] + b[2] + b[3] + b[4], c[1], c[2], d[1] + d[2], fight:GetModelScaleZ(id), ok, dur
            """, ("fight", Fight), ("id", id));
        // Rounding also widens floats to double, since boxed values of different types would not
        // compare equal. The model's Z scale stays 1 because the scale of 2 went to the holder.
        Assert.Equal(new object?[] { 40.0, 30.0, 0.0, 0.0, 0.0, 0.25, 0.75, 0.0, 1.0, true, 2.0 },
            r.Select(v => v is float f ? Math.Round(f, 4) : v));
        Assert.Equal(new Vector3(2f, 2f, 2f), Holder(id).LocalScale);
    }

    [Fact]
    public void AWrongLuaTypeIsAnErrorNamingTheOperationAndArgument()
    {
        var e = Assert.ThrowsAny<Exception>(() => Run("fight:SetFightRoleRepel('one', 1, 1, 1)", ("fight", Fight)));
        // The message has to name the argument and the method, so that a script author can find
        // the bad call.
        Assert.Contains("'id' to 'FightGameObjectManager.SetFightRoleRepel'", e.Message);
    }
}
