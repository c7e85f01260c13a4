/*
 * Checks that particle simulation is repeatable and bounded, and that its playback controls
 * behave. The Fire helper builds one standard effect; tests advance it either directly through
 * Simulate, which leaves it paused, or by running host frames, which move only systems that are
 * playing. Snapshots of the live particles taken before and after are then compared one by one.
 * Log messages are gathered for the test on bad input.
 */
using Engine;
using Engine.Animation;
using Engine.Particles;
using Xunit;

namespace Engine.Tests.Particles;

public class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();
    private readonly List<LogEntry> _logs = new();

    public ParticleSystemTests()
    {
        // The log event is static, so Dispose has to detach this handler. Removing it by method
        // group works because delegates with the same target and method compare equal.
        Log.MainThreadMessage += _logs.Add;
        Engine.Time.MaxFrameDelta = 3f;
    }

    public void Dispose()
    {
        Log.MainThreadMessage -= _logs.Add;
        _host.Dispose();
    }

    private static ParticleSystem Fire(string name = "fire", uint seed = 7, bool playOnAwake = true)
    {
        var go = new SceneObject(name);
        // The object stays inactive while it is set up, so play-on-awake begins with the finished
        // settings once it is activated at the end.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.RandomSeed = seed;
        ps.PlayOnAwake = playOnAwake;
        ps.StartLifetime = 0.8f;
        ps.StartSpeed = 2f;
        ps.RateOverTime = 40f;
        ps.Bursts.Add(new ParticleBurst(0.25f, 5));
        ps.Shape = ParticleShapeType.Cone;
        ps.SizeOverLifetime = Curve.Flat((0f, 1f), (1f, 0.2f));
        ps.ColorOverLifetime = ParticleColorCurve.Fade(1f, 0f);
        // At most about 40 * 0.8 + 5 = 37 particles live at once, so this cap does not interfere
        // unless a test lowers it.
        ps.MaxParticles = 100;
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// GetParticles returns how many entries it wrote; the slice drops the unused rest of the
    /// buffer.
    /// </summary>
    private static Particle[] Snapshot(ParticleSystem ps)
    {
        var buffer = new Particle[ps.MaxParticles];
        int n = ps.GetParticles(buffer);
        return buffer[..n];
    }

    /// <summary>
    /// Compares by index, so the order of particles has to match as well. Small tolerances absorb
    /// the rounding that differs when the same time is split into other steps.
    /// </summary>
    private static void AssertSame(Particle[] expected, Particle[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True((expected[i].Position - actual[i].Position).Magnitude < 1e-4f, $"position {i}: {expected[i].Position} vs {actual[i].Position}");
            Assert.True((expected[i].Velocity - actual[i].Velocity).Magnitude < 1e-4f, $"velocity {i}");
            Assert.Equal(expected[i].StartSize, actual[i].StartSize, 4);
            Assert.Equal(expected[i].Age, actual[i].Age, 4);
            Assert.Equal(expected[i].StartColor, actual[i].StartColor);
        }
    }

    public static TheoryData<string> Paths => new() { "restart twice", "0.3 then 0.7", "60 frames of 1/60", "7 irregular frames" };

    [Theory]
    [MemberData(nameof(Paths))]
    public void EveryWayOfRunningOneSecondGivesTheSameParticles(string path)
    {
        var reference = Fire("reference");
        reference.Simulate(1f, restart: true);
        Assert.True(reference.IsPaused);
        var expected = Snapshot(reference);
        // Guards against two empty snapshots counting as equal.
        Assert.True(expected.Length > 10);

        var ps = Fire("subject");
        switch (path)
        {
            case "restart twice":
                ps.Simulate(0.4f, restart: true);
                ps.Simulate(1f, restart: true);
                Assert.True(ps.IsPaused);
                break;
            case "0.3 then 0.7":
                ps.Simulate(0.3f, restart: true);
                Assert.True(ps.IsPaused);
                ps.Simulate(0.7f, restart: false);
                Assert.True(ps.IsPaused);
                break;
            case "60 frames of 1/60":
                // The reference stands paused meanwhile and must not move.
                _host.RunFrames(60, 1f / 60f);
                AssertSame(expected, Snapshot(reference));
                Assert.False(ps.IsPaused);
                break;
            case "7 irregular frames":
                // The steps add up to exactly 1 s, and the burst at 0.25 s falls inside the second
                // one, so emission has to follow elapsed time and not frame boundaries.
                foreach (float dt in new[] { 0.1f, 0.2f, 0.05f, 0.15f, 0.25f, 0.125f, 0.125f }) _host.RunFrame(dt);
                break;
        }
        AssertSame(expected, Snapshot(ps));
        Assert.Equal(1f, ps.Time, 4);
    }

    [Fact]
    public void SeedsDecideCountsAndPositions()
    {
        var a = Fire("a", seed: 11);
        var b = Fire("b", seed: 11);
        var c = Fire("c", seed: 12);
        foreach (var s in new[] { a, b, c }) s.Simulate(0.5f);
        // 0.5 s at 40 a second, plus the burst at 0.25 s; nothing has died yet.
        Assert.Equal(25, a.ParticleCount);
        AssertSame(Snapshot(a), Snapshot(b));
        // Another seed must change the result, otherwise the equality above could hold for a
        // system that ignores its seed.
        Assert.NotEqual(Snapshot(a)[3].Position, Snapshot(c)[3].Position);
        // Cone along +z from the base disc of radius 1.
        Assert.All(Snapshot(a), p => Assert.True(p.Position.Z >= 0f && new Vector2(p.Position.X, p.Position.Y).Magnitude < 2f));
    }

    [Fact]
    public void APausedSystemStandsStillInTheAnimationPhaseAndPlayResumesIt()
    {
        var ps = Fire();
        ps.Simulate(0.5f);
        var before = Snapshot(ps);
        // Ten frames of 0.05 s would bring the time to 1 s if the pause did not hold. After Play
        // the same frames do exactly that.
        _host.RunFrames(10, 0.05f);
        AssertSame(before, Snapshot(ps));
        Assert.Equal(0.5f, ps.Time, 4);
        ps.Play();
        Assert.False(ps.IsPaused);
        _host.RunFrames(10, 0.05f);
        Assert.Equal(1f, ps.Time, 3);
        ps.Pause();
        var paused = Snapshot(ps);
        _host.RunFrames(5, 0.05f);
        AssertSame(paused, Snapshot(ps));
    }

    [Fact]
    public void BulkVelocityWritesReadBack()
    {
        var ps = Fire();
        ps.Simulate(0.5f);
        var buffer = new Particle[ps.MaxParticles];
        int n = ps.GetParticles(buffer);
        for (int i = 0; i < n; i++) buffer[i].Velocity *= 2f;
        // The doubled velocities sit in the caller's buffer until this call hands them back to the
        // system.
        ps.SetParticles(buffer, n);
        var again = new Particle[ps.MaxParticles];
        Assert.Equal(n, ps.GetParticles(again));
        for (int i = 0; i < n; i++) Assert.Equal(buffer[i].Velocity, again[i].Velocity);
        // A short buffer gets what fits.
        Assert.Equal(3, ps.GetParticles(new Particle[3]));
    }

    /// <summary>
    /// Cap and expected count: a negative cap acts as 0, and 1000 is never reached because half a
    /// second yields 20 + 5 = 25 particles.
    /// </summary>
    public static TheoryData<int, int> Caps => new() { { 0, 0 }, { -5, 0 }, { 10, 10 }, { 1000, 25 } };

    [Theory]
    [MemberData(nameof(Caps))]
    public void MaxParticlesCapsTheLiveCount(int max, int expected)
    {
        var ps = Fire();
        ps.MaxParticles = max;
        ps.Simulate(0.5f);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void LoweringTheCapDropsTheSurplusAndSetParticlesHonoursIt()
    {
        var ps = Fire();
        ps.Simulate(0.5f);
        // Lowering the cap trims the live particles at once, with no simulation step in between.
        ps.MaxParticles = 15;
        Assert.Equal(15, ps.ParticleCount);
        ps.SetParticles(new Particle[40], 40);
        Assert.Equal(15, ps.ParticleCount);
    }

    [Fact]
    public void HugeRatesBurstsAndCapsFromContentStayBounded()
    {
        var ps = Fire();
        ps.MaxParticles = int.MaxValue;
        ps.RateOverTime = 1e30f;
        // The two burst counts overflow an int when added, and the rate asks for 1e29 particles in
        // 0.1 s. The count still has to end at HardCap.
        ps.Bursts = new List<ParticleBurst> { new(0f, int.MaxValue), new(0f, int.MaxValue) };
        ps.Simulate(0.1f);
        Assert.Equal(ParticleSystem.HardCap, ps.ParticleCount);
        // A missing burst list must be tolerated while a simulation carries on without a restart.
        ps.Bursts = null!;
        ps.Simulate(0.1f, restart: false);
        Assert.Equal(ParticleSystem.HardCap, ps.ParticleCount);
    }

    public static TheoryData<float> BadTimes => new() { -1f, float.NaN, float.PositiveInfinity };

    [Theory]
    [MemberData(nameof(BadTimes))]
    public void ABadSimulateTimeDoesNothingWithOneLog(float t)
    {
        var ps = Fire();
        ps.Simulate(0.25f);
        var before = Snapshot(ps);
        ps.Simulate(t, restart: false);
        // Even with a restart asked for, a bad time must leave the old particles in place. The
        // second bad call adds no second log entry.
        ps.Simulate(t, restart: true);
        AssertSame(before, Snapshot(ps));
        Assert.Single(_logs, l => l.Text.Contains("particle system 'fire'"));
    }

    [Fact]
    public void PlayOnAwakeRestartsWhenShownAndOthersWaitForPlay()
    {
        var ps = Fire();
        _host.RunFrames(30, 1f / 60f);
        Assert.True(ps.ParticleCount > 0);
        // Hiding and showing starts the effect over: count and time are zero before any frame has
        // run, yet it is already playing.
        ps.SceneObject.SetActive(false);
        ps.SceneObject.SetActive(true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0f, ps.Time);
        Assert.True(ps.IsPlaying);

        var idle = Fire("idle", playOnAwake: false);
        _host.RunFrames(30, 1f / 60f);
        Assert.Equal(0, idle.ParticleCount);
        idle.Play();
        _host.RunFrames(30, 1f / 60f);
        Assert.True(idle.ParticleCount > 0);
    }

    [Fact]
    public void WithChildrenReachesTheSubtreeOnly()
    {
        var parent = Fire("parent");
        var child = Fire("child");
        child.Transform.SetParent(parent.Transform);
        // Without children only the parent is simulated and paused; the child keeps playing.
        parent.Simulate(0.5f, withChildren: false);
        Assert.True(parent.IsPaused);
        Assert.False(child.IsPaused);
        parent.Simulate(0.5f, withChildren: true);
        Assert.True(child.IsPaused);
        Assert.Equal(0.5f, child.Time, 4);
        // Clear and Play are called without arguments here, and both still reach the child.
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
        parent.Play();
        Assert.False(child.IsPaused);
    }

    [Fact]
    public void StopLetsLiveParticlesDieAndWorldSpaceParticlesStayBehind()
    {
        var ps = Fire();
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Simulate(0.5f);
        // Simulate has left the system paused, and paused particles do not age. It has to play for
        // the frames after Stop to let them die.
        ps.Play();
        var first = Snapshot(ps)[0].Position;
        ps.Transform.Position = new Vector3(100f, 0f, 0f);
        ps.Stop();
        _host.RunFrame(1f / 60f);
        // The object jumped 100 units. A particle still below 50 cannot have moved with it, as its
        // speed of 2 covers very little in one frame.
        Assert.True(Snapshot(ps)[0].Position.X < 50f);
        _ = first;
        // One more second exceeds the lifetime of 0.8 s, so the last particles die, and with them
        // the playing state ends.
        _host.RunFrames(60, 1f / 60f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void SettingTimeReplaysFromTheStartAndKeepsThePause()
    {
        var a = Fire("a");
        a.Simulate(0.7f);
        var b = Fire("b");
        b.Simulate(0.2f);
        // Assigning Time has to give the same particles as a simulation of 0.7 s from the start,
        // not just move the clock on from 0.2.
        b.Time = 0.7f;
        Assert.True(b.IsPaused);
        AssertSame(Snapshot(a), Snapshot(b));
    }

    [Fact]
    public void SizeAndColourFollowTheirCurvesAndTheMultiplierIsAbsolute()
    {
        var ps = Fire();
        ps.StartSizeMultiplier = 2f;
        // The second assignment is deliberate: a setter that multiplied the current size would
        // give 4 here instead of 2.
        ps.StartSizeMultiplier = 2f;
        ps.Simulate(0.4f);
        var p = Snapshot(ps)[0];
        Assert.Equal(2f, p.StartSize);
        float age = p.NormalizedAge;
        // The size curve falls from 1 to 0.2 with flat ends. At half the lifetime Smooth gives
        // 0.5, so the factor is 1 - 0.8 * 0.5 = 0.6 and the size 1.2.
        Assert.Equal(2f * (1f + (0.2f - 1f) * Smooth(age)), ps.CurrentSize(p), 3);
        Assert.True(ps.CurrentColor(p).A < 1f);
    }

    // Flat-tangent Hermite between two keys.
    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
