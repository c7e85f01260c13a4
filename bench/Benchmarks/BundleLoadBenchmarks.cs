using BenchmarkDotNet.Attributes;
using Engine.Assets;

namespace Benchmarks;

/// <summary>
/// 1,000 assets of 4 KiB from 100 bundles against plain file reads of the same bytes: as 1,000 separate files,
/// and as the 100 bundle files read whole. Cold: the bundles are opened, every entry read and decoded, then
/// unloaded. Warm: the bundles stay open and the objects are cached.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    public const int Bundles = 100;
    public const int PerBundle = 10;
    public const int EntrySize = 4096;

    private string _root = "";
    private string[] _bundlePaths = Array.Empty<string>();
    private string[] _plainPaths = Array.Empty<string>();
    private AssetBundle[] _open = Array.Empty<AssetBundle>();

    [GlobalSetup(Targets = new[] { nameof(PlainFileReads), nameof(PlainBundleFileReads), nameof(ColdBundleLoads) })]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bundle-bench-" + Environment.ProcessId);
        (_bundlePaths, _plainPaths) = BenchContent.Write(_root);
    }

    // Each benchmark runs in its own process, so the warm one can keep every bundle open.
    [GlobalSetup(Target = nameof(WarmBundleLoads))]
    public void OpenAll()
    {
        Setup();
        _open = _bundlePaths.Select(p => AssetBundle.LoadFromFile(p)!).ToArray();
        foreach (var b in _open) b.LoadAllAssets();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public long PlainFileReads()
    {
        long total = 0;
        foreach (var p in _plainPaths) total += File.ReadAllBytes(p).Length;
        return total;
    }

    /// <summary>The anchor of the cold load: the same 100 files, each read whole.</summary>
    [Benchmark]
    public long PlainBundleFileReads()
    {
        long total = 0;
        foreach (var p in _bundlePaths) total += File.ReadAllBytes(p).Length;
        return total;
    }

    [Benchmark]
    public long ColdBundleLoads()
    {
        long total = 0;
        foreach (var p in _bundlePaths)
        {
            var b = AssetBundle.LoadFromFile(p)!;
            for (int i = 0; i < PerBundle; i++) total += b.LoadAsset<BinaryAsset>(BenchContent.EntryName(i))!.Bytes.Length;
            b.Unload(true);
        }
        return total;
    }

    [Benchmark]
    public long WarmBundleLoads()
    {
        long total = 0;
        foreach (var b in _open)
            for (int i = 0; i < PerBundle; i++) total += b.LoadAsset<BinaryAsset>(BenchContent.EntryName(i))!.Bytes.Length;
        return total;
    }
}
