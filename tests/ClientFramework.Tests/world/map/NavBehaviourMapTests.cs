/*
 * Plays touches on the screen and checks what the main role makes of them: a report of the tapped
 * role, a walk to the tapped ground, or a walk by joystick. The constructor wires role, model,
 * camera, stick and script functions and then runs one frame. Tests feed Host.Input and step
 * frames, since input takes effect only when a frame runs. Results are read from the role, its
 * PathAgent2D, the stick and the Lua calls list. Two intervals of 0.1 s, one in the role and one
 * in the stick, bound how often commands are written and sent.
 */
using ClientFramework;
using Engine;
using Engine.Animation;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests.World;

/// <summary>The main role at the origin, its camera child the same as the map camera, and the joystick (knob 100 wide, radius 50).</summary>
public class NavBehaviourMapTests : MapScene
{
    readonly NavBehaviourMap _role;
    readonly SceneObject _model;
    readonly ScrollCircleMap _stick;
    /// <summary>
    /// Kept apart from _stick.Content, because that is null while the joystick is dragged and comes
    /// back on release.
    /// </summary>
    readonly RectTransform _knob;

    public NavBehaviourMapTests()
    {
        // The same size as the screen, so one canvas unit is one pixel and slides can be given in
        // either.
        Canvas.GetComponent<RectTransform>()!.SizeDelta = new Vector2(1280f, 720f);
        var so = new SceneObject("Role") { Layer = Layers.NameToLayer("Role") };
        so.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var agent = so.AddComponent<PathAgent2D>();
        agent.StoppingDistance = 0.01f;
        agent.MaxSpeed = 4f;
        _model = new SceneObject("mainRole", so.Transform);
        Clips(_model);
        var cam = new SceneObject("Camera", so.Transform);
        var c = cam.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 10f;
        cam.Transform.LocalPosition = new Vector3(0f, 0f, -20f);
        _role = so.AddComponent<NavBehaviourMap>();
        _role.isMainRole = true;
        _role.mObjID = "hero";
        _role.mIsAutoPlayRandomAni = false;

        var stick = new SceneObject("Stick", Canvas.Transform);
        stick.AddComponent<RectTransform>().SizeDelta = new Vector2(200f, 200f);
        var knob = new SceneObject("Image", stick.Transform);
        _knob = knob.AddComponent<RectTransform>();
        _knob.SizeDelta = new Vector2(100f, 100f);
        _stick = stick.AddComponent<ScrollCircleMap>();
        _stick.Content = _knob;
        _stick.SetMoveDis(0.5f);
        // Both script functions log to the calls list. The command one leaves out its fourth
        // argument, so the tests compare only type, start and end.
        Run("""
            MapPanel = { OnClickRole = function(...) note("role", ...) end }
            MainSceneManager = { ReceiveClientCommand = function(t, s, e, r) note("cmd", t, s, e) end }
            """);
        Host.RunFrame(Dt);
    }

    static Vector2 Centre => new(640f, 360f);

    /// <summary>
    /// Runs a frame after each step, so that begin, move and end are seen one by one. With release
    /// false, finger 0 stays down and the caller goes on with the same touch.
    /// </summary>
    void Press(Vector2 from, Vector2 to, bool release = true)
    {
        Host.Input.TouchBegin(0, from);
        Host.RunFrame(Dt);
        Host.Input.TouchMove(0, to);
        Host.RunFrame(Dt);
        if (!release)
            return;
        Host.Input.TouchEnd(0, to);
        Host.RunFrame(Dt);
    }

    /// <summary>
    /// The screen shows 20 map units over 720 pixels, so one unit is 36 pixels. The npc at (4, 2)
    /// is thus (144, 72) from the centre, and a slide of 5 gives x = 149 / 36 = 4.14. The third
    /// number is the z of the box's front: -1 for the npc, -0.5 for the role. A slide of exactly 5
    /// still counts as a tap.
    /// </summary>
    public static TheoryData<string, float, string> Taps => new()
    {
        // what is under the touch, how far it slid (canvas units), the script log and whether the role walks
        { "npc", 0f, "role npc-7 4.00 2.00 -1.00 144.00 72.00 0.00 Npc false|walk=False" },
        { "npc", 5f, "role npc-7 4.14 2.00 -1.00 149.00 72.00 0.00 Npc false|walk=False" },
        { "self", 0f, "role hero 0.00 0.00 -0.50 0.00 0.00 0.00 Role true|walk=False" },
        { "ground", 4f, "walk=True" },
        { "ground", 5.5f, "walk=False" },
        { "ground", 6.4f, "walk=False" },
        { "ground over ui", 0f, "walk=False" },
        { "no joystick", 0f, "walk=False" },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void ATapWithinFiveUnitsReportsARoleOrWalksThere(string target, float slide, string expected)
    {
        var npc = RoleBox("Npc", 4f, 2f);
        var other = npc.AddComponent<NavBehaviourMap>();
        other.mObjID = "npc-7";
        var at = target switch { "npc" => ScreenOf(4f, 2f), "self" => ScreenOf(0f, 0f), _ => ScreenOf(-6f, 3f) };
        // The box starts 10 pixels before the touch on both axes and is 40 wide and high, so it
        // covers the touch.
        if (target.Contains("over ui"))
            UiBox("Button", at.X - 10f, at.Y - 10f, 40f, 40f);
        if (target == "no joystick")
            SceneObject.DestroyImmediate(_stick.SceneObject);
        Press(at, at + new Vector2(slide, 0f));
        var agent = _role.GetComponent<PathAgent2D>()!;
        // Joins the script log and the walk flag into one string, so an extra script call fails
        // the row as well.
        Assert.Equal(expected, string.Join("|", Calls().Append("walk=" + agent.IsMoving)));
        if (agent.IsMoving)
        {
            var goal = agent.Path[^1];
            // The goal is where the finger lifted, not where it came down. The depth of 20 is the
            // distance from the camera at z = -20 to the map plane.
            var world = MapCamera.ScreenToWorldPoint(new Vector3(at.X + slide, at.Y, 20f));
            Assert.True((goal - new Vector2(world.X, world.Y)).Magnitude < 0.01f);
            // A ground tap plays nothing and writes no record: the scripts learn nothing of it.
            Assert.False(_role.needSendCommand);
            Assert.NotEqual("run", _role.GetAnimPlayingName());
        }
        Assert.False(_stick.SceneObject.ActiveSelf);
    }

    public static TheoryData<float, float> Directions => new()
    {
        { 1f, 0f }, { 1f, 1f }, { 0f, 1f }, { -1f, 1f }, { -1f, 0f }, { -1f, -1f }, { 0f, -1f }, { 1f, -1f },
    };

    /// <summary>Each knob direction walks the role that way on screen, and the model faces it.</summary>
    [Theory]
    [MemberData(nameof(Directions))]
    public void TheKnobDirectionIsTheDirectionOnScreen(float dx, float dy)
    {
        var dir = new Vector2(dx, dy).Normalized;
        var before = ScreenOf(0f, 0f);
        // The direction is normalised, so diagonals slide 30 pixels too, well past the tap
        // distance.
        Press(Centre, Centre + dir * 30f, release: false);
        Assert.True(_stick.SceneObject.ActiveSelf);
        Assert.True(_role.isRemoteDraging);
        Assert.True(_stick.isDraging);
        Assert.Null(_stick.Content);
        for (int i = 0; i < 60; i++)
        {
            // Holds the finger beyond the knob's radius of 50 and shifts it between 100 and 101,
            // so every frame brings a move.
            Host.Input.TouchMove(0, Centre + dir * (100f + i % 2));
            Host.RunFrame(Dt);
        }
        // Clamped to the radius.
        Assert.InRange(_knob.AnchoredPosition.Magnitude, 49.9f, 50.1f);
        var p = _role.Transform.Position;
        var moved = ScreenOf(p.X, p.Y) - before;
        Assert.True(moved.Magnitude > 20f, $"moved only {moved}");
        // A dot product above 0.99 allows about 8° between the way walked and the knob.
        Assert.True(Vector2.Dot(moved.Normalized, dir) > 0.99f, $"moved {moved} for knob {dir}");
        // The expected turn comes from the role's own GetAngle, so this checks that the model
        // follows it, not what the angles are.
        var facing = _role.GetAngle(Vector2.Zero, dir, true);
        Assert.Equal(facing, _model.Transform.EulerAngles, new SameTurn());
        Assert.Equal("run", _role.GetAnimPlayingName());

        Host.Input.TouchEnd(0, Centre + dir * 60f);
        Host.RunFrame(Dt);
        Assert.False(_stick.SceneObject.ActiveSelf);
        Assert.False(_role.isRemoteDraging);
        Assert.False(_stick.isDraging);
        Assert.Same(_knob, _stick.Content);
        Assert.Equal("stand", _role.GetAnimPlayingName());
        // The release keeps the facing instead of snapping to Right.
        Assert.Equal(facing, _model.Transform.EulerAngles, new SameTurn());
        // Ten frames outlast the upload interval of 0.1 s, so the final command has reached the
        // script. Its start and end are both the place where the role stopped.
        Host.RunFrames(10, Dt);
        var last = Calls()[^1];
        var q = _role.Transform.Position;
        Assert.Equal($"cmd 6.00 ({q.X:F1},{q.Y:F1}) ({q.X:F1},{q.Y:F1})", last);
    }

    [Fact]
    public void JoystickCommandsComeHalfAnIntervalInThenAtMostEveryInterval()
    {
        // Puts the role's next upload far off, so that needSendCommand is left for this test to
        // read and clear.
        NavBehaviourMap.UPLOAD_INTERVAL = 1000f;
        Press(Centre, Centre + new Vector2(30f, 0f), release: false);
        Host.Input.TouchMove(0, Centre + new Vector2(60f, 0f));
        var writes = new List<int>();
        for (int f = 0; f < 60; f++)
        {
            Host.RunFrame(Dt);
            if (_role.needSendCommand)
            {
                writes.Add(f);
                Assert.Equal(6, _role.commandType);
                // Cleared by hand, or the next write could not be told from this one.
                _role.needSendCommand = false;
            }
        }
        Assert.InRange(writes[0], 0, 2);
        var gaps = writes.Zip(writes.Skip(1), (a, b) => b - a).ToList();
        // The stick's interval of 0.1 s is 6 frames, or 7 when the summed frame times fall just
        // short. Over 60 frames that makes 8 to 10 writes.
        Assert.All(gaps, g => Assert.InRange(g, 6, 7));
        Assert.InRange(writes.Count, 8, 11);
    }

    [Fact]
    public void TheScriptsGetAtMostOneCommandPerUploadInterval()
    {
        Press(Centre, Centre + new Vector2(0f, 30f), release: false);
        for (int i = 0; i < 120; i++)
        {
            Host.Input.TouchMove(0, Centre + new Vector2(0f, 60f + i % 2));
            Host.RunFrame(Dt);
        }
        var cmds = Calls().Where(c => c.StartsWith("cmd 6.00")).ToArray();
        // 120 frames are 2 s, so one command per 0.1 s gives 20, plus one for the start. Intervals
        // of 7 frames would still give 17.
        Assert.InRange(cmds.Length, 15, 21);
    }

    [Fact]
    public void ACancelledTouchEndsTheJoystick()
    {
        Press(Centre, Centre + new Vector2(0f, 40f), release: false);
        Assert.True(_role.isRemoteDraging);
        // A cancel must clear the same state as a lifted finger, and the role must not drift on in
        // the 30 frames after it.
        Host.Input.TouchCancel(0);
        Host.RunFrame(Dt);
        Assert.False(_role.isRemoteDraging);
        Assert.False(_stick.SceneObject.ActiveSelf);
        var p = _role.Transform.Position;
        Host.RunFrames(30, Dt);
        Assert.Equal(p, _role.Transform.Position);
    }

    [Fact]
    public void AHeldTouchPastTheDistanceShowsNothingUntilItMoves()
    {
        Host.Input.TouchBegin(0, Centre);
        Host.RunFrame(Dt);
        // Six units are past the tap distance, but the stick appears only with the next move. The
        // touch began at the canvas centre, so a finger 7 to the right is local (7, 0, 0).
        Host.Input.TouchMove(0, Centre + new Vector2(6f, 0f));
        Host.RunFrame(Dt);
        Assert.False(_stick.SceneObject.ActiveSelf);
        Host.Input.TouchMove(0, Centre + new Vector2(7f, 0f));
        Host.RunFrame(Dt);
        Assert.True(_stick.SceneObject.ActiveSelf);
        // Shown under the finger, knob at the centre plus the finger's offset.
        Assert.Equal(new Vector3(7f, 0f, 0f), _stick.Transform.LocalPosition);
    }

    /// <summary>Euler angles that give the same rotation.</summary>
    sealed class SameTurn : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Compares rotations, since different angles can mean one turn: a yaw of 0 and one of 360
        /// are equal here.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Quaternion.Angle(Quaternion.Euler(a), Quaternion.Euler(b)) < 0.05f;
        /// <summary>
        /// Equal values must have equal hashes, and with a tolerance only a constant guarantees
        /// that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
