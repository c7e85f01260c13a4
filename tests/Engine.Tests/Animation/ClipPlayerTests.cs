/*
 * Tests ClipPlayer on a headless host: when clip events fire, how wrap modes pose and end, and how
 * playing, cross-fading, sampling and copying treat a clip's state. Each test gets a fresh model
 * with a child named "arm" for curves to move, a ClipEventRecorder that notes the frame of each
 * event, and a player. Time moves only when a test runs frames with a chosen delta, so expected
 * frame numbers can be worked out by hand. Most deltas are binary fractions such as 0.125, so
 * event times are hit exactly.
 */
using Engine;
using Engine.Animation;
using Xunit;

namespace Engine.Tests.Animation;

public class ClipPlayerTests : IDisposable
{
    /// <summary>
    /// Declared first because field initialisers run in order, and the host has to exist before the
    /// model is created.
    /// </summary>
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();
    private readonly List<LogEntry> _logs = new();
    private readonly SceneObject _model = new("model");
    private readonly ClipEventRecorder _events;
    private readonly ClipPlayer _player;

    public ClipPlayerTests()
    {
        Log.MainThreadMessage += _logs.Add;
        // Long test frames must not be cut to the usual frame-delta cap.
        Engine.Time.MaxFrameDelta = 3f;
        var arm = new SceneObject("arm", _model.Transform);
        _ = arm;
        _events = _model.AddComponent<ClipEventRecorder>();
        _player = _model.AddComponent<ClipPlayer>();
        // Leaves starting to the tests, so no clip runs before an explicit Play.
        _player.PlayOnStart = false;
    }

    public void Dispose()
    {
        // Removes the handler although this is a new delegate, since delegates with the same
        // target and method compare equal.
        Log.MainThreadMessage -= _logs.Add;
        _host.Dispose();
    }

    /// <summary>
    /// Has an event at the start, middle and end, each named by its time, and moves the arm's x
    /// from 0 to 10 with flat tangents, so the motion eases in and out.
    /// </summary>
    private static Clip OneSecond(string name = "act")
    {
        var clip = new Clip(name, 1f);
        clip.AddEvent(0f, "Hit", "0");
        clip.AddEvent(0.5f, "Hit", "0.5");
        clip.AddEvent(1f, "Hit", "1.0");
        clip.AddCurve("arm", ClipProperty.PositionX, Curve.Flat((0f, 0f), (1f, 10f)));
        return clip;
    }

    /// <summary>
    /// Adds the clip, sets up its state, plays it and runs the frames. The result is the recorder's
    /// own list, in firing order.
    /// </summary>
    private List<string> Run(WrapMode wrap, float scale, float speed, float dt, int frames, Action<ClipPlayer>? afterPlay = null)
    {
        _player.AddClip(OneSecond());
        var state = _player["act"]!;
        state.WrapMode = wrap;
        state.Speed = speed;
        Engine.Time.TimeScale = scale;
        // Taken before Play, so the first frame run afterwards is recorded as frame 1.
        _events.StartFrame = Engine.Time.FrameCount;
        _player.Play("act");
        afterPlay?.Invoke(_player);
        _host.RunFrames(frames, dt);
        return _events.Calls;
    }

    /// <summary>
    /// With a delta of 0.125 the middle is reached on frame 4 and the end on frame 8; scale 0.5
    /// doubles both. On frame 8 a loop fires the end and then the next pass's start, while a
    /// ping-pong fires the turning point once. A single 2.5 s frame covers two full passes and half
    /// of a third: 3 + 3 + 2 = 8 events. At speed 0 even the event at time 0 stays silent.
    /// </summary>
    public static TheoryData<string, WrapMode, float, float, float, int, string[]> EventCases => new()
    {
        { "once at scale 1", WrapMode.Once, 1f, 1f, 0.125f, 12, new[] { "1:0", "4:0.5", "8:1.0" } },
        { "once at scale 0.5", WrapMode.Once, 0.5f, 1f, 0.125f, 20, new[] { "1:0", "8:0.5", "16:1.0" } },
        { "speed 0", WrapMode.Loop, 1f, 0f, 0.125f, 20, Array.Empty<string>() },
        { "loop, again every pass", WrapMode.Loop, 1f, 1f, 0.125f, 16, new[] { "1:0", "4:0.5", "8:1.0", "8:0", "12:0.5", "16:1.0", "16:0" } },
        { "ping-pong, back through the middle", WrapMode.PingPong, 1f, 1f, 0.125f, 20, new[] { "1:0", "4:0.5", "8:1.0", "12:0.5", "16:0", "20:0.5" } },
        { "a 2.5 s frame fires all, in order", WrapMode.Loop, 1f, 1f, 2.5f, 1, new[] { "1:0", "1:0.5", "1:1.0", "1:0", "1:0.5", "1:1.0", "1:0", "1:0.5" } },
        { "clamp forever fires the end once", WrapMode.ClampForever, 1f, 1f, 0.25f, 8, new[] { "1:0", "2:0.5", "4:1.0" } },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void Events_fire_when_the_state_passes_them(string name, WrapMode wrap, float scale, float speed, float dt, int frames, string[] expected)
    {
        _ = name;
        Assert.Equal(expected, Run(wrap, scale, speed, dt, frames));
    }

    [Fact]
    public void No_events_from_sample_or_a_stopped_state()
    {
        _player.AddClip(OneSecond());
        var state = _player["act"]!;
        // Covers three silent cases: posing by Sample, running frames while nothing plays, and a
        // Play undone by Stop before any frame has run.
        state.NormalizedTime = 0.5f;
        _player.Sample();
        _host.RunFrames(3, 0.25f);
        _player.Play("act");
        _player.Stop();
        _host.RunFrames(3, 0.25f);
        Assert.Empty(_events.Calls);
    }

    [Fact]
    public void An_enabled_state_at_a_written_time_poses_on_sample_without_events()
    {
        _player.AddClip(OneSecond());
        var state = _player["act"]!;
        state.Enabled = true;
        // At speed 0 an enabled state keeps its written time, so the frames run below must leave
        // it at 0.25 and pass no event.
        state.Speed = 0f;
        state.NormalizedTime = 0.25f;
        _player.Sample();
        // Flat tangents: 10 × (3s² − 2s³) at s = 0.25.
        Assert.Equal(1.5625f, _model.Transform.Find("arm")!.LocalPosition.X, 3);
        _host.RunFrames(3, 0.25f);
        state.Enabled = false;
        Assert.Equal(0.25f, state.NormalizedTime, 4);
        Assert.Empty(_events.Calls);
    }

    [Fact]
    public void A_handler_stopping_its_own_state_drops_the_rest_of_that_frames_events()
    {
        // The recorder adds the call before invoking OnHit, so "0.5" itself is still listed. Of
        // the eight events the 2.5 s frame would fire, the other six are dropped, and the second
        // frame adds none.
        _events.OnHit = arg =>
        {
            if (arg == "0.5") _player.Stop("act");
        };
        var calls = Run(WrapMode.Loop, 1f, 1f, 2.5f, 2);
        Assert.Equal(new[] { "1:0", "1:0.5" }, calls);
        Assert.False(_player.IsPlaying);
    }

    /// <summary>
    /// The curve is x = 10 * time. After 1.25 s a loop is at 0.25 and gives 2.5, while a ping-pong
    /// is on its way back at 0.75 and gives 7.5. Default ends like Once and leaves the arm at its
    /// last pose, whereas ClampForever holds the same pose but still counts as playing.
    /// </summary>
    public static TheoryData<WrapMode, float, float, bool> WrapCases => new()
    {
        // wrap, seconds run, arm x after, still playing
        { WrapMode.Default, 1.5f, 10f, false },
        { WrapMode.Once, 0.5f, 5f, true },
        { WrapMode.Loop, 1.25f, 2.5f, true },
        { WrapMode.PingPong, 1.25f, 7.5f, true },
        { WrapMode.ClampForever, 3f, 10f, true },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Wrap_modes_pose_and_end(WrapMode wrap, float seconds, float x, bool playing)
    {
        var clip = new Clip("move", 1f, wrap);
        // Both tangents equal the slope of 10 per second, which makes the curve a straight line,
        // unlike the eased one in OneSecond.
        clip.AddCurve("arm", ClipProperty.PositionX, new Curve(new CurveKey(0f, 0f, 10f, 10f), new CurveKey(1f, 10f, 10f, 10f)));
        _player.AddClip(clip);
        _player.Play("move");
        _host.RunFrames((int)(seconds / 0.25f), 0.25f);
        Assert.Equal(x, _model.Transform.Find("arm")!.LocalPosition.X, 3);
        Assert.Equal(playing, _player.IsPlaying);
        Assert.Equal(playing, _player.IsPlayingClip("move"));
    }

    [Fact]
    public void Play_stops_the_others_and_does_not_rewind_a_playing_state()
    {
        _player.AddClip(new Clip("stand", 2f, WrapMode.Loop));
        _player.AddClip(new Clip("run", 2f, WrapMode.Loop));
        Assert.Equal(new[] { "stand", "run" }, _player.States.Select(s => s.Name));
        _player.Play("stand");
        _host.RunFrames(2, 0.25f);
        Assert.True(_player.Play("stand"));
        // Two frames of 0.25 s; the second Play returned true but kept this time.
        Assert.Equal(0.5f, _player["stand"]!.Time, 4);
        _player.Play("run");
        Assert.False(_player.IsPlayingClip("stand"));
        // Being stopped by another clip's Play rewinds a state, so it would start from 0 next
        // time.
        Assert.Equal(0f, _player["stand"]!.Time);
        // An unknown name returns false and leaves the clip that is playing alone.
        Assert.False(_player.Play("missing"));
        Assert.True(_player.IsPlayingClip("run"));
        Assert.Null(_player["missing"]);
    }

    [Fact]
    public void Cross_fade_moves_weights_linearly_and_stops_the_faded_state()
    {
        // Both clips hold the arm at a constant height, 0 and 10, so the height measured below
        // depends on the weights alone.
        var a = new Clip("a", 1f, WrapMode.Loop);
        a.AddCurve("arm", ClipProperty.PositionY, Curve.Flat((0f, 0f), (1f, 0f)));
        var b = new Clip("b", 1f, WrapMode.Loop);
        b.AddCurve("arm", ClipProperty.PositionY, Curve.Flat((0f, 10f), (1f, 10f)));
        _player.AddClip(a);
        _player.AddClip(b);
        _player.Play("a");
        _host.RunFrame(0.1f);
        _player.CrossFade("b", 0.3f);
        var seen = new List<(float A, float B, float Y)>();
        for (int i = 0; i < 4; i++)
        {
            _host.RunFrame(0.1f);
            seen.Add((_player["a"]!.Weight, _player["b"]!.Weight, _model.Transform.Find("arm")!.LocalPosition.Y));
        }
        // A fade of 0.3 s in steps of 0.1 s shifts a third of the weight per frame, so after the
        // first the height is 0 * 2/3 + 10 * 1/3. The fourth entry checks that the weights stay
        // put once the fade is over.
        var expected = new[] { (2f / 3f, 1f / 3f, 10f / 3f), (1f / 3f, 2f / 3f, 20f / 3f), (0f, 1f, 10f), (0f, 1f, 10f) };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].Item1, seen[i].A, 3);
            Assert.Equal(expected[i].Item2, seen[i].B, 3);
            Assert.Equal(expected[i].Item3, seen[i].Y, 3);
        }
        Assert.False(_player.IsPlayingClip("a"));
    }

    [Fact]
    public void Curves_drive_rotation_scale_and_the_active_flag()
    {
        var clip = new Clip("pose", 1f);
        // A turn about y has zero x and z parts, so curves for y and w are enough; the arm's
        // untouched rotation supplies the other two.
        var q = Quaternion.Euler(0f, 90f, 0f);
        clip.AddCurve("arm", ClipProperty.RotationY, Curve.Flat((0f, q.Y)));
        clip.AddCurve("arm", ClipProperty.RotationW, Curve.Flat((0f, q.W)));
        clip.AddCurve("arm", ClipProperty.ScaleZ, Curve.Flat((0f, -2f)));
        clip.AddCurve("arm", ClipProperty.Active, Curve.Flat((0f, 0f)));
        _player.AddClip(clip);
        _player["pose"]!.Time = 0.5f;
        _player.Play("pose");
        // Applies the pose at once, without running a frame.
        _player.Sample();
        var arm = _model.Transform.Find("arm")!;
        Assert.True(arm.LocalRotation == q);
        Assert.Equal(-2f, arm.LocalScale.Z);
        Assert.False(arm.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Bad_bindings_and_events_warn_once_and_contain_failures()
    {
        var clip = new Clip("bad", 0.5f, WrapMode.Loop);
        // Two curves share the missing path and two players share the clip, yet only one warning
        // may name it.
        clip.AddCurve("no/such/bone", ClipProperty.PositionX, Curve.Flat((0f, 1f)));
        clip.AddCurve("no/such/bone", ClipProperty.PositionY, Curve.Flat((0f, 1f)));
        clip.AddEvent(0.25f, "Nobody");
        clip.AddEvent(0.25f, "Boom");
        // Comes after the throwing "Boom" within the same pass, so its being recorded shows that
        // the exception did not stop later events.
        clip.AddEvent(0.3f, "Hit", "after");
        _player.AddClip(clip);
        _player.Play("bad");
        // A second model with the same clip adds no further warnings.
        var twin = new SceneObject("twin").AddComponent<ClipPlayer>();
        twin.PlayOnStart = false;
        twin.AddClip(clip);
        twin.Play("bad");
        _host.RunFrames(8, 0.125f);
        Assert.Single(_logs, l => l.Text.Contains("'no/such/bone'"));
        Assert.Single(_logs, l => l.Text.Contains("'Nobody'"));
        Assert.Contains(_logs, l => l.Text.Contains("handler failed"));
        // Eight frames of 0.125 s make 1 s, two passes of the 0.5 s clip, so "Hit" fires twice.
        // The twin has no recorder and adds nothing.
        Assert.Equal(2, _events.Calls.Count);
    }

    [Fact]
    public void A_zero_length_clip_samples_at_zero_and_ends()
    {
        // Looping is asked for on purpose: with no length there is nothing to repeat, so the state
        // fires its event once, applies its pose and ends.
        var clip = new Clip("blink", 0f, WrapMode.Loop);
        clip.AddEvent(0f, "Hit", "0");
        clip.AddCurve("arm", ClipProperty.PositionZ, Curve.Flat((0f, 3f)));
        _player.AddClip(clip);
        _events.StartFrame = Engine.Time.FrameCount;
        _player.Play("blink");
        _host.RunFrames(3);
        Assert.Equal(new[] { "1:0" }, _events.Calls);
        Assert.False(_player.IsPlaying);
        Assert.Equal(3f, _model.Transform.Find("arm")!.LocalPosition.Z);
    }

    [Fact]
    public void Role_models_copied_from_a_template_get_their_own_states()
    {
        _player.AddClip(OneSecond());
        // The clip is added before copying, so the copy can play "act" by name, and starting it
        // there must leave the source's state stopped.
        var copy = EngineObject.Instantiate(_model);
        var other = copy.GetComponent<ClipPlayer>()!;
        other.Play("act");
        Assert.True(other.IsPlayingClip("act"));
        Assert.False(_player.IsPlayingClip("act"));
    }
}
