/*
 * Builds throwaway bundle content in a temp folder, loads it through the cache, and compares
 * settled managed memory at three points: after initialization, after loading, and after the
 * unload pass. Loading and unloading answer through callbacks, so the code runs host frames until
 * a flag or counter shows that each stage has finished. The temp folder is deleted at the end.
 */
using ClientFramework;
using Engine;
using Engine.Assets;

namespace Benchmarks;

/// <summary>
/// "Benchmarks --loader-memory": loads the 1,000 assets of the benchmark content through the asset cache and the
/// bundle loader in a headless engine, runs the unload pass, and prints the managed memory the loader still holds.
/// </summary>
public static class LoaderMemoryReport
{
    public static int Run()
    {
        // The process id gives runs going on at the same time separate folders.
        var root = Path.Combine(Path.GetTempPath(), "loader-memory-" + Environment.ProcessId);
        var data = Path.Combine(root, "Data");
        BenchContent.Write(root, Path.Combine(data, "StreamingAssets"));
        AppConst.NeedXor = false;
        AppConst.NeedFilePrefix = false;
        using var host = EngineHost.CreateHeadless(new HeadlessOptions { DataFolder = data });
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<AssetManager>(ManagerName.Asset);
        var res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
        var cache = AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset)!;
        host.RunFrame();
        bool ready = false;
        res.Initialize("", () => ready = true);
        host.RunUntil(() => ready, 100);

        // Taken once the loader is initialized, so the managers and their startup data count as
        // baseline and not as growth from loading.
        long baseline = Settle();
        int answered = 0;
        var names = Enumerable.Range(0, BundleLoadBenchmarks.PerBundle).Select(BenchContent.EntryName).ToArray();
        // One request per bundle asks for all its names at once, so the counter rises once per
        // bundle, not once per asset. The callback ignores what it receives, so this method keeps
        // no reference that would add to the later figures.
        for (int b = 0; b < BundleLoadBenchmarks.Bundles; b++)
            cache.LoadAsset<BinaryAsset>(BenchContent.BundleName(b), names, _ => answered++, null, true);
        host.RunUntil(() => answered == BundleLoadBenchmarks.Bundles, 1000);
        long loaded = Settle();

        bool done = false;
        res.UnloadResource(() => done = true);
        host.RunUntil(() => done, 100);
        long after = Settle();

        Console.WriteLine($"assets loaded: {BundleLoadBenchmarks.Bundles * BundleLoadBenchmarks.PerBundle} from {BundleLoadBenchmarks.Bundles} bundles");
        Console.WriteLine($"managed memory held: baseline {baseline / 1024} KiB, loaded {loaded / 1024} KiB (+{(loaded - baseline) / 1024} KiB), after the unload pass {after / 1024} KiB (+{(after - baseline) / 1024} KiB)");
        Console.WriteLine($"bundles still open after the pass: {res.GetLoadedAssetBundleNames().Length - 1} (besides the platform bundle), cached bundle records: {cache.mBundleAssets.Count}");
        // Bundles are unloaded before the folder goes, because an open file can block its deletion
        // on some platforms.
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(root, true);
        return 0;
    }

    /// <summary>
    /// The first collection queues unreachable finalizable objects, the wait lets their finalizers
    /// run, and the second collection reclaims them. Without this, dead objects would count as
    /// memory held.
    /// </summary>
    private static long Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
