/*
 * Exercises the texture animation of a line stretched between two objects: stepping through the
 * cells of a sheet, scrolling the offset, and the cases where it stands still. A helper builds the
 * line, setting its parameters first and its ends second. The tests then drive the fixture's clock
 * by hand and read the offset from the line's own material or the current cell from its effect
 * object. The frame length is an exact binary fraction, so scroll positions can be compared
 * without a tolerance. The random source is static, so it is put back when a test ends.
 */
using ClientFramework;
using Engine;
using Engine.Particles;
using Xunit;
using Mode = ClientFramework.LineEffect.LineEffectPlayMode;
using Ani = ClientFramework.LineEffect.LineEffectAniMode;

namespace ClientFramework.Tests;

public class LineEffectTests : BattleFixture
{
    private const float Dt = 0.0625f;
    /// <summary>
    /// Assigned to the lines the helper builds, so an animation that wrote to it would show up here
    /// as a moved offset.
    /// </summary>
    private readonly Material Shared = new(Shader.UiDefault, "beam");

    public override void Dispose()
    {
        LineSequenceEffect.Random = EngineRandom.Shared;
        base.Dispose();
    }

    private LineEffect Line(Ani ani, Mode mode, float interval, int rows, int columns, int x = 0, int y = 0)
    {
        var obj = new SceneObject("beam");
        var lr = obj.AddComponent<LineRenderer>();
        lr.SharedMaterial = Shared;
        var le = obj.AddComponent<LineEffect>();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(0, 0, 5);
        le.SetParam(ani, mode, interval, rows, columns, x, y);
        le.SetTransform(a.Transform, b.Transform);
        return le;
    }

    /// <summary>Each frame change over n frames of 1/16 s: the new frame and the frame number it came at.</summary>
    private (int[] Frames, int[] At) Steps(LineEffect le, int n)
    {
        // The cast throws for any other kind of effect, so callers pass lines built with
        // Ani.Sequence.
        var seq = (LineSequenceEffect)le.effect!;
        var frames = new List<int>();
        var at = new List<int>();
        float changed = seq.changeTime;
        for (int i = 0; i < n; i++)
        {
            Frame(Dt);
            // Compares the time of the last change and not the index, so a step that lands on the
            // cell it came from would still count.
            if (seq.changeTime == changed) continue;
            changed = seq.changeTime;
            frames.Add(seq.index);
            at.Add(i);
        }
        return (frames.ToArray(), at.ToArray());
    }

    [Fact]
    public void ATwoByTwoSheetLoopsOneFrameEveryInterval()
    {
        var le = Line(Ani.Sequence, Mode.Loop, 0.12f, 2, 2);
        var seq = (LineSequenceEffect)le.effect!;
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f) }, seq.matOffset);
        Assert.Equal(new Vector2(0.5f, 0.5f), le.LineMaterial!.GetTextureScale(LineEffect.MainTex));
        var (frames, at) = Steps(le, 11);
        // The 0.12 s interval is passed on the second frame of 0.0625 s (0.125), so eleven frames
        // hold five changes, and the fifth is cell 1 again.
        Assert.Equal(new[] { 1, 2, 3, 0, 1 }, frames);
        Assert.All(at.Skip(1).Zip(at, (b, a) => b - a), d => Assert.Equal(2, d));
        Assert.Equal(new Vector2(0.5f, 0), le.LineMaterial.GetTextureOffset(LineEffect.MainTex));
        // The line is stretched between its ends, and the shared material is untouched.
        Assert.Equal(new Vector3(0, 0, 5), le.lineRenderer!.GetPosition(1));
        Assert.Equal(new Vector2(0, 0), Shared.GetTextureOffset(LineEffect.MainTex));
        Assert.NotSame(Shared, le.LineMaterial);
    }

    [Fact]
    public void AOneByThreeSheetPingPongs()
    {
        var le = Line(Ani.Sequence, Mode.PingPong, 0.12f, 1, 3);
        // Thirteen frames give six changes. The end cells 2 and 0 show once per turn, not twice.
        Assert.Equal(new[] { 1, 2, 1, 0, 1, 2 }, Steps(le, 13).Frames);
    }

    [Fact]
    public void ASeededRandomSheetShowsEveryFrame()
    {
        // The seed makes the draws repeat from run to run. With a change due after one frame, 60
        // frames leave ample draws to cover four cells.
        LineSequenceEffect.Random = new EngineRandom(7);
        var le = Line(Ani.Sequence, Mode.Random, 0.0625f, 1, 4);
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            Frame(Dt);
            seen.Add(((LineSequenceEffect)le.effect!).index);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.OrderBy(v => v));
    }

    [Theory]
    [InlineData(1, 1, 0.125f)]
    [InlineData(0, -2, 0.125f)]
    [InlineData(2, 2, 0f)]
    [InlineData(2, 2, -1f)]
    public void OneFrameSheetsAndNonPositiveIntervalsNeverMove(int rows, int columns, float interval)
    {
        var le = Line(Ani.Sequence, Mode.Loop, interval, rows, columns);
        for (int i = 0; i < 8; i++) Frame(Dt);
        Assert.Equal(Vector2.Zero, le.LineMaterial!.GetTextureOffset(LineEffect.MainTex));
        // Rows and columns below 1 are raised to at least 1, and a sheet that cannot move has its
        // mode turned to None.
        Assert.Equal(Mode.None, le.mode);
        Assert.True(le.rows >= 1 && le.columns >= 1);
    }

    [Fact]
    public void ScrollingLoopsAndPingPongsInsideOnePeriod()
    {
        // An offset of 1 per interval of 0.5 s is what gives the speed of two units a second.
        var loop = Line(Ani.Offset, Mode.Loop, 0.5f, 1, 1, 1, 0);
        var ping = Line(Ani.Offset, Mode.PingPong, 0.5f, 1, 1, 1, 0);
        var xs = new List<(float, float)>();
        for (int i = 0; i < 12; i++)
        {
            Frame(Dt);
            xs.Add((loop.LineMaterial!.GetTextureOffset(LineEffect.MainTex).X, ping.LineMaterial!.GetTextureOffset(LineEffect.MainTex).X));
        }
        // Two units a second: 0.125 per frame of 1/16 s.
        Assert.Equal(new[] { 0.125f, 0.25f, 0.375f, 0.5f, 0.625f, 0.75f, 0.875f, 1f, 0.125f, 0.25f, 0.375f, 0.5f }, xs.Select(p => p.Item1));
        // Both lines reach exactly 1 on the eighth frame. On the ninth the loop starts over at
        // 0.125, while the ping-pong turns back to 0.875.
        Assert.Equal(new[] { 0.125f, 0.25f, 0.375f, 0.5f, 0.625f, 0.75f, 0.875f, 1f, 0.875f, 0.75f, 0.625f, 0.5f }, xs.Select(p => p.Item2));
        // The turn is kept as a changed sign in the offset itself.
        Assert.Equal(-1f, ping.offset.X);
        // Scrolling does not take the random mode, and a zero offset has nowhere to go, so both
        // end up as None.
        Assert.Equal(Mode.None, Line(Ani.Offset, Mode.Random, 0.5f, 1, 1, 1, 0).mode);
        Assert.Equal(Mode.None, Line(Ani.Offset, Mode.Loop, 0.5f, 1, 1, 0, 0).mode);
    }

    [Fact]
    public void StopTimeHoldsTheTextureAndAPauseDoesNot()
    {
        var le = Line(Ani.Offset, Mode.Loop, 0.5f, 1, 1, 1, 0);
        Fight.StopTime();
        Frame(Dt);
        Assert.Equal(0f, le.LineMaterial!.GetTextureOffset(LineEffect.MainTex).X);
        Fight.ContinueTime();
        Fight.Pause();
        Frame(Dt);
        Assert.Equal(0.125f, le.LineMaterial.GetTextureOffset(LineEffect.MainTex).X);
    }

    [Fact]
    public void AMissingEndLeavesTheLineAndTheAnimationStill()
    {
        var le = Line(Ani.Sequence, Mode.Loop, 0.0625f, 2, 2);
        // The interval equals one frame, so with both ends in place two frames would be enough to
        // change the cell.
        le.SetTransform(null, le.end);
        Frame(Dt);
        Frame(Dt);
        Assert.Equal(0, ((LineSequenceEffect)le.effect!).index);
        var bare = new SceneObject("bare").AddComponent<LineEffect>();
        // This component gets parameters but neither ends nor a material from the test, and still
        // has to get through a frame.
        bare.SetParam(Ani.Sequence, Mode.Loop, 0.1f, 2, 2, 0, 0);
        Frame(Dt);
    }
}
