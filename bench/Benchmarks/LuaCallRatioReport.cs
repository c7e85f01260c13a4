using System.Diagnostics;

namespace Benchmarks;

/// <summary>
/// The by-name calls of <see cref="LuaCallBenchmarks"/> and their anchors run interleaved in one process,
/// round after round: on a shared machine the load changes between BenchmarkDotNet's separate processes,
/// while neighbouring batches in one round see the same load. Prints each row's minimum and median batch
/// time and the median of its per-round ratio to the group's anchor.
/// </summary>
internal static class LuaCallRatioReport
{
    private const int Batch = 100_000;

    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 40;
        var b = new LuaCallBenchmarks();
        b.Setup();
        var groups = new (string Anchor, (string Name, Action Run)[] Rows)[]
        {
            ("RawProtectedCall", [
                ("RawProtectedCall", () => b.RawProtectedCall()),
                ("RawProtectedCallDotted", () => b.RawProtectedCallDotted()),
                ("StepWithArgumentAndResult", () => b.StepWithArgumentAndResult()),
                ("CallFunctionGlobalName", () => b.CallFunctionGlobalName()),
                ("CallFunctionByName", () => b.CallFunctionByName()),
                ("UtilCallMethod", () => b.UtilCallMethod()),
            ]),
            ("RawProtectedCallNoResults", [
                ("RawProtectedCallNoResults", b.RawProtectedCallNoResults),
                ("RawProtectedCallDottedNoResults", b.RawProtectedCallDottedNoResults),
                ("StepCallByReference", b.StepCallByReference),
                ("StepWithHandler", () => b.StepWithHandler()),
                ("StepWithHandlerAndLookup", () => b.StepWithHandlerAndLookup()),
                ("CallFunctionGlobalNameNoResults", () => b.CallFunctionGlobalNameNoResults()),
                ("CallFunctionNoResults", () => b.CallFunctionNoResults()),
                ("UtilCallMethodNoResults", () => b.UtilCallMethodNoResults()),
            ]),
        };
        // Every row reaches its final code before any is timed.
        foreach (var (_, rows) in groups)
        {
            foreach (var row in rows)
            {
                Time(row.Run);
            }
        }
        foreach (var (anchor, rows) in groups)
        {
            var times = rows.Select(_ => new double[rounds]).ToArray();
            for (int r = 0; r < rounds; r++)
            {
                for (int i = 0; i < rows.Length; i++)
                {
                    times[i][r] = Time(rows[i].Run);
                }
            }
            Console.WriteLine($"{"row",-34} {"min ns",8} {"median",8} {"ratio (median of rounds)",26}");
            for (int i = 0; i < rows.Length; i++)
            {
                var ratios = Enumerable.Range(0, rounds).Select(r => times[i][r] / times[0][r]).ToArray();
                Console.WriteLine($"{rows[i].Name,-34} {times[i].Min(),8:0.0} {Median(times[i]),8:0.0} {Median(ratios),26:0.00}");
            }
            Console.WriteLine($"(anchor: {anchor}, {rounds} rounds of {Batch:N0} calls)");
            Console.WriteLine();
        }
        b.Cleanup();
    }

    private static double Time(Action run)
    {
        for (int i = 0; i < Batch / 10; i++)
        {
            run();
        }
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Batch; i++)
        {
            run();
        }
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / Batch;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
