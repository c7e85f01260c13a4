using BenchmarkDotNet.Attributes;
using ClientFramework;
using Engine;
using Engine.Particles;

namespace Benchmarks;

/// <summary>The battle facade's frame: a delay queue that retires 10,000 due records, and 200 effects on the fight clock.</summary>
[MemoryDiagnoser]
public class BattleDelayBenchmarks
{
    private sealed class Due : DelayBase
    {
        public bool Fired;
        public override bool IsTrigger() => !Fired;
        public override void Trigger() => Fired = true;
        public override bool IsFinished() => Fired;
    }

    private const int Records = 10_000;
    private HeadlessHost _host = null!;
    private FightGameObjectManager _fight = null!;
    private readonly Due[] _records = Enumerable.Range(0, Records).Select(_ => new Due()).ToArray();
    private readonly List<IDelayBase> _plain = new(Records);
    private readonly DelayManager<IDelayBase> _queue = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        _fight = new SceneObject("FightScene").AddComponent<FightGameObjectManager>();
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup]
    public void Fill()
    {
        _plain.Clear();
        _queue.Clear();
        _fight.mTotalDelaySound!.Clear();
        foreach (var r in _records)
        {
            r.Fired = false;
            _fight.mTotalDelaySound!.Add(r);
            _plain.Add(r);
            _queue.Add(r);
        }
    }

    /// <summary>One facade frame whose sound queue fires and retires every record.</summary>
    [Benchmark]
    public void FacadeFrame() => _host.RunFrame(1f / 60f);

    /// <summary>The queue's pass alone, outside a frame.</summary>
    [Benchmark]
    public void QueuePass() => _queue.Update();

    /// <summary>The same pass written as one RemoveAll over a list.</summary>
    [Benchmark(Baseline = true)]
    public void ListRemoveAll() => _plain.RemoveAll(static r =>
    {
        if (!r.IsTrigger()) return false;
        r.Trigger();
        return r.IsFinished();
    });
}

[MemoryDiagnoser]
public class BattleEffectBenchmarks
{
    private const int Effects = 200;
    private HeadlessHost _host = null!;

    [Params(true, false)]
    public bool FightClock;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var fight = new SceneObject("FightScene").AddComponent<FightGameObjectManager>();
        for (int i = 0; i < Effects; i++)
        {
            var fx = new SceneObject("fx" + i);
            var ps = fx.AddComponent<ParticleSystem>();
            ps.RandomSeed = (uint)i + 1;
            ps.RateOverTime = 20f;
            ps.StartLifetime = 1f;
            if (FightClock) fx.AddComponent<PauseParticleSystem>().Play();
        }
        // Stop-time: the engine's clock stands and only the fight clock moves the played systems.
        if (FightClock) fight.StopTime();
        for (int i = 0; i < 120; i++) _host.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Time.TimeScale = 1f;
        _host.Dispose();
    }

    /// <summary>A frame of 200 effects: stepped by their fight-time records in stop-time, or stepping themselves.</summary>
    [Benchmark]
    public void Frame() => _host.RunFrame(1f / 60f);
}
