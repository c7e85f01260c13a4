/*
 * Tests how the two pan rigs, SceneMove and ChangJingMove, turn finger input into rig movement and
 * Lua callbacks. The constructor loads a Lua prelude whose global taps list collects what the
 * callbacks saw, and Taps reads it back. Rig builds a rig with or without a camera child, Drag and
 * TapAt feed touches frame by frame, and TapScene adds a sign to hit. Simulated time matters: taps
 * too close together, or too soon after the start, are dropped, so tests run spare frames before a
 * tap that must count.
 */
using ClientFramework;
using ClientFramework.Tests.Exposure;
using Engine;
using Xunit;

namespace ClientFramework.Tests.World;

public class PanRigTests : ExposureFixture
{
    const float Dt = 1f / 60f;

    public PanRigTests()
    {
        Screen.Resize(1280, 720);
        // tapped logs the object's name and the tag of the argument it was registered with, such
        // as Sign:replaced. GuideManager logs into the same list, so a test can check the order of
        // both kinds of call.
        Run("""
            taps = {}
            function tapped(obj, t) taps[#taps + 1] = obj.name .. ":" .. t.tag end
            GuideManager = { OnClick = function(id) taps[#taps + 1] = "guide " .. id end }
            """);
        Util.CallFunctionHook = (name, args) => Lua.CallFunction(name, args);
    }

    public override void Dispose()
    {
        // The hook closes over this test's Lua state, so it is cleared before the base tears down
        // and nothing can call through it afterwards.
        Util.CallFunctionHook = null;
        base.Dispose();
    }

    static T Rig<T>(Vector3 at, bool withCamera = true) where T : PanRig, new()
    {
        var rig = new SceneObject("Rig");
        rig.Transform.Position = at;
        if (withCamera)
            new SceneObject(PanRig.CameraChildName, rig.Transform).AddComponent<Camera>();
        var c = rig.AddComponent<T>();
        // At 60 units a second and 1/60 s a frame the rig moves one unit per pixel, so the
        // expected positions in the tests are the start plus or minus the finger's pixels, unless
        // a clamp cuts in.
        c.moveSpeed = 60f;
        return c;
    }

    /// <summary>
    /// An empty Lua list joins to an empty string, and splitting that would give one blank entry,
    /// so it becomes an empty array instead.
    /// </summary>
    string[] Taps() => Run("return table.concat(taps, '|')")[0] is string s && s.Length > 0 ? s.Split('|') : [];

    void Drag(Vector2 from, params Vector2[] steps)
    {
        var p = from;
        Host.Input.TouchBegin(0, p);
        Host.RunFrame(Dt);
        foreach (var d in steps)
        {
            // Steps are offsets from the last point, not screen positions. The release repeats the
            // final point, so it adds no movement of its own.
            p += d;
            Host.Input.TouchMove(0, p);
            Host.RunFrame(Dt);
        }
        Host.Input.TouchEnd(0, p);
        Host.RunFrame(Dt);
    }

    void TapAt(Vector2 p, float dt = Dt)
    {
        Host.Input.TouchBegin(0, p);
        Host.RunFrame(dt);
        Host.Input.TouchEnd(0, p);
        Host.RunFrame(dt);
    }

    /// <summary>
    /// From (10, 10, 10) SceneMove subtracts the pixels: 10 - 3 = 7 on X, 10 - 2 = 8 on Y or Z.
    /// ChangJingMove in Y mode takes the horizontal step, 10 - 3 = 7, and otherwise adds the
    /// vertical one to Z, 10 + 2 = 12. With no SceneMove mode on, the row expects the origin, not
    /// the start.
    /// </summary>
    public static TheoryData<string, float, float, float> Candidates => new()
    {
        // rig and mode → expected x, y, z after a finger step of (3, 2) pixels at speed 60 (one unit per pixel)
        { "SceneMove X", 7f, 10f, 10f },
        { "SceneMove Y", 10f, 8f, 10f },
        { "SceneMove Y slanted", 10f, 8f, (float)(10.0 + (float)(-2.0 / 0.6610060414837631)) },
        { "SceneMove Z", 10f, 10f, 8f },
        { "SceneMove none", 0f, 0f, 0f },
        { "ChangJingMove Y", 10f, 7f, 10f },
        { "ChangJingMove Z", 10f, 10f, 12f },
    };

    [Theory]
    [MemberData(nameof(Candidates))]
    public void OneFingerStepMovesTheRigByTheCandidateTable(string mode, float x, float y, float z)
    {
        var start = new Vector3(10f, 10f, 10f);
        PanRig rig = mode.StartsWith("SceneMove") ? Rig<SceneMove>(start) : Rig<ChangJingMove>(start);
        if (rig is SceneMove s)
        {
            // Contains rather than EndsWith, so that the slanted row gets Y mode too. The none row
            // switches all three modes off.
            s.ChangeToYMove(mode.Contains(" Y"));
            s.ChangeToXMove(mode.EndsWith(" X"));
            s.ChangeToZMove(mode.EndsWith(" Z"));
            if (mode.EndsWith("slanted")) s.SetMoveAngle(30f);
        }
        if (rig is ChangJingMove c)
            c.SetChangeYMove(mode.EndsWith(" Y"));
        Drag(new Vector2(600f, 300f), new Vector2(3f, 2f));
        var p = rig.Transform.Position;
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
        Assert.False(rig.isDrag);
        Assert.Equal(0f, rig.dragXDistance);
    }

    [Fact]
    public void PanPerPixelIsTheSameAtThirtyAndSixtyFrames()
    {
        var a = Rig<SceneMove>(new Vector3(0f, 30f, 0f));
        var p = new Vector2(600f, 300f);
        Host.Input.TouchBegin(0, p);
        Host.RunFrame(Dt);
        // Two steps of 10 pixels here and four of 5 further down both add up to 20, so both drags
        // must end at 30 - 20 = 10 whatever the frame time.
        for (int i = 0; i < 2; i++) { p.Y += 10f; Host.Input.TouchMove(0, p); Host.RunFrame(1f / 30f); }
        Host.Input.TouchEnd(0, p);
        Host.RunFrame(1f / 30f);
        float at30 = a.Transform.Position.Y;

        a.Transform.Position = new Vector3(0f, 30f, 0f);
        p = new Vector2(600f, 300f);
        Host.Input.TouchBegin(0, p);
        Host.RunFrame(Dt);
        for (int i = 0; i < 4; i++) { p.Y += 5f; Host.Input.TouchMove(0, p); Host.RunFrame(Dt); }
        Host.Input.TouchEnd(0, p);
        Host.RunFrame(Dt);
        Assert.Equal(10f, at30, 4);
        Assert.Equal(at30, a.Transform.Position.Y, 4);
    }

    [Fact]
    public void ClampsComeFromTheBoundsAndTheStartUntilSetAndXModeKeepsItsHeight()
    {
        var y = Rig<SceneMove>(new Vector3(5f, 10f, 7f));
        // Fifty pixels would take y from 10 to -40; the bound in force before any SetMin stops it
        // at -20.
        Drag(new Vector2(600f, 300f), new Vector2(0f, 50f));
        Assert.Equal(new Vector3(5f, -20f, 7f), y.Transform.Position);
        // SetMin is called at (1, 0, 2), then the rig is moved to (9, 0, 9). The drag puts x and z
        // back to 1 and 2, so the fixed axes come from the position at the SetMin call, while y
        // heads for -50 and stops at -5.
        y.Transform.Position = new Vector3(1f, 0f, 2f);
        y.SetMin(-5f);
        y.Transform.Position = new Vector3(9f, 0f, 9f);
        Drag(new Vector2(600f, 300f), new Vector2(0f, 50f));
        Assert.Equal(new Vector3(1f, -5f, 2f), y.Transform.Position);

        var x = Rig<SceneMove>(new Vector3(0f, 3f, 4f));
        x.ChangeToXMove(true);
        // 100 pixels to the left would give x = 100, held at 55. The one vertical pixel must not
        // disturb the height of 3.
        Drag(new Vector2(600f, 300f), new Vector2(-100f, 1f));
        Assert.Equal(new Vector3(55f, 3f, 4f), x.Transform.Position);

        var z = Rig<ChangJingMove>(new Vector3(1f, 2f, 3f));
        z.SetMax(40f);
        Drag(new Vector2(600f, 300f), new Vector2(0f, 100f));
        Assert.Equal(new Vector3(1f, 2f, 40f), z.Transform.LocalPosition);
    }

    [Fact]
    public void AVerticalSwipePansAndMoveToIndexStaysInsideTheArray()
    {
        var rig = Rig<SceneMove>(new Vector3(0f, 10f, 0f));
        Drag(new Vector2(600f, 300f), new Vector2(0f, 4f));
        Assert.Equal(6f, rig.Transform.Position.Y, 4);

        rig.SetPosArr(new[] { 1f, 2f, 3f });
        rig.MoveToIndex(2);
        Assert.Equal(3f, rig.Transform.Position.Z);
        // -1 and 3 lie just outside the three entries, and both calls leave the rig where index 2
        // put it.
        rig.MoveToIndex(-1);
        rig.MoveToIndex(3);
        Assert.Equal(new Vector3(0f, 6f, 3f), rig.Transform.Position);
    }

    (PanRig Rig, SceneObject Sign) TapScene<T>(bool withCamera = true) where T : PanRig, new()
    {
        var rig = Rig<T>(Vector3.Zero, withCamera);
        var sign = new SceneObject("Sign") { Layer = 9 };
        sign.Transform.Position = new Vector3(0f, 0f, 10f);
        sign.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        // 40 frames are about 0.67 s, enough to get past the opening half second in which taps are
        // dropped.
        Host.RunFrames(40, Dt);
        return (rig, sign);
    }

    static readonly Vector2 Centre = new(640f, 360f);

    [Fact]
    public void TapsAreKeyedByAttributeOrNameFirstMatchOnlyAndSpacedByTheGap()
    {
        var (rig, sign) = TapScene<SceneMove>();
        Lua.SetGlobal("rig", rig);
        Lua.SetGlobal("sign", sign);
        Run("""
            rig:AddListener("Sign", tapped, { tag = "by name" })
            rig:AddListener("Sign", tapped, { tag = "replaced" })
            """);
        TapAt(Centre);
        Assert.Equal(new[] { "Sign:replaced" }, Taps());

        // 0.4 s later: dropped; 0.6 s after the last accepted one: taken.
        Host.RunFrames(20, Dt);
        // TapAt takes two frames itself, so this release comes 22 frames, about 0.37 s, after the
        // accepted one.
        TapAt(Centre);
        Assert.Single(Taps());
        Host.RunFrames(14, Dt);
        // This is 38 frames after the accepted tap but just 16 after the dropped one, so a dropped
        // tap does not restart the gap.
        TapAt(Centre);
        Assert.Equal(2, Taps().Length);

        Run("""
            rig:AddListenerWithAttr(sign, "city-gate", tapped, { tag = "by attr" })
            rig:AddListener("city-gate", tapped, { tag = "second" })
            """);
        Host.RunFrames(40, Dt);
        TapAt(Centre);
        Assert.Equal("Sign:second", Taps()[^1]);

        // A second listener on the same key is never reached: the first match takes the tap.
        rig.ls.Add(new RaycastTarget { targetName = "city-gate", luafunc = (Engine.Lua.LuaFunction)Lua.GetGlobal("tapped")! });
        // Goes straight into the list because AddListener with a known key replaces the entry, as
        // the tags above show.
        Host.RunFrames(40, Dt);
        TapAt(Centre);
        Assert.Equal(4, Taps().Length);
        rig.ls.RemoveAt(1);

        Run("rig:RemoveListener('city-gate'); rig:RemoveListener('nothing')");
        Host.RunFrames(40, Dt);
        TapAt(Centre);
        Assert.Equal(4, Taps().Length);
    }

    [Fact]
    public void ATapInTheFirstHalfSecondIsDroppedAndResetsTheTouch()
    {
        // The scene is built by hand because TapScene would run 40 frames and use up the half
        // second under test.
        var rig = Rig<SceneMove>(Vector3.Zero);
        var sign = new SceneObject("Sign") { Layer = 9 };
        sign.Transform.Position = new Vector3(0f, 0f, 10f);
        sign.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        Lua.SetGlobal("rig", rig);
        Run("rig:AddListener('Sign', tapped, { tag = 'early' })");
        Assert.True(Time.GameTime < 0.4f);
        TapAt(Centre);
        Assert.Empty(Taps());
        Assert.False(rig.isTouch);
    }

    [Fact]
    public void WithoutItsCameraARigDropsTapsAndStillPans()
    {
        var (rig, _) = TapScene<SceneMove>(withCamera: false);
        Lua.SetGlobal("rig", rig);
        Run("rig:AddListener('Sign', tapped, { tag = 'x' })");
        TapAt(Centre);
        Assert.Empty(Taps());
        Drag(Centre, new Vector2(0f, 3f));
        Assert.Equal(-3f, rig.Transform.Position.Y, 4);
    }

    [Fact]
    public void ChangJingMoveReportsTheTutorialStepBeforeTheListenerOnlyWhenAKeyMatches()
    {
        var (rig, sign) = TapScene<ChangJingMove>();
        sign.AddComponent<QXGuideStep>().stepID = 42;
        Lua.SetGlobal("rig", rig);
        // No listener matches yet, so the tutorial step must stay silent as well.
        TapAt(Centre);
        Assert.Empty(Taps());
        Run("rig:AddListener('Sign', tapped, { tag = 'step' })");
        Host.RunFrames(40, Dt);
        TapAt(Centre);
        Assert.Equal(new[] { "guide 42", "Sign:step" }, Taps());
        QXGuideStep.ResetForTests();
    }
}
