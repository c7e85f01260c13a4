/*
 * Checks the parts that play and end battle effects: AutoDestroy counts a lifetime down and
 * releases the holder, while PauseAnimation, PauseEffect and PauseAnimator drive clips, particles
 * and animators by the fight clock. Each test builds a small object, sets the facade's rate,
 * stop-time or pause, and runs frames of a fixed length. Stop-time lets these players go on at the
 * fight rate, while a fight pause holds them. Releases go through pooled records found by id, so
 * the record has to be added to its pool before AutoDestroy is set up.
 */
using ClientFramework;
using Engine;
using Engine.Animation;
using Engine.Particles;
using Xunit;

namespace ClientFramework.Tests;

public class FightPlaybackTests : BattleFixture
{
    /// <summary>
    /// One sixteenth of a second is exact in binary, so countdowns reach zero on the expected frame
    /// without rounding error.
    /// </summary>
    private const float Dt = 0.0625f;

    /// <summary>A pooled effect record counting the spawner's releases, which hide its holder (and so run AutoDestroy's disable).</summary>
    private sealed class EffectRecord : FightSpawnObj
    {
        public readonly SceneObject Obj;
        public int Releases;
        public EffectRecord(SceneObject obj) : base(obj, null, 0, "fx", 0, 0) => Obj = obj;
        /// <summary>
        /// Counts before the base call hides the holder. Hiding runs AutoDestroy's disable, which
        /// could ask for a release again; a missing guard would then show as a count of 2.
        /// </summary>
        public override void ReleaseInPlace() { Releases++; base.ReleaseInPlace(); }
    }

    private (AutoDestroy Auto, EffectRecord Record) PooledEffect(AutoDestroyType type = AutoDestroyType.Effect, Transform? parent = null)
    {
        var obj = new SceneObject("fx", parent ?? Fight.effectRoot);
        var record = new EffectRecord(obj);
        // The id is only valid in the pool that gave it, so the pool must match the type that
        // AutoDestroy is told.
        var mgr = type == AutoDestroyType.Camera ? (FightPoolManager)Fight.mCameraMgr! : Fight.mEffectMgr!;
        int id = mgr.Add(record);
        var auto = obj.AddComponent<AutoDestroy>();
        auto.SetType(type);
        auto.SetFightObjId(id);
        return (auto, record);
    }

    // duration, speed rate, stop-time, paused → frames of 1/16 s real time until the release.
    [Theory]
    [InlineData(0f, 1f, false, 1)]
    [InlineData(0.25f, 1f, false, 4)]
    [InlineData(1f, 2f, false, 4)]
    [InlineData(0.25f, 2f, true, 2)]
    public void CountdownTable(float duration, float speed, bool stopTime, int frames)
    {
        // DeltaTime decides the frame count. At rate 2 a running frame counts 0.0625 x 2 x 2 =
        // 0.25 s, so 1 s takes 4 frames; in stop-time it counts 0.125 s, so 0.25 s takes 2. A
        // duration of 0 still waits for the next frame.
        Fight.SpeedRate = speed;
        if (stopTime) Fight.StopTime();
        var (auto, record) = PooledEffect();
        auto.SetDelayTime("fx", duration);
        // Stops one frame short, to prove that the release does not come early.
        for (int i = 1; i < frames; i++) Frame(Dt);
        Assert.Equal(0, record.Releases);
        Frame(Dt);
        Assert.Equal(1, record.Releases);
        Assert.True(auto.mHasDespawn);
        Assert.False(record.Obj.ActiveSelf);
    }

    [Fact]
    public void APausedCountdownStandsAndOneReleaseHappensPerSpawn()
    {
        var (auto, record) = PooledEffect();
        auto.SetDelayTime("fx", 0.125f);
        Fight.Pause();
        for (int i = 0; i < 5; i++) Frame(Dt);
        Assert.Equal(0.125f, auto.mEndTime);
        Fight.Continue();
        Frame(Dt);
        Frame(Dt);
        Assert.Equal(1, record.Releases);
        // The holder is already marked as despawned, so a release by hand does nothing more.
        auto.Release();
        Assert.Equal(1, record.Releases);
        // Spawned again: enabling clears the mark, the next expiry releases once more.
        record.Obj.SetActive(true);
        Assert.False(auto.mHasDespawn);
        auto.SetDelayTime("fx", 0f);
        Frame(Dt);
        Assert.Equal(2, record.Releases);
    }

    [Fact]
    public void SwitchingAParentOffReleasesTheEffectHungUnderItOnce()
    {
        var role = new SceneObject("Role");
        var (auto, record) = PooledEffect(AutoDestroyType.Effect, role.Transform);
        auto.SetDelayTime("fx", 10f);
        // The effect itself is not switched off, only its parent, and 10 s are still left; the
        // disable it receives through the hierarchy is what releases it.
        role.SetActive(false);
        Assert.Equal(1, record.Releases);
        Assert.True(auto.mHasDespawn);
    }

    [Fact]
    public void UntypedHoldersAreDestroyedAndCamerasGoToTheirPool()
    {
        // No type and no id are set, so there is no pool to return to and the object is destroyed
        // when its time is up.
        var free = new SceneObject("free").AddComponent<AutoDestroy>();
        free.SetDelayTime("free", 0f);
        var (cam, camRecord) = PooledEffect(AutoDestroyType.Camera);
        cam.SetDelayTime("cam", 0f);
        Frame(Dt);
        // The second frame also shows that an expired camera is not released again.
        Frame(Dt);
        Assert.False(free.SceneObject);
        Assert.Equal(1, camRecord.Releases);
    }

    [Fact]
    public void WithoutAFacadeAPooledHolderIsOnlyMarkedAndReleaseAllReachesEveryInstance()
    {
        var (a, ra) = PooledEffect();
        var (b, rb) = PooledEffect();
        // Without the facade no pool can be reached: both holders get their mark, but no record is
        // released and the object stays visible.
        EngineObject.DestroyImmediate(Fight);
        AutoDestroy.ReleaseAll();
        Assert.True(a.mHasDespawn && b.mHasDespawn);
        Assert.Equal(0, ra.Releases + rb.Releases);
        Assert.True(ra.Obj.ActiveSelf);
    }

    private static (SceneObject Obj, ClipPlayer Player) ClipObject(string clipName, float length, WrapMode wrap)
    {
        var obj = new SceneObject("role");
        var player = obj.AddComponent<ClipPlayer>();
        // Starting by itself is switched off, so the clip moves only when the code under test
        // plays it.
        player.PlayOnStart = false;
        var clip = new Clip(clipName, length, wrap);
        // X runs from 0 at the start to 10 at the end, so the position tells which pose was
        // applied last.
        clip.AddCurve("", ClipProperty.PositionX, Curve.Flat((0f, 0f), (length, 10f)));
        player.AddClip(clip);
        player.Clip = clip;
        return (obj, player);
    }

    [Fact]
    public void ALoopingClipWrapsAtItsEndAndAnotherModeStopsOnItsLastPose()
    {
        var data = new PauseAnimationData(ClipObject("run", 1f, WrapMode.Loop).Player);
        // Starting at 0.96 s, one frame of 0.06 s passes the end at 1 s. The loop goes back to
        // exactly 0 and does not carry over the 0.02 s; the Once clip below stops at its end,
        // where X is 10.
        data.Play("run", (int)WrapMode.Loop, 0.96f);
        Fight.StopTime();
        Frame(0.06f);
        // The data object is no component, so the test has to update it by hand after the frame
        // has set the clock.
        data.Update();
        Assert.Equal(0f, data.progressTime);
        Assert.True(data.isPlaying);

        var (obj, player) = ClipObject("die", 1f, WrapMode.Once);
        var once = new PauseAnimationData(player);
        once.Play("die", (int)WrapMode.Once, 0.96f);
        Frame(0.06f);
        once.Update();
        Assert.False(once.isPlaying);
        Assert.Equal(10f, obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void AClipPlayedInStopTimeFollowsTheFightClockFromItsSkipTime()
    {
        var (obj, _) = ClipObject("attack", 2f, WrapMode.Once);
        var pause = obj.AddComponent<PauseAnimation>();
        Fight.SpeedRate = 2f;
        Fight.StopTime();
        pause.Play("attack", 1f, (int)WrapMode.Once, 0.3f);
        Assert.Equal(0.3f, pause.data!.progressTime);
        Frame(Dt);
        // 0.3 s in, plus one stop-time frame of real x 2.
        Assert.Equal(0.425f, pause.data.progressTime, 4);
        Assert.Equal(0.425f, pause.data.animState!.Time, 4);
        // A fight pause also holds a clip that stop-time alone would let run.
        Fight.Pause();
        Frame(Dt);
        Assert.Equal(0.425f, pause.data.progressTime, 4);
    }

    [Fact]
    public void AMissingClipIsLoggedAndNothingPlays()
    {
        var (_, player) = ClipObject("idle", 1f, WrapMode.Loop);
        var data = new PauseAnimationData(player);
        data.Play("fly", 2, 0f);
        Assert.False(data.isPlaying);
        Assert.Contains("role,animation not found:fly", Errors);
        // Data without a player and a component on an object without one must accept the calls and
        // simply not play.
        new PauseAnimationData().Play("x", 2, 0f);
        var bare = new SceneObject("bare").AddComponent<PauseAnimation>();
        bare.Play();
        bare.Pause();
        Assert.False(bare.data!.isPlaying);
    }

    private static ParticleSystem System(string name, Transform? parent = null)
    {
        var ps = new SceneObject(name, parent).AddComponent<ParticleSystem>();
        // Looping with a long duration keeps the system from ending or wrapping, so its time can
        // be compared directly.
        ps.Loop = true;
        ps.Duration = 100f;
        return ps;
    }

    [Fact]
    public void AStopTimeEffectRunsAtTheFightRateAndNeverSelfSteps()
    {
        var fx = new SceneObject("fx");
        var a = System("a", fx.Transform);
        var b = System("b", a.Transform);
        var effect = fx.AddComponent<PauseEffect>();
        Fight.SpeedRate = 2f;
        Fight.StopTime();
        effect.Play(0.5f);
        Frame(Dt);
        // The skip, then one frame of real x 2; the child has its own record, so it is not stepped twice.
        Assert.Equal(0.625f, a.Time, 3);
        Assert.Equal(0.625f, b.Time, 3);
        Assert.True(a.IsPaused);
        Frame(Dt);
        Assert.Equal(0.75f, a.Time, 3);
        Assert.Equal(0.75f, effect.particles!.ppds![1].progressTime, 3);

        Fight.Pause();
        Frame(Dt);
        Assert.Equal(0.75f, a.Time, 3);
        // The fight's pause is lifted before the effect's own is set, so each is shown to hold the
        // time by itself: it stays at 0.75 until both are off, then moves on by 0.125.
        Fight.Continue();
        effect.Pause();
        Frame(Dt);
        Assert.Equal(0.75f, a.Time, 3);
        effect.Continue();
        Frame(Dt);
        Assert.Equal(0.875f, a.Time, 3);
    }

    [Fact]
    public void TheRecordsAreBuiltOnceAndReplayedOnTheNextSpawn()
    {
        var fx = new SceneObject("fx");
        System("a", fx.Transform);
        var effect = fx.AddComponent<PauseEffect>();
        effect.Play();
        var first = effect.particles!.ppds;
        // Added after the first Play, this system gets no record: the next Play reuses the same
        // array, which still has one entry, and only resets its skip time.
        System("late", fx.Transform);
        fx.SetActive(false);
        Assert.False(first![0].isPlaying);
        fx.SetActive(true);
        effect.Play(0.25f);
        Assert.Same(first, effect.particles.ppds);
        Assert.Single(first);
        Assert.Equal(0.25f, first[0].skipTime);
    }

    [Fact]
    public void TwoRecordsOnOneAnimatorRestoreItsOwnMode()
    {
        var fx = new SceneObject("fx");
        var animator = fx.AddComponent<StateAnimator>();
        var controller = new AnimatorController();
        controller.AddState("show", new Clip("show", 0.25f), 1f, false);
        controller.DefaultState = "show";
        animator.Controller = controller;
        // The same animator ends up in two records, one under animators and one under particles.
        // Both must note Normal as the mode to restore; a record that read the mode after the
        // other had switched it would keep UnscaledTime and put that back.
        animator.UpdateMode = AnimatorUpdateMode.Normal;
        Frame(Dt);
        var effect = fx.AddComponent<PauseEffect>();
        Fight.StopTime();
        effect.Play();
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, animator.UpdateMode);
        Assert.Equal(AnimatorUpdateMode.Normal, effect.animators!.datas![0].originMode);
        Assert.Equal(AnimatorUpdateMode.Normal, effect.particles!.pards![0].originMode);
        // The clip lasts 0.25 s, which is four frames, so after five it is over and the mode has
        // been restored. The frame after that shows that nothing switches it again.
        for (int i = 0; i < 5; i++) Frame(Dt);
        Assert.Equal(AnimatorUpdateMode.Normal, animator.UpdateMode);
        Frame(Dt);
        Assert.Equal(AnimatorUpdateMode.Normal, animator.UpdateMode);

        // A second spawn plays again from the restored mode.
        effect.Play();
        Assert.Equal(AnimatorUpdateMode.Normal, effect.animators.datas[0].originMode);
        var cam = new SceneObject("cam");
        // With no StateAnimator on the object, Play leaves the field null and does not throw.
        cam.AddComponent<PauseAnimator>().Play(true);
        Assert.Null(cam.GetComponent<PauseAnimator>()!.data!.anim);
    }
}
