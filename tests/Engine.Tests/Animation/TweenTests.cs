/*
 * Drives tweens through a headless host and checks the values they write after a known amount of
 * frame time. A test makes its tweens through Tweens, runs frames of fixed length, then reads the
 * transform, label or group they act on. Expected numbers follow from elapsed time over duration,
 * mostly with a linear ease so that they can be worked out by hand. Callbacks raise counters or
 * flags, which show whether a completion ran, and how often.
 */
using Engine;
using Engine.Animation;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Animation;

public class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with its own host that has
    /// already run a frame.
    /// </summary>
    public TweenTests() => _host.RunFrame(0.1f);

    public void Dispose() => _host.Dispose();

    private static Transform NewTransform(string name = "t") => new SceneObject(name).Transform;

    /// <summary>
    /// Creates a tween from inside a component update, which a test body cannot do because it runs
    /// between frames. Made doubles as the guard that keeps Make from being called again in later
    /// frames.
    /// </summary>
    private sealed class Spawner : Component
    {
        public Tween? Made;
        public Func<Tween>? Make;

        protected override void OnUpdate()
        {
            if (Make is not null && Made is null)
            {
                Made = Make();
            }
        }
    }

    [Fact]
    public void PauseAllMidwayHoldsEveryTweenAndPlayAllResumes()
    {
        var t = NewTransform();
        var text = new SceneObject("label").AddComponent<Text>();
        var group = new SceneObject("panel").AddComponent<CanvasGroup>();
        int done = 0;
        Tweens.LocalMoveY(t, 100f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Tweens.Fade(text, 0f, 1f).SetEase(Ease.Linear);
        var seq = Tweens.Sequence();
        // The two fades share one second: alpha goes from 1 to 0.5 in the first half and from 0.5
        // to 0 in the second.
        seq.Append(Tweens.Fade(group, 0.5f, 0.5f).SetEase(Ease.Linear)).Append(Tweens.Fade(group, 0f, 0.5f).SetEase(Ease.Linear));

        _host.RunFrames(5, 0.1f);
        Assert.Equal(50f, t.LocalPosition.Y, 3);
        Assert.Equal(0.5f, text.Color.A, 3);
        Assert.Equal(0.5f, group.Alpha, 3);

        Tweens.PauseAll();
        // These 0.4 s must not count. Were they added to the clock, y would stand at 90 instead of
        // 50.
        _host.RunFrames(4, 0.1f);
        Assert.Equal(50f, t.LocalPosition.Y, 3);
        Assert.Equal(0.5f, text.Color.A, 3);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0, done);

        Tweens.PlayAll();
        // Play resumes at 0.5 s, so three frames reach 0.8 s: y is 80, and the second fade is 0.3
        // / 0.5 done, giving 0.5 - 0.3 = 0.2.
        _host.RunFrames(3, 0.1f);
        Assert.Equal(80f, t.LocalPosition.Y, 3);
        Assert.Equal(0.2f, group.Alpha, 3);
        _host.RunFrames(10, 0.1f);
        Assert.Equal(100f, t.LocalPosition.Y, 3);
        Assert.Equal(0f, text.Color.A, 3);
        // Fading a label changes its alpha and leaves the colour channels alone.
        Assert.Equal(1f, text.Color.R);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.Equal(1, done);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void UnscaledTweensRunAtTimeScaleZeroAndScaledOnesWait()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        bool aDone = false, bDone = false;
        Tweens.Scale(a, 2f, 0.5f).SetUnscaled().OnComplete(() => aDone = true);
        Tweens.Scale(b, 2f, 0.5f).OnComplete(() => bDone = true);
        // The time scale drops after both tweens exist, so it has to be applied as frames run and
        // not when a tween is made.
        Engine.Time.TimeScale = 0f;
        _host.RunFrames(10, 0.1f);
        Assert.True(aDone);
        Assert.Equal(new Vector3(2f, 2f, 2f), a.LocalScale);
        Assert.False(bDone);
        Assert.Equal(Vector3.One, b.LocalScale);
        Engine.Time.TimeScale = 1f;
        // Five frames are just the 0.5 s that b needs, so it finishes only if its whole duration
        // is still ahead of it and no step is lost.
        _host.RunFrames(5, 0.1f);
        Assert.True(bDone);
    }

    [Fact]
    public void CompletionRunsOnceAndKilledTweensCallNothing()
    {
        var t = NewTransform();
        int completed = 0, killed = 0, inner = 0;
        var once = Tweens.LocalMove(t, new Vector3(1f, 2f, 3f), 0.2f);
        once.OnComplete(() =>
        {
            completed++;
            once.Kill(); // killing a finished tween from its own completion changes nothing
        });
        var victim = Tweens.Scale(NewTransform("v"), 3f, 1f).OnComplete(() => killed++);
        var seq = Tweens.Sequence();
        // The child has a completion of its own, to show that killing the sequence silences its
        // steps as well.
        seq.Append(Tweens.Scale(NewTransform("s"), 2f, 0.2f).OnComplete(() => inner++));
        seq.OnComplete(() => killed++);

        // One frame of 0.1 s leaves the victim and the sequence part way, while the 0.2 s move
        // needs one frame more and is left to finish.
        _host.RunFrames(1, 0.1f);
        victim.Kill();
        seq.Kill();
        // The scale at the moment of the kill is kept, to be compared after two more seconds of
        // frames. Target is reached through Tweener, hence the type test.
        var frozen = victim is Tweener tw ? ((Transform)tw.Target!).LocalScale : default;
        _host.RunFrames(20, 0.1f);

        Assert.Equal(1, completed);
        Assert.Equal(new Vector3(1f, 2f, 3f), t.LocalPosition);
        Assert.Equal(0, killed);
        Assert.Equal(0, inner);
        Assert.Equal(frozen, ((Transform)((Tweener)victim).Target!).LocalScale);
        // Killed and complete are separate end states: a tween stopped early reports the first and
        // not the second.
        Assert.True(victim.IsKilled);
        Assert.False(victim.IsComplete);
    }

    [Fact]
    public void KillAllSilencesEveryTween()
    {
        int calls = 0;
        for (int i = 0; i < 3; i++)
        {
            Tweens.Scale(NewTransform(), 2f, 0.1f).OnComplete(() => calls++);
        }
        // No frame has run since the tweens were made, so they are killed before their first step.
        Tweens.KillAll();
        _host.RunFrames(5, 0.1f);
        Assert.Equal(0, calls);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(170f, -170f, 180f)]   // across 180: 20 degrees, not 340
    [InlineData(10f, 350f, 0f)]       // across 0
    [InlineData(0f, 90f, 45f)]
    public void LocalRotationTakesTheShortestWay(float from, float to, float halfway)
    {
        var t = NewTransform();
        t.LocalEulerAngles = new Vector3(0f, from, 0f);
        // For 170 to -170 the short way is 20 degrees through 180; blending the plain numbers
        // would pass through 0 instead.
        Tweens.LocalRotate(t, new Vector3(0f, to, 0f), 1f).SetEase(Ease.Linear);
        _host.RunFrames(5, 0.1f);
        // Compares orientations by the angle between them, since one rotation can be written with
        // different Euler angles, such as -170 and 190.
        Assert.InRange(Quaternion.Angle(t.LocalRotation, Quaternion.Euler(0f, halfway, 0f)), 0f, 0.1f);
        _host.RunFrames(6, 0.1f);
        Assert.InRange(Quaternion.Angle(t.LocalRotation, Quaternion.Euler(0f, to, 0f)), 0f, 0.1f);
    }

    [Fact]
    public void DefaultEaseIsQuadraticOut()
    {
        var t = NewTransform();
        var tween = Tweens.LocalMoveY(t, 100f, 1f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        _host.RunFrames(5, 0.1f);
        // Quadratic out at half time is 1 - (1 - 0.5)^2 = 0.75, so y is 75 where a linear ease
        // would give 50.
        Assert.Equal(75f, t.LocalPosition.Y, 3);
    }

    [Fact]
    public void DelayedStepsTakeTheirStartWhenTheyBegin()
    {
        // Scale to 1.4 over 0.04 after 0.03, then back to 1 over 0.06 after 0.07: the second starts from 1.4.
        var t = NewTransform();
        Tweens.Scale(t, 1.4f, 0.04f).SetDelay(0.03f).SetEase(Ease.Linear);
        Tweens.Scale(t, 1f, 0.06f).SetDelay(0.07f).SetEase(Ease.Linear);
        // At 0.03 s the first delay has just run out and the scale is still 1. At 0.05 s the tween
        // is 0.02 / 0.04 done, giving 1.2.
        _host.RunFrames(3, 0.01f);
        Assert.Equal(1f, t.LocalScale.X, 4);
        _host.RunFrames(2, 0.01f);
        Assert.Equal(1.2f, t.LocalScale.X, 4);
        _host.RunFrames(2, 0.01f);
        Assert.Equal(1.4f, t.LocalScale.X, 4);
        // At 0.10 s the second tween is 0.03 / 0.06 done, and halfway from 1.4 to 1 is 1.2. Had it
        // taken its start value when it was made, it would go from 1 to 1 and show no movement.
        _host.RunFrames(3, 0.01f);
        Assert.Equal(1.2f, t.LocalScale.X, 4);
        _host.RunFrames(5, 0.01f);
        Assert.Equal(1f, t.LocalScale.X, 4);
    }

    [Fact]
    public void SequencePlaysAppendedStepsOneAfterTheOther()
    {
        var t = NewTransform();
        var order = new List<string>();
        var seq = Tweens.Sequence();
        seq.Append(Tweens.Scale(t, 1.5f, 0.1f).SetEase(Ease.Linear).OnComplete(() => order.Add("up")))
           .Append(Tweens.Scale(t, 1f, 0.2f).SetEase(Ease.Linear).OnComplete(() => order.Add("down")))
           .Insert(0f, Tweens.LocalMoveY(t, 10f, 0.3f).SetEase(Ease.Linear));
        seq.OnComplete(() => order.Add("end"));
        // The appended steps add up to 0.1 + 0.2; the inserted move runs beside them from 0 and
        // also ends at 0.3, so it adds nothing.
        Assert.Equal(0.3f, seq.Duration, 4);

        _host.RunFrames(1, 0.05f);
        Assert.Equal(1.25f, t.LocalScale.X, 4);
        // At 0.2 s the second step is half done, from 1.5 back towards 1, and the move has covered
        // 0.2 / 0.3 of 10.
        _host.RunFrames(3, 0.05f);
        Assert.Equal(1.25f, t.LocalScale.X, 4);
        Assert.Equal(new[] { "up" }, order);
        Assert.Equal(20f / 3f, t.LocalPosition.Y, 3);
        _host.RunFrames(4, 0.05f);
        // The sequence reports its own completion after that of its last step.
        Assert.Equal(new[] { "up", "down", "end" }, order);
        Assert.Equal(1f, t.LocalScale.X, 4);
        Assert.Equal(10f, t.LocalPosition.Y, 4);
    }

    [Fact]
    public void TweenMadeDuringAFrameCountsFromThatFrame()
    {
        // y to 50 over 0.3 after 0.15: made in an update, it ends 0.45 s later.
        var t = NewTransform();
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        bool done = false;
        spawner.Make = () => Tweens.LocalMoveY(t, 50f, 0.3f).SetDelay(0.15f).OnComplete(() => done = true);
        // Make runs during this frame, whose 0.05 s must not count towards the tween.
        _host.RunFrame(0.05f);
        Assert.NotNull(spawner.Made);
        int frames = 0;
        // The limit of 100 frames ends the loop if the completion never comes, and the count below
        // then fails the test.
        while (!done && frames < 100)
        {
            _host.RunFrame(0.05f);
            frames++;
        }
        // 0.15 + 0.3 = 0.45 s, which is nine frames of 0.05; counting the creating frame as well
        // would give eight.
        Assert.Equal(9, frames);
    }

    [Fact]
    public void DestroyedTargetEndsItsTweenQuietly()
    {
        var so = new SceneObject("gone");
        int calls = 0;
        var tween = Tweens.Scale(so.Transform, 2f, 0.5f).OnComplete(() => calls++);
        // One frame lets the tween get under way before its target is destroyed.
        _host.RunFrame(0.1f);
        EngineObject.Destroy(so);
        _host.RunFrames(10, 0.1f);
        Assert.Equal(0, calls);
        Assert.True(tween.IsKilled);
    }

    [Fact]
    public void ZeroLengthTweenLandsOnTheTargetAtOnce()
    {
        var t = NewTransform();
        int calls = 0;
        Tweens.LocalMoveY(t, 7f, 0f).OnComplete(() => calls++);
        _host.RunFrame(0.1f);
        // With no duration there is no fraction to work out, so the end value is written as it is
        // and compared without a tolerance.
        Assert.Equal(7f, t.LocalPosition.Y);
        Assert.Equal(1, calls);
    }
}
