/*
 * Checks the battle clock that the Fight facade lays over the engine clock. A time scale and a
 * speed rate combine into one effective scale, which is passed to the engine except in stop-time,
 * when the engine stands at zero and only Fight.DeltaTime goes on. Pause is a separate switch that
 * halts tweens and leaves both clocks running. Each test writes the facade's properties, runs
 * frames and reads back both sides.
 */
using ClientFramework;
using Engine;
using Engine.Animation;
using Xunit;

namespace ClientFramework.Tests;

public class FightClockTests : BattleFixture
{
    private sealed class FixedCounter : Component
    {
        /// <summary>
        /// Counts the engine's fixed steps, so a test can tell whether scaled engine time really
        /// advanced.
        /// </summary>
        public int Steps;
        protected override void OnFixedStep() => Steps++;
    }

    // (time scale, speed rate, stop-time) → effective scale, engine scale, DeltaTime of a 0.016 s frame.
    [Theory]
    [InlineData(1f, 1f, false, 1f, 1f, 0.016f)]
    [InlineData(1f, 2f, false, 2f, 2f, 0.064f)]
    [InlineData(1f, 2f, true, 2f, 0f, 0.032f)]
    [InlineData(0.5f, 2f, false, 0.5f, 0.5f, 0.004f)]
    [InlineData(2f, 1.5f, false, 3f, 3f, 0.144f)]
    [InlineData(0f, 2f, false, 0f, 0f, 0f)]
    public void ClockTable(float timeScale, float speedRate, bool stopTime, float s, float engine, float delta)
    {
        // The rate multiplies only from a time scale of 1 up: 2 x 1.5 gives 3, but 0.5 with rate 2
        // stays 0.5. While running, DeltaTime carries the scale twice, 0.016 x 2 x 2 = 0.064; in
        // stop-time it is real time once scaled, 0.016 x 2 = 0.032.
        if (stopTime) Fight.StopTime();
        Fight.TimeScale = timeScale;
        Fight.SpeedRate = speedRate;
        Frame(0.016f);
        Assert.Equal(s, Fight.TimeScale, 4);
        Assert.Equal(engine, Time.TimeScale, 4);
        Assert.Equal(delta, Fight.DeltaTime, 4);
        Assert.Equal(stopTime, Fight.IsStopTime);
    }

    [Fact]
    public void SpeedWrittenInStopTimeWaitsForContinueTimeAndNoFixedStepsRunMeanwhile()
    {
        var counter = new SceneObject("C").AddComponent<FixedCounter>();
        Fight.StopTime();
        Fight.SpeedRate = 2f;
        Assert.Equal(0f, Time.TimeScale);
        Frame(0.1f);
        Frame(0.1f);
        Assert.Equal(0, counter.Steps);
        Fight.ContinueTime();
        Assert.Equal(2f, Time.TimeScale);
        Assert.False(Fight.IsStopTime);
        Frame(0.05f);
        Assert.True(counter.Steps > 0);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(500f, 100f)]
    public void BadScalesAreIgnoredOrClamped(float value, float expectedRate)
    {
        // NaN leaves the old rate of 1 in place, while numbers out of range are clamped to 0 or
        // 100.
        Fight.SpeedRate = value;
        Assert.Equal(expectedRate, Fight.SpeedRate);
        Fight.TimeScale = value;
        Assert.False(float.IsNaN(Fight.TimeScale));
    }

    [Fact]
    public void PauseIsCountedOnceAndFreezesEveryTweenButNotTheEngineClock()
    {
        var obj = new SceneObject("T");
        Tweens.Move(obj.Transform, new Vector3(10, 0, 0), 1f);
        Frame(0.1f);
        float x = obj.Transform.Position.X;
        // A Continue without a Pause must not count below zero, and two Pauses are undone by the
        // single Continue further down.
        Fight.Continue();
        Assert.False(Fight.IsPause);
        Fight.Pause();
        Fight.Pause();
        Frame(0.1f);
        Assert.Equal(x, obj.Transform.Position.X);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.1f, Fight.DeltaTime, 4);
        Fight.Continue();
        Assert.False(Fight.IsPause);
        Frame(0.1f);
        Assert.True(obj.Transform.Position.X > x);
    }

    [Fact]
    public void SmallOperations()
    {
        Assert.Same(Fight, FightGameObjectManager.GetInstance());
        // The numbers come from a running count, so they are predictable: 1, then 2.
        Assert.Equal(1, Fight.GetRandomNum());
        Assert.Equal(2, Fight.GetRandomNum());
        Assert.Equal(1, Fight.GetVectorOrientation(9, 9, 0, -9, -9, 1));
        Assert.Equal(-1, Fight.GetVectorOrientation(0, 0, 1, 0, 0, 1));
        Assert.Null(Fight.GetModelParent(5));
        // These two calls have no result to check; the test passes as long as they do not throw.
        Fight.SetFightRoleDie(3);
        Fight.StartASkill("e", 1, "p", "m", null, "a", "b", "c", null, 1, null, "l");
    }

    [Fact]
    public void DestroyingTheFacadeClearsTheInstanceAndLeavesTheTimeScale()
    {
        Fight.SpeedRate = 2f;
        EngineObject.DestroyImmediate(Fight.SceneObject);
        Assert.Null(FightGameObjectManager.GetInstance());
        Assert.Equal(2f, Time.TimeScale);
    }
}
