/*
 * Checks two scale animations, ScaleChange and ScaleTool, by stepping frames by hand and reading
 * the resulting X scale. The constructor spawns a model, registers it as a fight role and sets its
 * scale to 2, so that a relative factor and an absolute scale give different results. Tests then
 * start an ease, call Advance and compare X at points worked out from linear growth. Some switch
 * stop time or pause on between steps to see which clock holds the ease.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests;

public class ScaleAnimatorTests : BattleFixture
{
    private readonly int _id;
    private readonly Transform _holder;

    public ScaleAnimatorTests()
    {
        // A static flag that outlives the test instance, so Dispose sets it back to false.
        FightGameObjectManager.DebugModel = true;
        _id = Fight.SpawnModel("m", "m", "Role");
        Fight.AddFightRoleObj(_id, 1, "m", "", "", "", "", "", "", null, "", "");
        _holder = Fight.GetModel(_id)!.Transform;
        _holder.LocalScale = new Vector3(2, 2, 2);
    }

    public override void Dispose()
    {
        FightGameObjectManager.DebugModel = false;
        base.Dispose();
    }

    private float X => _holder.LocalScale.X;

    // Frames are capped at 0.1 s, so longer spans go in steps.
    private void Advance(float seconds)
    {
        // Rounding keeps a float quotient just under a whole number from losing a frame: 0.3 s
        // gives 6 frames. A span that is no multiple of 0.05 s is rounded to the nearest count.
        int n = (int)MathF.Round(seconds / 0.05f);
        for (int i = 0; i < n; i++) Frame(0.05f);
    }

    [Fact]
    public void SetMoScaleIsRelativeToTheScaleWhenFirstEased()
    {
        Fight.SetMoScale(_id, 0f, 2f);
        Assert.Equal(4f, X);
        // The factor multiplies the scale found at the first easing (2), not the current 4, so
        // factor 1 eases from 4 back to 2 and passes 3 halfway.
        Fight.SetMoScale(_id, 0.5f, 1f);
        Advance(0.25f);
        Assert.Equal(3f, X, 3);
        Advance(0.25f);
        Assert.Equal(2f, X, 3);
        Advance(0.05f);
        Assert.False(_holder.SceneObject.GetComponent<ScaleChange>()!.isStart);
        // No role has id 99; the call must simply return without throwing.
        Fight.SetMoScale(99, 0f, 5f);
    }

    [Fact]
    public void EasingHoldsInStopTimeAndRunsThroughAPause()
    {
        Fight.SetMoScale(_id, 1f, 2f);
        Advance(0.5f);
        Assert.Equal(3f, X, 3);
        Fight.StopTime();
        Advance(0.5f);
        Assert.Equal(3f, X, 3);
        Fight.ContinueTime();
        // Unlike stop time, a pause does not hold this ease: 0.75 s of the 1 s from 2 to 4 gives
        // 3.5.
        Fight.Pause();
        Advance(0.25f);
        Assert.Equal(3.5f, X, 3);
        Fight.Continue();
    }

    [Fact]
    public void AZeroIntervalMidwayRetargetsTheRunningEase()
    {
        var ease = _holder.SceneObject.AddComponent<ScaleChange>();
        ease.SetFixedScale(1f, 4, 4, 4);
        Advance(0.5f);
        // The call finds the ease at 3 after 0.5 s. A quarter second later its clock reads 0.75,
        // hence 3 + 3 * 0.75 = 5.25.
        ease.SetFixedScale(0f, 6, 6, 6);
        Assert.Equal(6f, X);
        Advance(0.25f);
        // The running ease jumps, then goes on from the scale at the call (3) to 6 on its first clock.
        Assert.Equal(5.25f, X, 3);
        Assert.True(ease.isStart);
        Advance(0.3f);
        Assert.False(ease.isStart);
    }

    /// <summary>
    /// Without the immediate flag, times of 0 and -3 grow just like 1 s. With it, the time is a
    /// wait before a jump: at 0.6 s the frames at 0.25 and 0.5 still show 0 and the one at 0.75
    /// shows 1.
    /// </summary>
    public static TheoryData<float, bool, float[]> Growth => new()
    {
        // time, immediately, then x after frames of 0.25 s
        { 1f, false, new[] { 0.25f, 0.5f, 0.75f, 1f } },
        { 0f, false, new[] { 0.25f, 0.5f, 0.75f, 1f } },
        { -3f, false, new[] { 0.25f, 0.5f, 0.75f, 1f } },
        { 0f, true, new[] { 1f, 1f, 1f, 1f } },
        { 0.6f, true, new[] { 0f, 0f, 1f, 1f } },
    };

    [Theory]
    [MemberData(nameof(Growth))]
    public void ScaleToolGrowsOnTheUnscaledClock(float time, bool immediately, float[] xs)
    {
        var obj = new SceneObject("o");
        var tool = obj.AddComponent<ScaleTool>();
        tool.Show(obj, 0, 0, 0, 1, 1, 1, time, immediately);
        // Show applies the start scale itself, before a frame has run.
        Assert.Equal(0f, obj.Transform.LocalScale.X);
        var got = new List<float>();
        foreach (var _ in xs)
        {
            Advance(0.25f);
            got.Add(MathF.Round(obj.Transform.LocalScale.X, 3));
        }
        Assert.Equal(xs, got);
        Assert.False(tool.mIsScaling);
    }

    [Fact]
    public void ScaleToolRunsInStopTimeAndHoldsWhilePaused()
    {
        var obj = new SceneObject("o");
        var tool = obj.AddComponent<ScaleTool>();
        // The base scale multiplies the eased value, so a quarter of the way from 0 to 1 reads 0.5
        // and the end reads 2.
        tool.baseScale = 2f;
        Fight.StopTime();
        tool.Show(obj, Vector3.Zero, Vector3.One, 1f, false);
        Advance(0.25f);
        Assert.Equal(0.5f, obj.Transform.LocalScale.X, 3);
        Fight.ContinueTime();
        Fight.Pause();
        // Two paused seconds exceed the whole 1 s ease, so an unchanged 0.5 shows that the clock
        // itself stood still.
        Advance(2f);
        Assert.Equal(0.5f, obj.Transform.LocalScale.X, 3);
        Fight.Continue();
        Advance(0.25f);
        Assert.Equal(1f, obj.Transform.LocalScale.X, 3);
        Advance(0.5f);
        Assert.Equal(2f, obj.Transform.LocalScale.X, 3);
        Assert.False(tool.mIsScaling);
    }
}
