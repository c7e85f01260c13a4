/*
 * Measures complete headless frames with animated skeletons against a loop that computes
 * equivalent quads by hand. Setup gives every figure the same parsed skeleton data, installs a
 * backend that discards the scene, and runs a few frames before timing. The baseline keeps its own
 * clock in _t and writes corners into _plain through Quad. Both sides advance by 1/60 second per
 * call.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Skeletal;

namespace Benchmarks;

/// <summary>
/// 100 skeletons of four slots advancing an animation and building one quad per slot (headless), next to a plain
/// loop posing the same bones and writing the same quads.
/// </summary>
[MemoryDiagnoser]
public class SkeletonBenchmarks
{
    private const int Count = 100;
    /// <summary>
    /// PlainQuadLoop repeats these sizes, offsets, key times and angles as literals, so a change
    /// here has to be made there too or the two benchmarks stop doing the same work.
    /// </summary>
    private const string Data = """
        {"regions": {"body": [0, 0, 24, 48], "head": [24, 0, 32, 32], "arm": [0, 48, 48, 12]},
         "bones": [{"name": "root"}, {"name": "body", "parent": "root", "y": 24}, {"name": "armL", "parent": "body", "x": -6, "y": 18}, {"name": "armR", "parent": "body", "x": 6, "y": 18}],
         "slots": [{"name": "armL", "bone": "armL", "region": "arm", "x": -22}, {"name": "body", "bone": "body"}, {"name": "head", "bone": "body", "region": "head", "y": 38}, {"name": "armR", "bone": "armR", "region": "arm", "x": 22}],
         "animations": {"wave": {"duration": 0.8, "bones": {"armL": {"rotate": [[0, -30], [0.4, 30], [0.8, -30]]}, "armR": {"rotate": [[0, 30], [0.4, -30], [0.8, 30]]}, "body": {"translate": [[0, 0, 0], [0.4, 0, 4], [0.8, 0, 0]]}}}}}
        """;

    private HeadlessHost _host = null!;
    /// <summary>
    /// Sixteen corners per figure: four quads of four corners.
    /// </summary>
    private readonly Vector3[] _plain = new Vector3[Count * 16];
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var data = SkeletonData.Parse(System.Text.Encoding.UTF8.GetBytes(Data), "figure");
        for (int i = 0; i < Count; i++)
        {
            var s = new SceneObject("hero" + i).AddComponent<SkeletonAnimation>();
            s.SkeletonData = data;
            s.AnimationName = "wave";
            s.Transform.Position = new Vector3(i % 10, i / 10, 5f);
        }
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(5f, 5f, -10f);
        // Submitted scenes are dropped, so the frame figure covers animation and mesh building but
        // no drawing.
        SceneRenderSystem.Current.Backend = new NullBackend();
        for (int i = 0; i < 10; i++) SkeletonFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainQuadLoop()
    {
        // Wraps at 0.8, the duration of the wave animation.
        _t = (_t + 1f / 60f) % 0.8f;
        // Rises from 0 to 1 over the first half of the animation and falls back over the second:
        // _t 0.2 gives 0.5, 0.4 gives 1 and 0.6 gives 0.5 again. This replaces the lookup between
        // three keys.
        float k = _t < 0.4f ? _t / 0.4f : (0.8f - _t) / 0.4f;
        for (int i = 0; i < Count; i++)
        {
            float bodyY = 24f + 4f * k;
            // Swings from -30 degrees at k 0 through 0 at k 0.5 to 30 at k 1, in radians; the
            // right arm takes the negated angle, as its keys mirror the left arm's.
            float rot = (-30f + 60f * k) * MathF.PI / 180f;
            int at = i * 16;
            Quad(at, 0f, bodyY, 0f, 24f, 48f, 0f, 0f);
            Quad(at + 4, 0f, bodyY, 0f, 32f, 32f, 0f, 38f);
            // The arm bones hang from the body bone, so their 18 is added to the moving bodyY.
            Quad(at + 8, -6f, bodyY + 18f, rot, 48f, 12f, -22f, 0f);
            Quad(at + 12, 6f, bodyY + 18f, -rot, 48f, 12f, 22f, 0f);
        }
    }

    private void Quad(int at, float bx, float by, float rot, float w, float h, float ox, float oy)
    {
        float c = MathF.Cos(rot), s = MathF.Sin(rot);
        for (int corner = 0; corner < 4; corner++)
        {
            // Corners run lower left, upper left, upper right, lower right. The slot offset is
            // added before the rotation, so an arm turns about its bone and not its own centre:
            // with ox -22 and w 48 the left arm reaches from -46 to 2 along the bone's x axis.
            float lx = ox + (corner is 2 or 3 ? w : -w) * 0.5f, ly = oy + (corner is 1 or 2 ? h : -h) * 0.5f;
            _plain[at + corner] = new Vector3((c * lx - s * ly + bx) / 100f, (s * lx + c * ly + by) / 100f, 0f);
        }
    }

    [Benchmark]
    public void SkeletonFrame() => _host.RunFrame(1f / 60f);

    private sealed class NullBackend : ISceneRenderBackend
    {
        public void Submit(SceneFrame frame) { }
    }
}
