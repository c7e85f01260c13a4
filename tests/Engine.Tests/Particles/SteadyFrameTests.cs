/*
 * Checks that a warmed-up scene with a particle system, a line, a trail and a skeleton renders
 * further frames without managed allocations on the current thread. The local Frames function
 * moves the trail and runs the host; its first call fills buffers, its second is measured.
 */
using Engine;
using Engine.Particles;
using Engine.Skeletal;
using Engine.Tests.Rendering;
using Xunit;

namespace Engine.Tests.Particles;

public class SteadyFrameTests : SceneFixture
{
    [Fact]
    public void AFrameOfEffectsAllocatesNothingOnceWarm()
    {
        AddCamera("cam", 0f, -1);
        var go = new SceneObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        ps.MaxParticles = 50;
        ps.RateOverTime = 60f;
        ps.StartLifetime = 0.5f;
        go.AddComponent<ParticleRenderer>().SharedMaterial = EffectShaders.NewMaterial(null);
        var line = new SceneObject("beam").AddComponent<LineRenderer>();
        line.SharedMaterial = EffectShaders.NewMaterial(null);
        var trail = new SceneObject("runner").AddComponent<TrailRenderer>();
        trail.SharedMaterial = EffectShaders.NewMaterial(null);
        trail.Time = 0.3f;
        var skeleton = new SceneObject("hero").AddComponent<SkeletonAnimation>();
        skeleton.SkeletonData = Engine.Tests.Skeletal.SkeletonTests.Data();
        skeleton.AnimationName = "idle";
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                trail.Transform.Position = new Vector3(MathF.Sin(Engine.Time.FrameCount * 0.1f), 0f, 5f);
                Host.RunFrame(1f / 60f);
            }
        }
        // 600 frames at 1/60 s are 10 s, far past the 0.5 s particle lifetime and 0.3 s trail, so
        // about 60 × 0.5 = 30 particles stay alive.
        Frames(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without a submitted frame this yields 0 and fails, so an idle renderer cannot pass as
        // allocation-free.
        Assert.Equal(4, Recorder.FramesSubmitted > 0 ? SceneRenderSystem.Current.Frame.Cameras[0].Commands.Count : 0);
    }
}
