/*
 * Exercises the small components that move, scale or play parts of a battle scene: camera shake,
 * effect restacking, shadow height, particle scaling, clip playing and skipping. Most tests build
 * a little object tree, run frames of known length and compare transforms or component values.
 * Components that act when they become active are configured on an inactive object, which is then
 * switched on. The shake tests depend on state carried from one shake to the next, so their order
 * of calls matters.
 */
using ClientFramework;
using Engine;
using Engine.Animation;
using Engine.Particles;
using Xunit;

namespace ClientFramework.Tests;

public class EffectComponentTests : BattleFixture
{
    private (ShakeCamera Shake, Transform Cam) Rig(Vector3 rest)
    {
        var camObj = new SceneObject("Cam");
        camObj.AddComponent<Camera>();
        camObj.Transform.LocalPosition = rest;
        var shake = new SceneObject("Shaker").AddComponent<ShakeCamera>();
        shake.SetCamera(camObj);
        return (shake, camObj.Transform);
    }

    /// <summary>
    /// Runs a frame before each sample, so element 0 is the offset after the first frame. It also
    /// checks that the three axes move by the same amount, which lets X stand for the whole offset.
    /// </summary>
    private static float[] Offsets(Transform cam, Vector3 rest, int frames, HeadlessHost host)
    {
        var xs = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame(0.02f);
            var d = cam.LocalPosition - rest;
            Assert.Equal(d.X, d.Y, 5);
            Assert.Equal(d.X, d.Z, 5);
            xs[i] = MathF.Round(d.X, 4);
        }
        return xs;
    }

    [Fact]
    public void ShakeStepsMinusPlusMinusOnRealTimeThenRestsAndTheNextStartsPlus()
    {
        var rest = new Vector3(1, 2, 3);
        var (shake, cam) = Rig(rest);
        // Stop-time and pause do not touch a shake.
        Fight.StopTime();
        Fight.Pause();
        shake.Shake(3, 1f);
        // frameTime starts at 0.01: the first step comes once more than 1/30 s has passed (second 0.02 s frame).
        Assert.Equal(new[] { 0f, -0.1f, -0.1f, 0.1f, 0.1f, -0.1f, 0f }, Offsets(cam, rest, 7, Host));
        Assert.False(shake.isshakeCamera);
        Assert.Equal(-1f, shake.dir);
        shake.Shake(1, 2f);
        // The direction left at -1 makes this step positive, and strength 2 doubles the 0.1 offset
        // to 0.2.
        Assert.Equal(new[] { 0f, 0.2f, 0f }, Offsets(cam, rest, 3, Host));
    }

    [Fact]
    public void ShakeEdgeCases()
    {
        var rest = new Vector3(0, 5, 0);
        var (shake, cam) = Rig(rest);
        shake.Shake(0, 1f);
        // A count of zero moves nothing, and the first frame clears the shaking flag.
        Assert.Equal(new[] { 0f }, Offsets(cam, rest, 1, Host));
        Assert.False(shake.isshakeCamera);

        // A shake during a shake is dropped.
        shake.Shake(2, 1f);
        shake.Shake(9, 5f);
        Assert.Equal(2, shake.nCount);
        // Six frames are enough to finish both steps (frames 2 and 4) and return to rest, so the
        // next shake is not dropped.
        Offsets(cam, rest, 6, Host);

        // The rest point is where the camera stands when the shake starts.
        var moved = new Vector3(4, 5, 6);
        cam.LocalPosition = moved;
        // With fps at 0 the step still comes on the second frame. It is negative because the two
        // steps before it were minus and plus.
        shake.fps = 0f;
        shake.Shake(1, 1f);
        Assert.Equal(new[] { 0f, -0.1f, 0f }, Offsets(cam, moved, 3, Host));

        var bare = new SceneObject("NoCam").AddComponent<ShakeCamera>();
        // An object without a Camera leaves the shaker with nothing to move, so Shake does not
        // raise the flag.
        bare.SetCamera(new SceneObject("Plain"));
        bare.Shake(3, 1f);
        Assert.False(bare.isshakeCamera);
    }

    [Fact]
    public void RestackSkipsTheUiPanelAndRunsAgainWhenAChildIsAdded()
    {
        var head = new SceneObject("Head");
        var names = new[] { "fx1", "FightRoleUIPanel(Clone)", "fx2", "fx3", "fx4" };
        foreach (var n in names)
        {
            var c = new SceneObject(n, head.Transform);
            c.Transform.LocalPosition = new Vector3(1, 2, 7);
        }
        var sort = head.AddComponent<AutoSortEffect>();
        Frame();
        // The effects take depths 0, -1, 1, -2 in child order. The panel keeps its 7 and uses up
        // no place, so fx2 gets -1 although it is the third child. X and Y are left alone.
        Assert.Equal(new[] { 0f, 7f, -1f, 1f, -2f }, Zs(head));
        Assert.Equal(1f, head.Transform.GetChild(0).LocalPosition.X);
        new SceneObject("fx5", head.Transform);
        Frame();
        Assert.Equal(new[] { 0f, 7f, -1f, 1f, -2f, 2f }, Zs(head));
        // The remembered count includes the panel: five effects and one panel.
        Assert.Equal(6, sort.mLastCount);
    }

    private static float[] Zs(SceneObject head) =>
        Enumerable.Range(0, head.Transform.ChildCount).Select(i => head.Transform.GetChild(i).LocalPosition.Z).ToArray();

    [Fact]
    public void ShadowStaysAtItsHeight()
    {
        var role = new SceneObject("Role");
        var shadow = new SceneObject("shadow", role.Transform);
        shadow.AddComponent<ShadowController>().height = 0.05f;
        role.Transform.Position = new Vector3(3, 4, 5);
        Frame();
        // Height is a world value: the shadow follows its parent in X and Z but ignores the
        // parent's Y of 4.
        var p = shadow.Transform.Position;
        Assert.Equal((3f, 0.05f, 5f), (MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4)));
    }

    [Fact]
    public void ParticleSizeComponents()
    {
        var fx = new SceneObject("fx");
        // The object is inactive while size is set, so the component finds 2.5 when it is switched
        // on and passes it to the systems on the object and its child.
        fx.SetActive(false);
        var a = fx.AddComponent<ParticleSystem>();
        var b = new SceneObject("b", fx.Transform).AddComponent<ParticleSystem>();
        fx.AddComponent<ScaleParticles>().size = 2.5f;
        fx.SetActive(true);
        Assert.Equal(2.5f, a.StartSizeMultiplier);
        Assert.Equal(2.5f, b.StartSizeMultiplier);

        var trail = new SceneObject("t", fx.Transform).AddComponent<TrailRenderer>();
        trail.EndWidth = 0.5f;
        var scaler = fx.AddComponent<ParticleScaler>();
        scaler.particleScale = 3f;
        Frame();
        Assert.Equal(3f, scaler.prevScale);
        // Multiplies the widths a trail already has, so the end width goes from 0.5 to 1.
        scaler.ScaleTrailRenderers(2f);
        Assert.Equal((2f, 1f), (trail.StartWidth, trail.EndWidth));

        var tool = fx.AddComponent<ParticleSystemScale>();
        tool.SetScale(2f);
        tool.Scale();
        Assert.Equal(ParticleScalingMode.Local, b.ScalingMode);
        Assert.Equal(new Vector3(2, 2, 2), b.Transform.LocalScale);
    }

    [Fact]
    public void TestAnimationPlaysItsClipOrLogsTheMiss()
    {
        var obj = new SceneObject("Hero");
        obj.SetActive(false);
        var player = obj.AddComponent<ClipPlayer>();
        // With automatic play off, a playing clip can be put down to TestAnimation.
        player.PlayOnStart = false;
        player.AddClip(new Clip("idle", 1f));
        var test = obj.AddComponent<TestAnimation>();
        test.aniName = "idle";
        obj.SetActive(true);
        Assert.True(player.IsPlayingClip("idle"));
        // Switching the object off and on makes the component try again, now with a name the
        // player does not have.
        obj.SetActive(false);
        test.aniName = "dance";
        obj.SetActive(true);
        Assert.Contains("Hero,animation not found:dance", Errors);
    }

    [Fact]
    public void SkipJumpsParticlesClipsAndAnimators()
    {
        var fx = new SceneObject("fx");
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Duration = 10f;
        var player = fx.AddComponent<ClipPlayer>();
        player.PlayOnStart = false;
        player.AddClip(new Clip("spin", 2f));
        player.Play("spin");
        // No frame runs after Skip, so both times come from the jump itself.
        fx.AddComponent<SkipEffect>().Skip(0.5f);
        Assert.Equal(0.5f, ps.Time, 3);
        Assert.Equal(0.5f, player["spin"]!.Time, 3);
    }
}
