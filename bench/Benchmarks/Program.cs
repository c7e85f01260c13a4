/*
 * Chooses by the first argument between several hand-written reports and the BenchmarkDotNet
 * switcher, which gets the whole command line when no report matches. Each report branch returns
 * before the switcher is reached. The exit code is the report's own or a plain 0, and for a
 * benchmark run it is 1 as soon as Failures yields a name from any summary.
 */
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // This flag and the next match only when they stand alone; with anything after them the
        // arguments fall through to the switcher.
        if (args.Length == 1 && args[0] == "--loader-memory")
        {
            LoaderMemoryReport.Run();
            return 0;
        }
        if (args.Length == 1 && args[0] == "--frame-allocations")
        {
            FrameAllocationReport.Run();
            return 0;
        }
        if (args.Length >= 1 && args[0] == "--battle-repeat")
        {
            return BattleRepeatReport.Run(args[1..]);
        }
        if (args.Length >= 1 && args[0] == "--lua-call-ratios")
        {
            LuaCallRatioReport.Run(args[1..]);
            return 0;
        }
        if (args.Length >= 1 && args[0] == "--hotupdate")
        {
            return HotUpdateBenchmark.Run(args[1..]);
        }
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args).ToList();
        // A benchmark whose process crashed or whose set-up threw has no figures: the run failed.
        var failed = summaries.SelectMany(Failures).ToList();
        foreach (var name in failed)
        {
            Console.Error.WriteLine("benchmark failed: " + name);
        }
        return failed.Count > 0 ? 1 : 0;
    }

    private static IEnumerable<string> Failures(Summary summary)
    {
        if (summary.HasCriticalValidationErrors)
        {
            yield return summary.Title + " (validation)";
        }
        foreach (var report in summary.Reports)
        {
            // A null exit code counts as unknown, not as a failure; only a known non-zero code
            // fails the report.
            if (!report.Success || report.ExecuteResults.Any(r => r.ExitCode is not null and not 0))
            {
                yield return report.BenchmarkCase.DisplayInfo;
            }
        }
    }
}
