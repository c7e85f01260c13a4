using BenchmarkDotNet.Running;

namespace Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "--loader-memory")
        {
            LoaderMemoryReport.Run();
            return;
        }
        if (args.Length == 1 && args[0] == "--frame-allocations")
        {
            FrameAllocationReport.Run();
            return;
        }
        if (args.Length >= 1 && args[0] == "--hotupdate")
        {
            Environment.ExitCode = HotUpdateBenchmark.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
