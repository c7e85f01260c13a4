/*
 * Compares the animation system with direct curve evaluation. Setup gives each of 1,000 objects a
 * child named "arm" and a player for one shared looping clip; the baseline writes to those same
 * children from the same curve objects. Neither benchmark runs a whole engine frame: one calls the
 * animation system's step alone, the other a bare loop.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;

namespace Benchmarks;

/// <summary>1,000 clip players each driving three curves, next to a plain loop evaluating the same keys into the same transforms.</summary>
[MemoryDiagnoser]
public class ClipBenchmarks
{
    private const int Players = 1000;
    private HeadlessHost _host = null!;
    private Curve[] _curves = null!;
    private Transform[] _targets = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        _curves = new[]
        {
            Curve.Flat((0f, 0f), (0.5f, 1f), (1f, 0f)),
            Curve.Flat((0f, 1f), (0.25f, 1.2f), (0.75f, 0.8f), (1f, 1f)),
            Curve.Flat((0f, 0f), (1f, 2f)),
        };
        var clip = new Clip("bob", 1f, WrapMode.Loop);
        clip.AddCurve("arm", ClipProperty.PositionX, _curves[0]);
        clip.AddCurve("arm", ClipProperty.PositionY, _curves[1]);
        clip.AddCurve("arm", ClipProperty.PositionZ, _curves[2]);
        _targets = new Transform[Players];
        for (int i = 0; i < Players; i++)
        {
            var so = new SceneObject("p" + i);
            // The child's name must equal the path given to AddCurve, since that is how the clip
            // names its target.
            _targets[i] = new SceneObject("arm", so.Transform).Transform;
            var player = so.AddComponent<ClipPlayer>();
            player.PlayOnStart = false;
            player.AddClip(clip);
            player.Play("bob");
        }
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainKeyEvaluation()
    {
        // Advances by a sixtieth of a second and wraps at 1, the clip's length, as the looping
        // clip does.
        _time = (_time + 1f / 60f) % 1f;
        for (int i = 0; i < Players; i++)
        {
            _targets[i].LocalPosition = new Vector3(_curves[0].Evaluate(_time), _curves[1].Evaluate(_time), _curves[2].Evaluate(_time));
        }
    }

    [Benchmark]
    public void ClipPlayers() => AnimationSystem.Current.Run();
}
