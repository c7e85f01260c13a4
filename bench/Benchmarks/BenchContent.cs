/*
 * Generates the files the bundle benchmarks read. Write puts the same random bytes into bundles
 * and into plain files, so both sides load equal data, and ends with an "Android" bundle whose
 * manifest lists the bundles. The counts and the entry size come from BundleLoadBenchmarks.
 */
using System.Text;
using Engine.Assets;

namespace Benchmarks;

/// <summary>The benchmark content: 100 bundles of 10 binary entries, and the same bytes as 1,000 plain files.</summary>
public static class BenchContent
{
    public static string EntryName(int i) => "entry_" + i;
    /// <summary>
    /// Three digits with leading zeros: bundle 7 is "bench/bundle_007.assetpk".
    /// </summary>
    public static string BundleName(int b) => $"bench/bundle_{b:000}.assetpk";

    public static (string[] Bundles, string[] Plain) Write(string root, string? streamingAssets = null)
    {
        // The fixed seed gives the same bytes on each run.
        var random = new Random(1234);
        var bundles = new List<string>();
        var plain = new List<string>();
        var manifest = new ManifestData();
        // A given streamingAssets folder receives the bundles instead of root, while the plain
        // files go under root either way.
        var bundleRoot = streamingAssets ?? Path.Combine(root, "bundles");
        for (int b = 0; b < BundleLoadBenchmarks.Bundles; b++)
        {
            var w = new BundleWriter(BundleName(b));
            for (int i = 0; i < BundleLoadBenchmarks.PerBundle; i++)
            {
                var data = new byte[BundleLoadBenchmarks.EntrySize];
                random.NextBytes(data);
                w.Add(EntryName(i), BundleEntryType.Binary, data);
                var file = Path.Combine(root, "plain", $"{b:000}_{i}.bin");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, data);
                plain.Add(file);
            }
            var path = Path.Combine(bundleRoot, BundleName(b));
            w.WriteToFile(path);
            bundles.Add(path);
            manifest.Bundles.Add(new ManifestBundle { Name = BundleName(b) });
        }
        // Written after the loop, when the manifest has all 100 names.
        var platform = new BundleWriter("Android");
        platform.Add(ManifestData.EntryName, BundleEntryType.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson()));
        platform.WriteToFile(Path.Combine(bundleRoot, "Android"));
        return (bundles.ToArray(), plain.ToArray());
    }
}
