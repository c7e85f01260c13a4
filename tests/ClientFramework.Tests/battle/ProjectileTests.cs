/*
 * Sends effects from one role to another, or along a direction, and checks where they are after a
 * counted number of steps and when they are handed back. Flights are started through the fight
 * object and advance in steps of 0.02 s, so expected positions are speed times steps. Finished
 * effects return to a pool, and some tests rely on the next spawn getting the same object. A
 * second class runs the two movers that Lua scripts start themselves, and checks their callbacks
 * on arrival, time-out and deactivation.
 */
using System.Globalization;
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests;

public class ProjectileTests : RoleFixture
{
    private const int Parent = (int)FightRolePathType.Parent;
    private const int Head = (int)FightRolePathType.Head;
    private readonly BehaviorFlyItemManager Mgr;
    private readonly int A;
    private readonly int B;

    public ProjectileTests()
    {
        Mgr = new SceneObject("FlyItems").AddComponent<BehaviorFlyItemManager>();
        A = Role(Vector3.Zero);
        // The distance of ten units is behind the expected speeds: 20 for a flight of 0.5 s, 40
        // for one of 0.25 s.
        B = Role(new Vector3(0f, 0f, 10f), 2);
    }

    /// <summary>
    /// Single throws unless exactly one live effect has the name, so each lookup also checks that
    /// nothing was spawned twice.
    /// </summary>
    private SceneObject Fx => Live("fx").Single();

    private bool Flying => Live("fx").Count == 1;

    [Fact]
    public void ALineOfHalfASecondOverTenUnitsFliesAtTwentyAndEndsWithinOneUnitOfItsTarget()
    {
        Fight.CreateFlyItem(A, B, "0|0|0", 7, "fx", (int)FlyItemType.Line, 500f, Parent, Parent, 1, 1, "Effect");
        var item = Fx.GetComponent<LineFlyItem>()!;
        // The 500 ms become 0.5 s, and 10 units / 0.5 s = 20.
        Assert.Equal((7, 20f, 0.5f), (item.mID, item.mSpeed, item.mDuration));
        Steps(20);
        // 20 steps x 0.02 s x 20 = 8. Two more make 8.8, still over a unit short; the next reaches
        // 9.2, so the flight is over by step 25.
        Assert.Equal(8f, Fx.Transform.Position.Z, 3);
        Steps(2);
        Assert.True(Flying);
        Steps(3);
        Assert.False(Flying);
        // Landing hands the effect back but leaves its component registered.
        Assert.Single(Mgr.m_TotalFlyItem);
    }

    [Fact]
    public void AParabolaOfOneSecondToATargetTwoUnitsUpLeavesAtSevenUpwardsAndAReusedEffectStartsAfresh()
    {
        Fight.CreateFlyItem(A, B, "0|0|0", 1, "fx", (int)FlyItemType.Parabola, 1000f, Parent, Head, 1, 0, "Effect");
        var fx = Fx;
        var item = fx.GetComponent<ParabolaFlyItem>()!;
        // With a gravity of 10, leaving at 7 gives 7 x 1 - 10 x 1 / 2 = 2, the height of the
        // target after one second.
        Assert.Equal(7f, item.mSpeed.Y, 4);
        Assert.Equal(10f, item.mSpeed.Z, 4);
        Steps(30);
        Assert.True(item.dTime > 0.5f);
        // Now 55 steps or 1.1 s in, past the one second of the flight.
        Steps(25);
        Assert.False(Flying);
        Fight.CreateFlyItem(A, B, "0|0|0", 2, "fx", (int)FlyItemType.Parabola, 1000f, Parent, Head, 1, 0, "Effect");
        Assert.Same(fx, Fx);
        // The elapsed time has to be reset on reuse, or the second flight would start with its
        // time already used up.
        Assert.Equal(0f, item.dTime);
        // The same component flies again; the registry holds it once.
        Assert.Single(Mgr.m_TotalFlyItem);
    }

    [Fact]
    public void ACrossAtMinusFourGoesAlongMinusZAndEndsWhenItHasCoveredItsDistance()
    {
        Fight.CreateCrossFlyItem(A, 3, "0|0|0", -4f, "fx", 3, 2f, 1, 1, "Effect");
        var item = Fx.GetComponent<CrossFlyItem>()!;
        Steps(24);
        // 24 x 0.02 s x 4 = 1.92 against z, with the effect turned half round to face the way it
        // goes.
        Assert.Equal(-1.92f, Fx.Transform.Position.Z, 3);
        Assert.Equal(180f, Fx.Transform.LocalEulerAngles.Y, 3);
        Steps(2);
        Assert.False(Flying);
        // The covered distance counts up as a positive number although the speed is negative. 26
        // steps make 2.08, past the limit of 2.
        Assert.True(item.mHasGo >= 2f);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ASpeedItemFliesWhereItIsToldAndDisappearsAfterItsTimeWhenAsked(bool disapper, bool stays)
    {
        Fight.CreateSpeedFlyItem(A, "0|0|0", 42, "fx", 9f, 9f, 9f, 0f, 0f, 5f, 1, 0, "Effect");
        Steps(5);
        // Created but not yet sent off, the item waits at its launch point.
        Assert.Equal(Vector3.Zero, Fx.Transform.Position);
        Fight.FlySpeedFlyItem(42, 0f, 0f, 5f, 0.5f, disapper);
        // This is 0.48 s of the 0.5 s flight; two steps more bring it to 0.52 s.
        Steps(24);
        Assert.True(Flying);
        Steps(2);
        Assert.Equal(stays, Flying);
        if (stays) Assert.Equal(new Vector3(0f, 0f, 5f), Fx.Transform.Position);
        // An item that stays keeps its entry under the id, and one that disappears loses it.
        Assert.Equal(stays, Mgr.m_TotalSpeedFlyItem.ContainsKey(42));
    }

    [Fact]
    public void ASpeedItemWithNoFlightTimeJumpsAndAReusedIdHandsTheOldEffectBack()
    {
        Fight.CreateSpeedFlyItem(A, "0|0|0", 1, "fx", 0f, 0f, 0f, 0f, 0f, 0f, 1, 0, "Effect");
        var first = Fx;
        Fight.FlySpeedFlyItem(1, 3f, 0f, 0f, 0f, false);
        Steps(1);
        Assert.Equal(new Vector3(3f, 0f, 0f), first.Transform.Position);
        // Dividing by the flight time of 0 would give NaN or infinity in place of the end point.
        Assert.False(float.IsNaN(first.Transform.Position.X));
        Fight.CreateSpeedFlyItem(B, "0|0|0", 1, "reward", 0f, 0f, 0f, 0f, 0f, 0f, 1, 0, "Effect");
        // An id holds one effect at a time, so creating another under id 1 releases the old one.
        Assert.Empty(Live("fx"));
        // Both calls ignore an id that was not created, and the item under id 1 stays.
        Fight.FlySpeedFlyItem(99, 1f, 1f, 1f, 1f, true);
        Mgr.DisapperSpeedFlyItem(99);
        Assert.Single(Live("reward"));
    }

    [Theory]
    [InlineData(FlyItemType.Line)]
    [InlineData(FlyItemType.Parabola)]
    public void AFlightOfNoTimeEndsAtTheFirstStepWithoutANaN(FlyItemType type)
    {
        Fight.CreateFlyItem(A, B, "0|0|0", 1, "fx", (int)type, 0f, Parent, Parent, 1, 1, "Effect");
        var p = Fx.Transform.Position;
        // Checked before the first step, because the launch already works out a speed from the
        // distance and the duration, here 0.
        Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z));
        Steps(1);
        Assert.False(Flying);
    }

    [Fact]
    public void ATargetParkedByThePoolEndsTheFlightsAtItAtTheNextStep()
    {
        Fight.CreateFlyItem(A, B, "0|0|0", 1, "fx", (int)FlyItemType.Chain, 2000f, Parent, Head, 1, 1, "Effect");
        Steps(5);
        Assert.True(Flying);
        // Only 0.1 s of the 2 s flight is used up, so its end can come only from the release of
        // the target.
        Fight.ReleaseModel(B);
        Steps(1);
        Assert.False(Flying);
    }

    [Fact]
    public void ATrailReachesItsTargetInItsHitTimeAndWaitsThereUntilItsTimeIsUp()
    {
        Fight.CreateTrailFlyItem(A, B, A, "0|0|0", "fx", 1000f, 0.25f, 0.3f, Parent, Parent, 1, 0, "Effect");
        var item = Fx.GetComponent<TrailFlyItem>()!;
        // 10 units in the hit time of 0.25 s make 40. The life of 1 s is kept apart, in the
        // AutoDestroy component.
        Assert.Equal(40f, item.mSpeed, 3);
        Assert.Equal(1f, Fx.GetComponent<AutoDestroy>()!.mDelayTime);
        // At 0.6 s the hit time is long past and the effect is still there; at 55 steps, 1.1 s,
        // its life has run out.
        Steps(30);
        Assert.True(Flying);
        Assert.True(item.Near(Holder(B).Position));
        Steps(25);
        Assert.False(Flying);
    }

    [Fact]
    public void FlightsRunThroughThePauseAndStandInStopTime()
    {
        Fight.CreateCrossFlyItem(A, 3, "0|0|0", 1f, "fx", 3, 50f, 1, 0, "Effect");
        Fight.Pause();
        Steps(10);
        float z = Fx.Transform.Position.Z;
        // Ten steps of 0.02 s at speed 1, all of them run while the fight is paused.
        Assert.Equal(0.2f, z, 4);
        Fight.Continue();
        Fight.StopTime();
        for (int i = 0; i < 10; i++) Frame(Step);
        Assert.Equal(z, Fx.Transform.Position.Z);
    }

    [Fact]
    public void TheCleanUpReleasesOnlyFlightsStillUnderWay()
    {
        Fight.CreateCrossFlyItem(A, 1, "0|0|0", 4f, "fx", 3, 0.1f, 1, 0, "Effect");
        // 2 x 0.02 s x 4 = 0.16, past the distance of 0.1, so this flight is done.
        Steps(2);
        Assert.False(Flying);
        // The pool hands the same effect to a spawn that is no flight.
        Fight.SetFightRoleSpellBehavior(A, A, "", 1f, 2, "fx", 5f, (int)EffectRootType.RootWorld, "", 1, "Effect");
        var reused = Fx;
        Fight.CreateCrossFlyItem(A, 2, "0|0|0", 4f, "born", 3, 50f, 1, 0, "Effect");
        Steps(1);
        // The finished flight's object now serves as a plain effect. Releasing whatever object a
        // registered flight once used would take that effect away, so only flights still running
        // may be released.
        Mgr.Release();
        Assert.Same(reused, Fx);
        Assert.Empty(Live("born"));
        Assert.Empty(Mgr.m_TotalFlyItem);
    }

    /// <summary>
    /// Orientation -1 negates z. A wrong number of parts is refused, but a part that is not a
    /// number reads as 0, so "||" is a valid zero offset.
    /// </summary>
    public static TheoryData<string, int, float[]?> Shots => new()
    {
        { "0|1|0.5", -1, new[] { 0f, 1f, -0.5f } },
        { "0|1|0.5", 1, new[] { 0f, 1f, 0.5f } },
        { "1|2", 1, null },
        { "1|2|3|4", 1, null },
        { "a|1|2", 1, new[] { 0f, 1f, 2f } },
        { "1,5|2|3", 1, new[] { 0f, 2f, 3f } },
        { "||", 1, new[] { 0f, 0f, 0f } },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void ShotPositionsAreThreeNumbersReadAlikeInEveryCulture(string shot, int orientation, float[]? expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // A comma-decimal culture built by hand: the tests run without the platform's culture data.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        // Under this culture "0.5" would read as 5 and "1,5" as 1.5, so the expected 0.5 and 0
        // show that the current culture plays no part.
        CultureInfo.CurrentCulture = comma;
        try
        {
            bool ok = FightGameObjectManager.TryShotOffset(shot, orientation, out var offset);
            Assert.Equal(expected != null, ok);
            if (expected != null) Assert.Equal(new Vector3(expected[0], expected[1], expected[2]), offset);
        }
        finally
        {
            // Restored even when an assertion fails, so that later code on this thread does not
            // inherit the comma culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void TheLaunchPointTurnsWithTheRoleAndABadShotOrMissingPartSpawnsNothing()
    {
        Fight.CreateFlyItem(A, B, "1|2", 1, "fx", 1, 500f, Parent, Parent, 1, 1, "Effect");
        Fight.CreateFlyItem(A, 99, "0|0|0", 1, "fx", 1, 500f, Parent, Parent, 1, 1, "Effect");
        Fight.CreateCrossFlyItem(99, 1, "0|0|0", 1f, "fx", 3, 1f, 1, 1, "Effect");
        // The three calls fail in turn on a shot of two parts, a missing target and a missing
        // owner.
        Assert.Empty(Live("fx"));
        // Offset (1, 1, 0.5) from a role at the origin looking at +z; orientation -1 turns it half round.
        Fight.CreateFlyItem(A, B, "1|1|0.5", 1, "fx", 1, 500f, Parent, Parent, -1, 1, "Effect");
        var p = Fx.Transform.Position;
        // Orientation -1 makes the offset (1, 1, -0.5), and the half turn about y then flips x and
        // z to (-1, 1, 0.5). Rounding absorbs the small error of the rotation.
        Assert.Equal((-1f, 1f, 0.5f), (MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4)));
    }
}

/// <summary>The two older movers scripts drive directly, with their script callbacks.</summary>
public class ScriptMoverTests : PanelFixture
{
    private void Frames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++) Host.RunFrame(dt);
    }

    [Fact]
    public void AFlyItemThatNeverArrivesCallsItsScriptAfterFiveSeconds()
    {
        var go = new SceneObject("Arrow");
        var r = Run("""
            calls = {}
            local f = go:AddComponent('FlyItem')
            f:CreateAndDoNotDestroy({ x = 0, y = 100, z = 0 }, 0.5, 3, nil, function(i) calls[#calls + 1] = i end)
            """, ("go", go));
        // 245 x 0.02 s = 4.9 s, just short of the limit; ten more frames reach 5.1 s.
        Frames(245);
        Assert.Equal(0L, Run("return #calls")[0]);
        Frames(10);
        Assert.Equal(new object?[] { 1L, 3L }, Run("return #calls, calls[1]"));
        // Timing out switches the component off but leaves it on the object.
        Assert.False(go.GetComponent<FlyItem>()!.Enabled);
    }

    [Fact]
    public void AFlyItemWhoseScriptRaisesIsLoggedAndStillEnds()
    {
        var go = new SceneObject("Arrow");
        Run("go:AddComponent('FlyItem'):CreateAndAutoDestroy({ x = 0, y = 0, z = 1 }, 10, 1, nil, function() error('boom') end)", ("go", go));
        Frames(12);
        // The object is destroyed although the callback raised, so a script error cannot keep it
        // alive.
        Assert.False(go);
        Assert.Contains(LogLines.Entries, e => e.Text.Contains("boom"));
    }

    [Fact]
    public void AMoveToALocalPointTakesTheSpeedsSizeAndCallsItsScriptOnce()
    {
        var go = new SceneObject("Mover");
        Run("""
            calls = 0
            Move2TargetPos.Move2Pos(go, { x = 3, y = 0, z = 0 }, -3, function(p) calls = calls + p.n end, { n = 1 })
            """, ("go", go));
        Frames(25);
        // 25 x 0.02 s x 3 = 1.5 towards the target: only the size of -3 counts, not its sign.
        Assert.Equal(1.5f, go.Transform.LocalPosition.X, 3);
        Frames(40);
        // 65 frames at that speed would cover 3.9, so the move is cut off at the target. The last
        // argument reaches the callback as p, and its n of 1 makes the sum a count of calls.
        Assert.Equal(3f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(1L, Run("return calls")[0]);
        Assert.Null(go.GetComponent<Move2TargetPos>());
    }

    [Fact]
    public void StoppingAMoveBeforeItArrivesCallsItsScriptOnceToo()
    {
        var go = new SceneObject("Mover");
        Run("""
            calls = 0
            local m = go:AddComponent('Move2TargetPos')
            m:SetTargetPosAndSpeed({ x = 0, y = 0, z = -4 }, -2, nil, function() calls = calls + 1 end)
            """, ("go", go));
        Frames(5);
        // 0.1 s x 2 = 0.2 of the 4 units, so the move is far from done when the object is switched
        // off.
        Assert.Equal(-0.2f, go.Transform.LocalPosition.Z, 3);
        go.SetActive(false);
        Frames(2);
        // Deactivation itself triggers the callback, and the two frames after it add no further
        // call.
        Assert.Equal(1L, Run("return calls")[0]);
    }
}
