/*
 * Tests the map role's facing and background switch, the demo cameras and their waypoint route,
 * the mouse reader for GUI events, and a template that combines several of these components. Tests
 * build objects, advance frames through Host and read the components' public state. The route in
 * WaypointCam.waypoints and the hook in Util.CallFunctionHook are static, so the tests that set
 * them put them back; otherwise a later test would start with a stale route or call into another
 * test's Lua state.
 */
using ClientFramework;
using ClientFramework.Tests.Exposure;
using Engine;
using Xunit;

namespace ClientFramework.Tests.World;

public class RoleDirectionScriptTests : ExposureFixture
{
    /// <summary>
    /// The last row points about 11 degrees below the x axis, an angle near 349, and still has to
    /// give "Right", so that sector reaches across the 0/360 seam.
    /// </summary>
    public static TheoryData<float, float, string> Facings => new()
    {
        // direction (dx, dy) → facing whose running entry the model takes
        { 1f, 0f, "Right" },
        { 1f, 1f, "RightUp" },
        { 0f, 1f, "Up" },
        { -1f, 1f, "LeftUp" },
        { -1f, 0f, "Left" },
        { -1f, -1f, "LeftDown" },
        { 0f, -1f, "Down" },
        { 1f, -1f, "RightDown" },
        { 1f, -0.2f, "Right" },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void RunFacingsByAngleAndANaNKeepsTheLast(float dx, float dy, string facing)
    {
        // The model exists before the script's first frame, because by the end of that frame the
        // script must hold it in roleGo.
        var model = new SceneObject(RoleDirectionScript.ModelName);
        var script = new SceneObject("Map").AddComponent<RoleDirectionScript>();
        Host.RunFrame();
        Assert.Same(model, script.roleGo);
        script.SetRoleRunRotation(Vector3.Zero, new Vector3(dx, dy, 0f));
        // The expected angles are read by reflection from fields named after the facing, such as
        // runRightUpRotation. Renaming one of those fields makes the lookup return null and the
        // row fail.
        var run = (Vector3)typeof(RoleDirectionScript).GetField("run" + facing + "Rotation")!.GetValue(script)!;
        var idle = (Vector3)typeof(RoleDirectionScript).GetField("idle" + facing + "Rotation")!.GetValue(script)!;
        Assert.Equal(run, script.curRunAngle);
        Assert.Equal(idle, script.curIdleAngle);

        // A NaN direction has no angle, so the result of the call before must stay in place.
        script.SetRoleRunRotation(Vector3.Zero, new Vector3(float.NaN, 1f, 0f));
        Assert.Equal(run, script.curRunAngle);
    }

    [Theory]
    // point → inside the default area
    [InlineData(1200f, -900f, true)]
    [InlineData(1125f, -900f, false)]
    [InlineData(1000f, -900f, false)]
    public void TheMapBackgroundChangesInsideTheAreaOnly(float x, float y, bool inside)
    {
        Run("bg = {} MapPanel = { ChangeMapBg = function(n) bg[#bg + 1] = n end }");
        // Sends the script's calls to this test's Lua state, where the stub collects the
        // background numbers. The finally block clears the hook even when an assertion fails.
        Util.CallFunctionHook = (name, args) => Lua.CallFunction(name, args);
        try
        {
            var script = new SceneObject("Map").AddComponent<RoleDirectionScript>();
            script.Transform.LocalPosition = new Vector3(x, y, 0f);
            script.SetRoleIdleRotation();
            // "1" means one call with background 1; an empty string means no call was made.
            Assert.Equal(inside ? "1" : "", Run("return table.concat(bg, ',')")[0]);
        }
        finally
        {
            Util.CallFunctionHook = null;
        }
    }

    [Fact]
    public void BordersAreOutsideAndLevelTopCornersUseTheUprightTest()
    {
        // The box spans 0 to 10 on both axes. A point at x = 0 lies on the border and counts as
        // outside, while x = 5 is inside.
        Assert.False(RoleDirectionScript.isInside(0f, 10f, 10f, 0f, 0f, 5f));
        Assert.True(RoleDirectionScript.isInside(0f, 10f, 10f, 0f, 5f, 5f));
        // Two of the corners share y = 10, so the upright box test applies. The right border is
        // then 10 and not 99, as the next line shows with a point at x = 10 that is outside.
        Assert.True(RoleDirectionScript.isInside(0, 10, 10, 0, 99, 10, 0, 0, 5, 5));
        Assert.False(RoleDirectionScript.isInside(0, 10, 10, 0, 99, 10, 0, 0, 10, 5));
        // Angles are in degrees, counterclockwise from the x axis and without negative values:
        // straight down is 270, not -90.
        Assert.Equal(45f, RoleDirectionScript.GetAngle(Vector3.Zero, new Vector3(1f, 1f, 0f)), 4);
        Assert.Equal(270f, RoleDirectionScript.GetAngle(Vector3.Zero, new Vector3(0f, -1f, 0f)), 4);
    }
}

public class DemoCameraTests : WorldFixture
{
    [Fact]
    public void FlyCamWithAnEmptyRouteStaysAndWithOneWaypointKeepsReselectingIt()
    {
        WaypointCam.waypoints = Array.Empty<Transform>();
        var fly = new SceneObject("Fly").AddComponent<FlyCam>();
        Host.RunFrames(5);
        Assert.Equal(Vector3.Zero, fly.Transform.Position);

        var route = new SceneObject("Route");
        route.Transform.Position = new Vector3(0f, 0f, 30f);
        route.AddComponent<WaypointCam>();
        Assert.Single(WaypointCam.waypoints);
        float closest = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            Host.RunFrame(Dt);
            // The nearest distance of the whole run is kept, since the camera need not be close to
            // the waypoint on the last frame.
            closest = Math.Min(closest, (fly.Transform.Position - route.Transform.Position).Magnitude);
            // With one waypoint the next index has to come back to 0; an index of 1 would be past
            // the end of the route.
            Assert.Equal(0, fly.currentWaypoint);
        }
        Assert.True(closest < fly.magnitudeMax);
        WaypointCam.waypoints = Array.Empty<Transform>();
    }

    [Fact]
    public void TheRouteIsTheObjectAndItsActiveDescendantsItselfFirst()
    {
        var root = new SceneObject("Route");
        var a = new SceneObject("A", root.Transform);
        var hidden = new SceneObject("Hidden", root.Transform);
        hidden.SetActive(false);
        new SceneObject("A1", a.Transform);
        // The route is collected as the component is added, with no frame run, so the children and
        // the inactive state of "Hidden" must be set up before this.
        root.AddComponent<WaypointCam>();
        Assert.Equal(new[] { "Route", "A", "A1" }, WaypointCam.waypoints.Select(t => t.SceneObject.Name));
        WaypointCam.waypoints = Array.Empty<Transform>();
    }

    [Fact]
    public void CamRotatorTurnsOnlyWhenActive()
    {
        var r = new SceneObject("R").AddComponent<CamRotator>();
        Host.RunFrames(10, 0.1f);
        Assert.Equal(0f, r.Transform.EulerAngles.Y, 4);
        r.isActive = true;
        // Ten frames of 0.1 s make one second, so a speed of 10 turns the object by 10 degrees.
        r.speed = 10f;
        Host.RunFrames(10, 0.1f);
        Assert.Equal(10f, r.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void CamRotateTurnsWhilePressedOnItsColliderAndLogsPressAndRelease()
    {
        using var logs = new LogCapture();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var turntable = Box("Turntable", new Vector3(0f, 0f, 10f), "Default", new Vector3(4f, 4f, 1f));
        var rotate = turntable.AddComponent<CamRotate>();
        Host.RunFrame(Dt);
        // The press has to land on the turntable, 10 units in front of the camera; its collider is
        // what starts the turning.
        Host.Input.Press(new Vector2(640f, 360f));
        Host.RunFrame(Dt);
        Assert.True(rotate.roate);
        Host.Input.MoveMouse(650f, 360f);
        Host.RunFrame(0.01f);
        Assert.NotEqual(0f, turntable.Transform.EulerAngles.Y);
        Host.Input.Release();
        Host.RunFrame(Dt);
        Assert.False(rotate.roate);
        Assert.Equal(new[] { "collider", "Out of collider" }, logs.Entries.Select(e => e.Text).Where(t => t.Contains("collider")));
    }

    /// <summary>
    /// Reads the mouse inside OnGui, because EditorMouseInput takes its state from the GUI event
    /// being handled and sees nothing pressed outside that pass.
    /// </summary>
    sealed class GuiReader : Component
    {
        public readonly EditorMouseInput Mouse = new();
        public readonly List<string> Seen = new();

        protected override void OnGui()
        {
            Mouse.Update();
            // Passes without a press, release or drag are left out, so Seen lists just the events
            // the test caused.
            if (Mouse.isLeftDown || Mouse.isLeftUp || Mouse.isDragging)
                Seen.Add($"{(Mouse.isLeftDown ? "down" : Mouse.isLeftUp ? "up" : "drag")} {Mouse.isLeft} {Mouse.isRight}");
        }
    }

    [Fact]
    public void EditorMouseInputReadsTheGuiEventAndRightStaysOffUntilSet()
    {
        var reader = new SceneObject("Gui").AddComponent<GuiReader>();
        Host.Input.Press(new Vector2(100f, 100f));
        Host.RunFrame(Dt);
        Host.Input.MoveMouse(120f, 100f);
        Host.RunFrame(Dt);
        Host.Input.Release();
        Host.RunFrame(Dt);
        Assert.Equal(new[] { "down True False", "drag True False", "up False False" }, reader.Seen);

        // Outside the GUI pass nothing is pressed; only the setter reaches the right button's bit.
        var mouse = new EditorMouseInput();
        Assert.False(mouse.isLeftDown);
        Assert.Equal(Vector2.Zero, mouse.position);
        mouse.button = 2;
        Assert.True(mouse.isRight);
        Assert.False(mouse.isLeft);
    }
}

public class WorldTemplateTests : WorldFixture
{
    [Fact]
    public void ATemplateCarriesTheRouteTheFlyingCameraAndATurningCamera()
    {
        const string json = """
            {
              "format": "cf-template/1",
              "root": {
                "name": "DemoCorner",
                "children": [
                  { "name": "Route", "transform": { "position": [0, 0, 20] },
                    "components": [ { "type": "WaypointCam", "fields": { "draw": false } } ],
                    "children": [ { "name": "P1", "transform": { "position": [20, 0, 0] } } ] },
                  { "name": "Flyer", "components": [ { "type": "FlyCam", "fields": { "moveSpeed": 20, "magnitudeMax": 8 } } ] },
                  { "name": "Turner", "components": [ { "type": "CamRotator", "fields": { "isActive": true, "speed": 30 } } ] },
                  { "name": "Hall", "components": [ { "type": "NavClick", "fields": { "clickID": 5 } },
                    { "type": "GameObjectAttr", "fields": { "Attr": "hall" } } ] }
                ]
              }
            }
            """;
        // Creating the copy already fills the static route, so the names can be checked before a
        // frame has run.
        var copy = Engine.Templates.ObjectTemplate.Parse(json, "DemoCorner", null)!.Instantiate()!;
        Assert.Equal(new[] { "Route", "P1" }, WaypointCam.waypoints.Select(t => t.SceneObject.Name));
        var fly = copy.Transform.Find("Flyer")!.SceneObject.GetComponent<FlyCam>()!;
        Assert.Equal(20f, fly.moveSpeed);
        Host.RunFrames(120, Dt);
        // Index 1 means that the camera came near Route, 20 units from its start, and went on to
        // P1.
        Assert.Equal(1, fly.currentWaypoint);
        Assert.True(copy.Transform.Find("Turner")!.EulerAngles.Y > 50f);
        Assert.Equal(5, copy.Transform.Find("Hall")!.SceneObject.GetComponent<NavClick>()!.clickID);
        Assert.Equal("hall", copy.Transform.Find("Hall")!.SceneObject.GetComponent<GameObjectAttr>()!.Attr);
        WaypointCam.waypoints = Array.Empty<Transform>();
    }
}
