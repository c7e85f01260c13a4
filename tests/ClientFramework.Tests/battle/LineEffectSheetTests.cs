/*
 * Checks LineEffect, which stretches a line between two transforms and animates its texture,
 * either frame by frame over a sheet or by steady scrolling. The shared helper builds a line with
 * its material, sets the mode and joins it to the two ends, and the tests then run frames and read
 * texture offset and line positions. Both animations follow scaled engine time. The last test
 * drives the same component from a Lua script.
 */
using ClientFramework;
using Engine;
using Engine.Particles;
using Xunit;

namespace ClientFramework.Tests.battle;

public class LineEffectSheetTests : FrameworkFixture
{
    private readonly Transform _a;
    private readonly Transform _b;

    public LineEffectSheetTests()
    {
        // Raised so that the steps of 0.1 and 0.2 s used here reach the effect at full length.
        Engine.Time.MaxFrameDelta = 1f;
        _a = new SceneObject("a").Transform;
        _b = new SceneObject("b").Transform;
    }

    private LineEffect Line(LineEffect.LineEffectAniMode am, LineEffect.LineEffectPlayMode m, float interval, int rows, int columns, int x = 0, int y = 0)
    {
        var go = new SceneObject("beam");
        // The material is in place before SetParam, which already writes the texture scale to it.
        go.AddComponent<LineRenderer>().SharedMaterial = EffectShaders.NewMaterial(null, "sheet");
        var e = go.AddComponent<LineEffect>();
        e.SetParam(am, m, interval, rows, columns, x, y);
        e.SetTransform(_a, _b);
        return e;
    }

    private List<Vector2> Offsets(LineEffect e, int frames, float dt)
    {
        var seen = new List<Vector2>();
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame(dt);
            // Reads after the frame has run, so the first entry is the state after one interval;
            // this is why the expected rows start with frame 1 and not 0.
            seen.Add(e.lineRenderer!.Material!.GetTextureOffset("_MainTex"));
        }
        return seen;
    }

    /// <summary>
    /// Frames are numbered along each row of the sheet. Looping starts again at 0 after the last
    /// frame; ping-pong turns round at the ends without showing the end frame twice.
    /// </summary>
    public static TheoryData<string, int, int, LineEffect.LineEffectPlayMode, int[]> Sheets => new()
    {
        { "2 x 2 loop", 2, 2, LineEffect.LineEffectPlayMode.Loop, new[] { 1, 2, 3, 0, 1 } },
        { "1 x 3 ping-pong", 1, 3, LineEffect.LineEffectPlayMode.PingPong, new[] { 1, 2, 1, 0, 1, 2 } },
        { "1 x 1 stands", 1, 1, LineEffect.LineEffectPlayMode.Loop, new[] { 0, 0, 0 } },
        { "sizes of 0 or less count as 1", 0, -2, LineEffect.LineEffectPlayMode.Loop, new[] { 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Sheets))]
    public void SheetsStepOneFramePerInterval(string name, int rows, int columns, LineEffect.LineEffectPlayMode mode, int[] frames)
    {
        // The name only labels the row in the test output.
        _ = name;
        var e = Line(LineEffect.LineEffectAniMode.Sequence, mode, 0.1f, rows, columns);
        int r = Math.Max(1, rows), c = Math.Max(1, columns);
        Assert.Equal(new Vector2(1f / c, 1f / r), e.lineRenderer!.Material!.GetTextureScale("_MainTex"));
        // The remainder gives the column and the whole division the row, each as a share of the
        // sheet: frame 3 of a 2 x 2 sheet is column 1, row 1, so the offset is (0.5, 0.5).
        var expected = frames.Select(k => new Vector2(k % c / (float)c, k / c / (float)r)).ToList();
        Assert.Equal(expected, Offsets(e, frames.Length, 0.1f));
        Assert.True(e.rows >= 1 && e.columns >= 1);
    }

    [Fact]
    public void TheLineFollowsItsEndsAndAMissingEndHoldsIt()
    {
        var e = Line(LineEffect.LineEffectAniMode.None, LineEffect.LineEffectPlayMode.None, 0.1f, 1, 1);
        _a.Position = new Vector3(1f, 2f, 3f);
        _b.Position = new Vector3(4f, 5f, 6f);
        Host.RunFrame(0.1f);
        Assert.Equal(_a.Position, e.lineRenderer!.GetPosition(0));
        Assert.Equal(_b.Position, e.lineRenderer.GetPosition(1));
        // With one end gone the line keeps its last positions, so moving the end that is left has
        // no effect either.
        EngineObject.DestroyImmediate(_b.SceneObject);
        _a.Position = Vector3.Zero;
        Host.RunFrame(0.1f);
        Assert.Equal(new Vector3(1f, 2f, 3f), e.lineRenderer.GetPosition(0));
    }

    [Fact]
    public void ScrollingWrapsInLoopAndBouncesInPingPong()
    {
        var loop = Line(LineEffect.LineEffectAniMode.Offset, LineEffect.LineEffectPlayMode.Loop, 0.5f, 1, 1, 1, 0);
        var pong = Line(LineEffect.LineEffectAniMode.Offset, LineEffect.LineEffectPlayMode.PingPong, 0.5f, 1, 1, 1, 0);
        // Random does not go with scrolling, so the mode falls back to None.
        var still = Line(LineEffect.LineEffectAniMode.Offset, LineEffect.LineEffectPlayMode.Random, 0.5f, 1, 1, 1, 0);
        Host.RunFrames(3, 0.2f);
        // Two units a second: 1.2 wraps to 0.2; the bouncing one turned back at 1 after 0.8.
        Assert.Equal(0.2f, loop.lineRenderer!.Material!.GetTextureOffset("_MainTex").X, 3);
        // The offsets run 0.4, 0.8, 0.4: the step that would pass 1 is taken backwards from 0.8,
        // not mirrored at the edge, which would give 0.8 again.
        Assert.Equal(0.4f, pong.lineRenderer!.Material!.GetTextureOffset("_MainTex").X, 3);
        Assert.Equal(LineEffect.LineEffectPlayMode.None, still.mode);
        // At time scale 0 the scrolling stands still. The scale is static engine state, so it is
        // set back to 1 at the end.
        Engine.Time.TimeScale = 0f;
        Host.RunFrames(3, 0.2f);
        Assert.Equal(0.2f, loop.lineRenderer.Material!.GetTextureOffset("_MainTex").X, 3);
        Engine.Time.TimeScale = 1f;
    }

    [Fact]
    public void ScriptsReachEveryFieldTheEnumsAndBothOperations()
    {
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var mgr = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        try
        {
            var e = Line(LineEffect.LineEffectAniMode.None, LineEffect.LineEffectPlayMode.None, 0.1f, 1, 1);
            // The script passes the ends in swapped order, so start must come back as b, and it
            // overwrites the interval 0.25 from SetParam with 0.5 to prove direct field writes.
            // Since end is a Lua keyword, that field can only be read as e["end"].
            var got = mgr.Lua!.DoString("""
                local e = SceneObject.Find("beam"):GetComponent("LineEffect")
                e:SetParam(LineEffectAniMode.Sequence, LineEffectPlayMode.Loop, 0.25, 2, 2, 0, 0)
                e:SetTransform(SceneObject.Find("b").transform, SceneObject.Find("a").transform)
                e.interval = 0.5
                e.rows = 2
                e.offset = Vector2(1, 0)
                return e.aniMode == LineEffectAniMode.Sequence, e.mode == LineEffectPlayMode.Loop,
                    e.columns, e.start == SceneObject.Find("b").transform, e["end"] ~= nil, e.lineRenderer ~= nil
                """, "line")!;
            // Numbers may come back from Lua as doubles, so they are turned into long before
            // comparing with 2L.
            Assert.Equal(new object?[] { true, true, 2L, true, true, true }, got.Select(v => v is double d ? (long)d : v));
            Assert.Equal(0.5f, e.interval);
            Assert.Equal(new Vector2(1f, 0f), e.offset);
            Assert.Same(_b, e.start);
        }
        finally
        {
            // Closes the Lua state even when an assertion above has thrown.
            mgr.Close();
        }
    }
}
