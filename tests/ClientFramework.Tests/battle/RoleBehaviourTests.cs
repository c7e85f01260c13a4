/*
 * Checks a role's motion, teleport, death and clip playback against a fixed clock of 0.02 s a
 * step. A test spawns a hero through Role, starts an action on its RoleBehaviour, runs frames with
 * Steps or Frame, then reads the holder's position and the behaviour's flags. Motion shows on the
 * holder, the parent of the model, while clips and render effects are looked up on the model
 * itself. Step counts sit just before or just after the moment under test, so a change in step
 * length or rounding moves the results.
 */
using ClientFramework;
using Engine;
using Engine.Animation;
using Xunit;

namespace ClientFramework.Tests;

public class RoleBehaviourTests : RoleFixture
{
    // Speed 5 over one unit: 0.1 a step at s = 1; at s = 2 two steps a frame of 0.2 each.
    [Theory]
    [InlineData(1f, 5, 0.5f, true)]
    [InlineData(1f, 11, 1f, false)]
    [InlineData(2f, 1, 0.4f, true)]
    [InlineData(2f, 3, 1f, false)]
    public void MovesOnTheFixedClockAndLandsExactlyOnItsTarget(float s, int frames, float z, bool moving)
    {
        // In the last row three frames make six steps of 0.2, which is 1.2 units, so z = 1 proves
        // the final step is cut short at the target.
        int id = Role(Vector3.Zero);
        Fight.TimeScale = s;
        Behaviour(id).MoveTo(0f, 0f, 1f, 5f, false);
        for (int i = 0; i < frames; i++) Frame(Step);
        Assert.Equal(z, Holder(id).Position.Z, 4);
        // IsMoveEnd answers true while the move is still running and false once it is over, the
        // reverse of what its name suggests.
        Assert.Equal(moving, Behaviour(id).IsMoveEnd());
    }

    [Fact]
    public void ATargetWithinOneStepIsReachedExactlyInThatStep()
    {
        // The target is about 0.071 away (0.01 in x, 0.07 in z), less than the 0.1 that speed 5
        // covers in a step. The comparison has no tolerance, so the position must be set to the
        // target, not summed up to it.
        int id = Role(new Vector3(0.3f, 0f, 0.1f));
        Behaviour(id).MoveTo(0.31f, 0f, 0.17f, 5f, false);
        Steps(1);
        Assert.Equal((0.31f, 0f, 0.17f), (Holder(id).Position.X, Holder(id).Position.Y, Holder(id).Position.Z));
        Assert.False(Behaviour(id).IsMoveEnd());
    }

    [Fact]
    public void AMoveInTheAirKeepsRunningPastItsTargetUntilTheHolderIsDown()
    {
        int id = Role(new Vector3(0f, 1f, 0f));
        var b = Behaviour(id);
        // The target is 0.05 away and reached in the first step, yet the move still counts as
        // running after three because the holder is at height 1.
        b.MoveTo(0f, 1f, 0.05f, 5f, false);
        Steps(3);
        Assert.Equal(new Vector3(0f, 1f, 0.05f), Holder(id).Position);
        Assert.True(b.IsMoveEnd());
        // Speed 100 covers 2 units a step, enough to come down from height 1 and end the move at
        // once.
        b.MoveTo(0f, 0f, 0.05f, 100f, false);
        Steps(1);
        Assert.False(b.IsMoveEnd());
    }

    [Fact]
    public void ARepelAtSpeedTwoEndsAfterHalfItsTimeExactlyOnItsEndPoint()
    {
        int id = Role(new Vector3(1f, 0f, 3f));
        var b = Behaviour(id);
        b.SetSpeed(2f);
        // One second at speed 2 takes 0.5 s, or 25 steps. Step 10 is inside the arc, with y above
        // 0.5, and step 27 is past the end, with z moved from 3 to 5 by the distance of 2.
        b.Repel(1f, 2f, 1f);
        Steps(10);
        Assert.True(b.mIsRepeling);
        Assert.True(Holder(id).Position.Y > 0.5f);
        Steps(17);
        Assert.False(b.mIsRepeling);
        Assert.Equal(new Vector3(1f, 0f, 5f), Holder(id).Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InStopTimeOnlyAKnockBackMoveAdvancesEachFrame(bool isRepel)
    {
        int id = Role(Vector3.Zero);
        Fight.StopTime();
        Behaviour(id).MoveTo(0f, 0f, 10f, 1f, isRepel);
        // Five frames of 0.05 s at speed 1 give 0.25. Whole fixed steps of 0.02 s would give 0.24,
        // so the knock-back must be using the frame's own time.
        for (int i = 0; i < 5; i++) Frame(0.05f);
        float z = Holder(id).Position.Z;
        if (isRepel) Assert.Equal(0.25f, z, 4);
        else Assert.Equal(0f, z);
    }

    [Fact]
    public void NothingRunsWhileTheFightIsPausedAndATimedOutPhaseEndsOnTheFirstStepAfter()
    {
        int id = Role(Vector3.Zero);
        var b = Behaviour(id);
        b.MoveTo(0f, 0f, 10f, 1f, false);
        // The 0.1 s delay runs out during the 0.4 s spent paused. One step of 0.02 s after
        // Continue is then enough to jump, so paused time counts towards the delay although
        // nothing moves meanwhile.
        b.Teleport(0.1f, 5f, 0f, 0f, "", 6, 1f, 1, "");
        Fight.Pause();
        Steps(20);
        Assert.Equal(Vector3.Zero, Holder(id).Position);
        Fight.Continue();
        Steps(1);
        Assert.Equal(new Vector3(5f, 0f, 0f), Holder(id).Position);
        Assert.False(b.mIsTeleport);
    }

    [Theory]
    [InlineData(0f, 1, true, 2)]
    [InlineData(0.5f, 20, false, 0)]
    [InlineData(0.5f, 27, true, 1)]
    public void ATeleportJumpsOnceItsDelayHasPassedWithTheDepartureEffectOnlyWithoutADelay(float delay, int steps, bool jumped, int effects)
    {
        int id = Role(Vector3.Zero);
        Behaviour(id).Teleport(delay, 3f, 0f, 4f, "tp", 3, 1f, 1, "Effect");
        // With a delay of 0.5 s, 20 steps reach 0.4 s and nothing has happened; 27 steps reach
        // 0.54 s and the role has jumped.
        Steps(steps);
        Assert.Equal(jumped ? new Vector3(3f, 0f, 4f) : Vector3.Zero, Holder(id).Position);
        // Live sorts by pool id, so the last entry is the effect spawned last, the arrival.
        var tp = Live("tp");
        Assert.Equal(effects, tp.Count);
        // The arrival effect stands in the world where the role landed.
        if (jumped) Assert.Equal(new Vector3(3f, 0f, 4f), tp[^1].Transform.Position);
    }

    [Fact]
    public void ADeathSpawnsItsEffectAfterTheDelayAndItsRewardAtOnce()
    {
        int id = Role(new Vector3(0f, 0f, 2f));
        // Die returns the id of the reward effect, which exists before any frame runs. The death
        // effect waits 0.2 s: absent after 9 steps (0.18 s), present after 11 (0.22 s).
        int reward = Behaviour(id).Die("", 1f, "die", 0.2f, true, 6, 1f, 2f, "reward", 1, "Effect");
        Assert.Same(Fight.GetEffect(reward), Live("reward").Single());
        Steps(9);
        Assert.Empty(Live("die"));
        Steps(2);
        Assert.Single(Live("die"));
    }

    [Theory]
    [InlineData(RoleBehaviour.RoleType.Summoner, false)]
    [InlineData(RoleBehaviour.RoleType.Normal, true)]
    public void ADeathParksTheRoleAndASummonGoesBackToThePool(RoleBehaviour.RoleType type, bool stillInUse)
    {
        int id = Role(new Vector3(0f, 0f, 2f));
        var b = Behaviour(id);
        b.FightRoleType = (int)type;
        // No reward effect is spawned here, and the result is then -1 instead of an effect id.
        Assert.Equal(-1, b.Die("", 1f, "", 0f, false, 3, 1f, 1f, "", 1, ""));
        // The body stays for 1 s: after 45 steps (0.9 s) it is still in place, after 55 (1.1 s) it
        // is parked at Far. A Normal role keeps its pool record in use even then.
        Steps(45);
        Assert.True(b.mIsDead);
        Assert.Equal(new Vector3(0f, 0f, 2f), Holder(id).Position);
        Steps(10);
        Assert.False(b.mIsDead);
        Assert.Equal(Far, Holder(id).Position);
        Assert.Equal(stillInUse, Fight.GetFightRole(id)!.m_IsUse);
    }

    /// <summary>
    /// Counts Resume calls; Modify is there just to satisfy the interface.
    /// </summary>
    private sealed class ProbeEffect : Component, IRenderEffect
    {
        public int resumed;
        public void Modify() { }
        public void Resume() => resumed++;
    }

    [Fact]
    public void ADeathResumesEveryRenderEffectOnTheModel()
    {
        int id = Role(Vector3.Zero);
        // Two components of the same type, so a lookup that stops at the first match would fail
        // the test.
        var a = Model(id).SceneObject.AddComponent<ProbeEffect>();
        var b = Model(id).SceneObject.AddComponent<ProbeEffect>();
        Behaviour(id).Die("", 1f, "", 0f, false, 3, 1f, 1f, "", 1, "");
        Assert.Equal((1, 1), (a.resumed, b.resumed));
    }

    [Fact]
    public void ARoleKilledMidAirStaysParked()
    {
        int id = Role(Vector3.Zero);
        var b = Behaviour(id);
        b.Repel(2f, 1f, 1f);
        // Both motions would outlast the 0.4 s of this test. If Die left either running, it would
        // pull the role away from Far after parking.
        b.MoveTo(0f, 0f, 5f, 1f, false);
        Steps(10);
        b.Die("", 1f, "", 0f, false, 3, 1f, 0.1f, "", 1, "");
        Steps(10);
        Assert.False(b.IsMoveEnd());
        Assert.Equal(Far, Holder(id).Position);
    }

    [Fact]
    public void ClipsPlayCappedAtTwiceTheirSpeedAndAnswerTheirQueries()
    {
        int id = Role(Vector3.Zero);
        var b = Behaviour(id);
        var clips = Model(id).SceneObject.GetComponent<ClipPlayer>()!;
        b.PlayAni("attack", WrapMode.Loop, 3f);
        Assert.Equal((2f, WrapMode.Loop), (clips["attack"]!.Speed, clips["attack"]!.WrapMode));
        // Like IsMoveEnd, IsPlayAniEnd is true while the clip is playing.
        Assert.True(b.IsPlayAniEnd("attack"));
        // The clip's own length of 2 s, not shortened by the doubled speed; an unknown clip gives
        // 0.
        Assert.Equal(2f, b.GetAniTime("attack"));
        Assert.Equal(0f, b.GetAniTime("nope"));
        Assert.Same(clips["idle"], b.GetAnimationState(clips, "idle"));
        Assert.Null(b.GetAnimationState(null, "idle"));
        // An unknown clip must not interrupt the one that is playing.
        b.PlayAni("nope", WrapMode.Loop, 1f);
        Assert.True(b.IsPlayAniEnd("attack"));
        b.StopAni();
        Assert.False(b.IsPlayAniEnd("attack"));
    }

    [Fact]
    public void GapsScaleWithThePhaseSpeedAndResetLeavesTheRepel()
    {
        int id = Role(Vector3.Zero);
        var b = Behaviour(id);
        b.SetSpeed(3f);
        Assert.Equal((Time.GameTime - 1f) * 3f, b.GetTimeGap(1f), 4);
        b.Repel(1f, 1f, 1f);
        b.MoveTo(1f, 0f, 0f, 1f, false);
        b.Teleport(1f, 0f, 0f, 0f, "", 3, 1f, 1, "");
        // Reset ends the move and the teleport but leaves a repel in the air running, so it is no
        // full stop.
        b.Reset();
        Assert.Equal((false, false, true), (b.mIsMoving, b.mIsTeleport, b.mIsRepeling));
    }

    [Fact]
    public void HooksAreCalledWithTheirIndexAndAnEntryThatIsNoFunctionIsSkippedWithALog()
    {
        int id = Role(Vector3.Zero);
        // Oberver runs the Funcs table and Oberver2 runs Functions. The index passed starts at 0,
        // unlike Lua's own, and a skipped entry still uses up its number, hence g0 and then g2.
        var r = Run("""
            local seen = {}
            b.Funcs = { function(i) seen[#seen + 1] = 'f' .. i end }
            b.Functions = { function(i) seen[#seen + 1] = 'g' .. i end, 'text', function(i) seen[#seen + 1] = 'g' .. i end }
            b:Oberver() b:Oberver2()
            return table.concat(seen, ' '), #b.Funcs
            """, ("b", Behaviour(id)));
        Assert.Equal(new object?[] { "f0 g0 g2", 1L }, r);
        Assert.Contains(LogLines.Entries, e => e.Text.Contains("Oberver2"));
    }
}
