/*
 * Runs a small button-like state machine in a headless host and checks which state it is in and
 * how far its clip has played. The constructor builds the controller anew for each test, as xUnit
 * makes one instance per test. A test sets a parameter, runs frames so that the animator can act
 * on it, then reads the state name, normalised time or playback time. Entering a state uses up a
 * frame without advancing the new clip, and the expected times rest on that.
 */
using Engine;
using Engine.Animation;
using Xunit;

namespace Engine.Tests.Animation;

public class StateAnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();
    private readonly StateAnimator _animator;

    public StateAnimatorTests()
    {
        var so = new SceneObject("button");
        _animator = so.AddComponent<StateAnimator>();
        var idle = new Clip("idle", 1f);
        var down = new Clip("down", 0.5f);
        down.AddCurve("", ClipProperty.ScaleX, Curve.Flat((0f, 1f), (0.5f, 0.9f)));
        var pop = new Clip("pop", 1f);
        // Pop plays at speed 2, so its one-second clip lasts 0.5 s of frame time; its exit time of
        // 1 means the end of the clip.
        _animator.Controller = new AnimatorController()
            .AddParameter("ButtonDown", AnimatorParameterType.Bool)
            .AddParameter("Pop", AnimatorParameterType.Trigger)
            .AddState("Normal", idle)
            .AddState("Pressed", down, loop: false)
            .AddState("Pop", pop, speed: 2f, loop: false)
            .AddTransition("Normal", "Pressed", conditions: new AnimatorCondition("ButtonDown", AnimatorConditionMode.If))
            .AddTransition("Pressed", "Normal", conditions: new AnimatorCondition("ButtonDown", AnimatorConditionMode.IfNot))
            .AddTransition("", "Pop", conditions: new AnimatorCondition("Pop", AnimatorConditionMode.If))
            .AddTransition("Pop", "Normal", hasExitTime: true, exitTime: 1f);
    }

    public void Dispose() => _host.Dispose();

    private string State => _animator.GetCurrentStateInfo(0).Name;

    [Fact]
    public void Bool_parameters_move_between_states()
    {
        _host.RunFrame(0.1f);
        Assert.Equal("Normal", State);
        _animator.SetBool("ButtonDown", true);
        _host.RunFrame(0.1f);
        Assert.Equal("Pressed", State);
        // One second of frames overruns the 0.5 s clip, which does not loop, so the scale stays at
        // its last key, 0.9.
        _host.RunFrames(10, 0.1f);
        Assert.Equal(0.9f, _animator.Transform.LocalScale.X, 4);
        var info = _animator.GetCurrentStateInfo(0);
        Assert.Equal((0.5f, false), (info.Length, info.Loop));
        _animator.SetBool("ButtonDown", false);
        _host.RunFrame(0.1f);
        Assert.Equal("Normal", State);
    }

    [Fact]
    public void Triggers_fire_one_transition_and_exit_time_returns()
    {
        _animator.SetTrigger("Pop");
        _host.RunFrame(0.1f);
        Assert.Equal("Pop", State);
        // Taking the transition uses the trigger up, so Pop cannot be entered again from the same
        // set.
        Assert.False(_animator.GetBool("Pop"));
        _host.RunFrames(4, 0.1f);
        Assert.Equal("Pop", State);
        // Four frames after the entering one give 4 * 0.1 * 2 = 0.8 of the one-second clip.
        Assert.Equal(0.8f, _animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        _host.RunFrames(2, 0.1f);
        Assert.Equal("Normal", State);
    }

    [Fact]
    public void Unscaled_animators_run_at_time_scale_zero_and_normal_ones_wait()
    {
        Engine.Time.TimeScale = 0f;
        _animator.SetTrigger("Pop");
        _host.RunFrame(0.1f);
        _host.RunFrame(0.1f);
        Assert.Equal(0f, _animator.PlaybackTime);
        _animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        _host.RunFrame(0.1f);
        Assert.Equal("Pop", State);
        _host.RunFrame(0.1f);
        // The trigger waited while time stood still. The first unscaled frame entered Pop at 0 and
        // the second added 0.1 * 2.
        Assert.Equal(0.2f, _animator.PlaybackTime, 4);
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_normalised_time_and_disabled_animators_hold()
    {
        // The bool has to be true first, or the transition back to Normal would leave Pressed once
        // frames run again.
        _animator.SetBool("ButtonDown", true);
        _animator.Play("Pressed", 0, 0.5f);
        Assert.Equal(("Pressed", 0.5f), (State, _animator.GetCurrentStateInfo(0).NormalizedTime));
        _animator.Enabled = false;
        _animator.Speed = 1f;
        _host.RunFrames(3, 0.1f);
        // Half of the 0.5 s clip is 0.25 s, unchanged by the three disabled frames.
        Assert.Equal(0.25f, _animator.PlaybackTime, 4);
        _animator.Enabled = true;
        _animator.Speed = 0.5f;
        _host.RunFrame(0.1f);
        // The animator's own speed scales the step: 0.25 + 0.1 * 0.5 = 0.3.
        Assert.Equal(0.3f, _animator.PlaybackTime, 4);
    }
}
