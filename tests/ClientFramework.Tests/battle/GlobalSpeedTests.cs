/*
 * Checks the global speed managers for animations and particles and the helpers that carry their
 * settings to single objects. A helper registers with its manager when it is added, takes over the
 * current settings and later receives each speed change. Animation speeds change by the ratio of
 * new to old speed, particle speeds by multiplying the velocities of live particles. The managers
 * are therefore created before any helper.
 */
using ClientFramework;
using Engine;
using Engine.Animation;
using Engine.Particles;
using Xunit;

namespace ClientFramework.Tests;

public class GlobalSpeedTests : BattleFixture
{
    private readonly AnimationManager Anim;
    private readonly ParticleSystemManager Particles;

    public GlobalSpeedTests()
    {
        var speeds = new SceneObject("Speeds");
        Anim = speeds.AddComponent<AnimationManager>();
        Particles = speeds.AddComponent<ParticleSystemManager>();
    }

    private static (SceneObject Obj, ClipPlayer Player) Clipped(string name)
    {
        var obj = new SceneObject(name);
        var player = obj.AddComponent<ClipPlayer>();
        player.AddClip(new Clip("idle", 1f, WrapMode.Loop));
        player.AddClip(new Clip("attack", 1f, WrapMode.Loop));
        // Only idle plays, so a speed change must leave attack alone until a test plays it.
        player.Play("idle");
        obj.AddComponent<StateAnimator>();
        return (obj, player);
    }

    private static ParticleSystem Live(Transform parent, int max, float velocity)
    {
        var ps = new SceneObject("ps", parent).AddComponent<ParticleSystem>();
        ps.MaxParticles = max;
        // Places one live particle by hand; no frame runs before it is read, so only the helper
        // can alter its velocity.
        ps.SetParticles(new[] { new Particle { Velocity = new Vector3(velocity, 0, 0), Lifetime = 10 } }, 1);
        return ps;
    }

    [Fact]
    public void AnimationSpeedScalesPlayingClipsAndAnimatorsByTheRatio()
    {
        var (obj, player) = Clipped("fx");
        obj.AddComponent<AnimationHelper>();
        var animator = obj.GetComponent<StateAnimator>()!;
        Anim.SetSpeed(2f);
        Assert.Equal(2f, player["idle"]!.Speed);
        Assert.Equal(1f, player["attack"]!.Speed);
        Assert.Equal(2f, animator.Speed);
        player.Play("attack");
        // Going from 2 to 1 is a ratio of 0.5: the animator returns from 2 to 1, and attack, still
        // at its own 1, drops to 0.5.
        Anim.SetSpeed(1f);
        // Stopped when the change came, idle keeps the speed it had.
        Assert.Equal(2f, player["idle"]!.Speed);
        Assert.Equal(1f, animator.Speed);
        // It started after the change, so the way back slows it below its own speed.
        Assert.Equal(0.5f, player["attack"]!.Speed);

        // A helper made under a faster global speed starts at it.
        Anim.SetSpeed(3f);
        var (late, latePlayer) = Clipped("late");
        late.AddComponent<AnimationHelper>();
        Assert.Equal(3f, latePlayer["idle"]!.Speed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void SpeedsOfZeroOrLessAreIgnored(float speed)
    {
        // Later changes are ratios to the current speed, so a stored 0 or NaN would spoil them.
        // The value is dropped with one warning from each manager, and a valid speed still works
        // afterwards.
        Anim.SetSpeed(speed);
        Particles.SetSpeed(speed);
        Assert.Equal(1f, Anim.GetCurSpeed());
        Assert.Equal(1f, Particles.GetCurSpeed());
        Assert.Equal(2, LogLines.Entries.Count(e => e.Type == LogType.Warning));
        Anim.SetSpeed(2f);
        Assert.Equal(2f, Anim.GetCurSpeed());
    }

    [Fact]
    public void HelpersWithNothingToDriveRemoveThemselves()
    {
        var bare = new SceneObject("bare");
        bare.AddComponent<AnimationHelper>();
        bare.AddComponent<ParticleSystemHelper>();
        // The removal is looked at after a frame, and the helpers must also be gone from the
        // managers' lists.
        Frame();
        Assert.Null(bare.GetComponent<AnimationHelper>());
        Assert.Null(bare.GetComponent<ParticleSystemHelper>());
        Assert.Empty(Anim.mTotalAnimationHelpers);
        Assert.Empty(Particles.mTotalParticleSystemHelpers);
    }

    [Fact]
    public void ParticleSpeedMultipliesLiveVelocitiesCappedAtTwo()
    {
        var fx = new SceneObject("fx");
        var ps = Live(fx.Transform, 100, 1f);
        var helper = fx.AddComponent<ParticleSystemHelper>();
        // A speed of 3 is applied as a factor of 2 only, so velocity 1 becomes 2. The helper's own
        // call then multiplies what is there: 2 x 1.5 = 3.
        Particles.SetSpeed(3f);
        var buf = new Particle[4];
        ps.GetParticles(buf);
        Assert.Equal(2f, buf[0].Velocity.X);
        helper.SetSpeed(1.5f);
        ps.GetParticles(buf);
        Assert.Equal(3f, buf[0].Velocity.X);

        EngineObject.DestroyImmediate(fx);
        Assert.Empty(Particles.mTotalParticleSystemHelpers);
    }

    [Theory]
    [InlineData(30, "boss", "boss_fire", 100, 100)]
    [InlineData(30, "boss", "hit", 100, 30)]
    [InlineData(30, "boss", "hit", 20, 20)]
    [InlineData(30, "", "boss_fire", 100, 30)]
    [InlineData(-1, "", "hit", 100, 100)]
    [InlineData(0, "", "hit", 5, 0)]
    public void TheCapReachesNewEffectsOutsideTheExcludedPrefix(int limit, string exclude, string name, int max, int expected)
    {
        // Limit and prefix are set before the helper is added, because it applies them as it
        // starts. The prefix is matched against the helper's object, not the child with the
        // particles. A limit only lowers: 30 turns 100 into 30 but leaves 20, 0 allows none and -1
        // means no limit.
        Particles.SetMaxParticlesLimit(limit);
        Particles.SetMaxParticlesExclude(exclude);
        var fx = new SceneObject(name);
        var ps = new SceneObject("ps", fx.Transform).AddComponent<ParticleSystem>();
        ps.MaxParticles = max;
        fx.AddComponent<ParticleSystemHelper>();
        Assert.Equal(expected, ps.MaxParticles);
    }
}
