/*
 * Fills a temporary file with 100 MiB of seeded random bytes and times two ways of hashing it: the
 * md5sum program, whose process start counts in the baseline's time, and Util.QXMD5File.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using ClientFramework;

namespace Benchmarks;

/// <summary>MD5 of a 100 MB file: the content helper against the machine's md5sum on the same file.</summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
[MemoryDiagnoser]
public class Md5FileBenchmark
{
    const int Size = 100 * 1024 * 1024;
    string path = "";

    [GlobalSetup]
    public void Setup()
    {
        path = Path.Combine(Path.GetTempPath(), "md5-bench-100mb.bin");
        // A file that already has the full length is reused without a look at its content.
        if (File.Exists(path) && new FileInfo(path).Length == Size)
            return;
        var random = new Random(42);
        var block = new byte[1 << 20];
        using var fs = File.Create(path);
        for (int i = 0; i < Size / block.Length; i++)
        {
            random.NextBytes(block);
            fs.Write(block);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(path);

    [Benchmark(Baseline = true)]
    public string Md5sum()
    {
        var info = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(path);
        using var process = Process.Start(info)!;
        // Reading to the end before waiting keeps md5sum from blocking on a full pipe.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // An MD5 digest is 32 hex digits; the file name printed after it is cut off.
        return output[..32];
    }

    [Benchmark]
    public string Helper() => Util.QXMD5File(path);
}
