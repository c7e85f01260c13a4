/*
 * Drives synthetic pointer input through whole frames and compares the collider messages that
 * arrive with an expected text trace. The fixture builds a top-down camera, a ground, a figure and
 * a UI panel; each scripted step is applied to the input and followed by one frame. Recorder
 * components on the ground and figure append to one static list, which Run clears first and joins
 * with spaces at the end. Pointer state is not reset by Run, so a press in one call can be
 * continued in the next.
 */
using Engine;
using Engine.Tests.UIEvents;
using Engine.UI;
using Xunit;

namespace Engine.Tests.PhysicsQueries;

public sealed class MessageRecorder : Component
{
    /// <summary>
    /// Shared by all recorders so that the order of messages across objects is kept; it outlives a
    /// test and must be cleared before use.
    /// </summary>
    public static readonly List<string> Trace = new();

    [Message]
    public void OnColliderPress(RaycastHit hit) => Trace.Add($"{Name}.press({hit.Point.X:F1},{hit.Point.Z:F1})");

    [Message]
    public void OnColliderDrag() => Trace.Add($"{Name}.drag");

    [Message]
    public void OnColliderRelease() => Trace.Add($"{Name}.release");
}

public class ColliderMessageTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public ColliderMessageTests()
    {
        MessageRecorder.Trace.Clear();
        // A camera straight above looking down: pixel (640, 360) sees (0, 0, 0), 0.01 units a pixel.
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.6f;
        var ground = new SceneObject("Ground") { Layer = 10 };
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(20, 0.1f, 20);
        ground.AddComponent<MessageRecorder>();
        var figure = new SceneObject("Figure") { Layer = 8 };
        figure.Transform.Position = new Vector3(2, 0.5f, 0);
        figure.AddComponent<BoxCollider>();
        figure.AddComponent<MessageRecorder>();
        // A second recorder on the same object would write the same name, so a message reaching it
        // would show as a doubled entry.
        var disabled = figure.AddComponent<MessageRecorder>();
        disabled.Enabled = false;
        // A UI panel over the left of the screen.
        UiFixture.Graphic("Panel", _ui.Canvas, 0, 0, 200, 720);
    }

    public void Dispose() => _ui.Dispose();

    private string Run(params Action<SyntheticInput>[] steps)
    {
        MessageRecorder.Trace.Clear();
        foreach (var step in steps)
        {
            // One frame follows each step, so a press and its release are seen in separate frames.
            step(_ui.Input);
            _ui.Host.RunFrame();
        }
        return string.Join(" ", MessageRecorder.Trace);
    }

    /// <summary>
    /// World x is (pixel x - 640) × 0.01 and world z is (pixel y - 360) × 0.01, so 500,460 gives
    /// -1.4,1.0. The move to 900 is x = 2.6, past the figure's edge at 2.5, yet the drag and
    /// release still go to the pressed object.
    /// </summary>
    public static TheoryData<string, string> Table => new()
    {
        // a press on the figure (x = 2 is pixel 840), a drag, a frame without movement, the release elsewhere;
        // the figure's disabled recorder hears nothing
        { "down 840,360; move 900,360; move 900,360; up 100,100", "Figure.press(2.0,0.0) Figure.drag Figure.release" },
        // a tap on the ground
        { "down 500,460; up 500,460", "Ground.press(-1.4,1.0) Ground.release" },
        // the UI has the pointer first: nothing reaches a collider under the panel
        { "down 100,360; move 840,360; up 840,360", "" },
        // the corner of the screen still sees the ground
        { "down 1279,719; up 1279,719", "Ground.press(6.4,3.6) Ground.release" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Press_drag_and_release_reach_the_object_under_the_pointer(string script, string expected)
    {
        // Each step is a verb and a pixel, "down 840,360"; any verb other than down and move
        // becomes a release.
        var steps = script.Split(';', StringSplitOptions.TrimEntries).Select<string, Action<SyntheticInput>>(s =>
        {
            var parts = s.Split(' ');
            var xy = parts[1].Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            var p = new Vector2(xy[0], xy[1]);
            return parts[0] switch
            {
                "down" => i => i.Press(p),
                "move" => i => i.MoveMouse(p),
                _ => i => i.Release(p),
            };
        }).ToArray();
        Assert.Equal(expected, Run(steps));
    }

    [Fact]
    public void A_press_an_overlay_takes_reaches_no_collider()
    {
        // Takes presses right of x = 800, so the one at 840 is swallowed while the one at 500
        // reaches the ground.
        Func<Vector2, bool> overlay = p => p.X > 800;
        EventSystem.AddPressConsumer(overlay);
        try
        {
            Assert.Equal("", Run(i => i.Press(new Vector2(840, 360)), i => i.Release(new Vector2(840, 360))));
            Assert.Equal("Ground.press(-1.4,1.0) Ground.release", Run(i => i.Press(new Vector2(500, 460)), i => i.Release(new Vector2(500, 460))));
        }
        finally
        {
            // Runs even when an assert throws, and needs the same delegate instance that was
            // added.
            EventSystem.RemovePressConsumer(overlay);
        }
    }

    [Fact]
    public void No_main_camera_or_a_destroyed_target_is_quiet()
    {
        // No release follows, so the figure is still the pressed object when it is destroyed on
        // the next line.
        Assert.Equal("Figure.press(2.0,0.0)", Run(i => i.Press(new Vector2(840, 360))));
        EngineObject.DestroyImmediate(SceneObject.Find("Figure"));
        Assert.Equal("", Run(i => i.MoveMouse(new Vector2(900, 300)), i => i.Release(new Vector2(900, 300))));
        Camera.Main!.SceneObject.SetActive(false);
        Assert.Equal("", Run(i => i.Press(new Vector2(500, 460)), i => i.Release(new Vector2(500, 460))));
    }
}
