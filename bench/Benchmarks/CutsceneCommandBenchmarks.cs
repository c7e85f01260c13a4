/*
 * Sends generated command lines to a cut-scene driver and compares that with a minimal parser.
 * Setup creates eight actors, hands them to the driver and builds the line list that both sides
 * read. CommandPlayer mixes commands with engine frames, while the baseline only splits, switches
 * and applies simple effects.
 */
using BenchmarkDotNet.Attributes;
using ClientFramework;
using Engine;

namespace Benchmarks;

/// <summary>
/// One second of a busy cut-scene: 1,000 command lines through the driver (lasting moves among them, advanced
/// over 60 frames), next to a plain loop that splits the same lines and switches on the keyword.
/// </summary>
[MemoryDiagnoser]
public class CutsceneCommandBenchmarks
{
    private const int Lines = 1000;
    private const int Frames = 60;
    private HeadlessHost _host = null!;
    private XUMU_AniEvent _driver = null!;
    private string[] _lines = null!;
    private SceneObject[] _actors = null!;
    private float _sink;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        Log.ConsoleLevel = LogType.Exception;
        _actors = Enumerable.Range(0, 8).Select(i => new SceneObject("actor" + i)).ToArray();
        _driver = new SceneObject("driver").AddComponent<XUMU_AniEvent>();
        // The driver's arrays are assigned before the frame and before Init, so both find them
        // filled.
        _driver.AllObject = _actors;
        _driver.ModeName = _driver.Ani = new[] { "a" };
        _driver.Pos = _driver.Rotation = new[] { Vector3.Zero };
        _host.RunFrames(1);
        _driver.Init();
        string[] kinds = { "Active,{0},yes", "Light,yes", "Slow,no,1", "Move,{0},1|0|2,4,0|45|0", "Stop,no", "Scene" };
        _lines = Enumerable.Range(0, Lines).Select(i => string.Format(System.Globalization.CultureInfo.InvariantCulture, kinds[i % kinds.Length], i % 8)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public float PlainSplitAndDispatch()
    {
        for (int i = 0; i < Lines; i++)
        {
            var f = _lines[i].Split(',');
            // Stop and Scene match no case, so they cost only the split. For Move, field 3 is the
            // "4" after the position, and adding it to the returned sum keeps the parse from being
            // optimised away.
            switch (f[0])
            {
                case "Active": _actors[int.Parse(f[1])].SetActive(f[2] == "yes"); break;
                case "Light": Lighting.Ambient = new Color(0.9f, 0.9f, 0.9f, 1f); break;
                case "Slow": Time.TimeScale = 1f; break;
                case "Move": _sink += float.Parse(f[3]); break;
            }
        }
        return _sink;
    }

    [Benchmark]
    public int CommandPlayer()
    {
        int per = Lines / Frames;
        // k runs on through the list across frames while i restarts in each one. A frame lasts
        // 1/60 s, so the 60 frames make up one second of engine time.
        for (int frame = 0, k = 0; frame < Frames; frame++)
        {
            for (int i = 0; i < per && k < Lines; i++, k++)
                _driver.Commond(_lines[k]);
            _host.RunFrame(1f / Frames);
        }
        return _driver.RunListCount;
    }

    /// <summary>The driver's per-frame step alone with moves in its run list.</summary>
    [Benchmark]
    public int RunListFrame()
    {
        _host.RunFrame(0f);
        return _driver.RunListCount;
    }
}
