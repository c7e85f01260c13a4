using BenchmarkDotNet.Attributes;
using Engine.Lua;
using Engine.Lua.Hosting;

namespace Benchmarks;

/// <summary>
/// What the runaway-script guards cost on script-heavy loops: the same call with no hook and Lua's own
/// allocator (the baseline), with the watchdog's count hook, and with the hook and the limiting allocator.
/// "Arithmetic" runs 200 000 iterations of plain VM work; "Allocation" makes 20 000 tables and strings.
/// </summary>
[MemoryDiagnoser]
public class LuaWatchdogBenchmarks
{
    private LuaHost _host = null!;
    private LuaFunction _loop = null!;

    [Params("Arithmetic", "Allocation")]
    public string Work { get; set; } = "Arithmetic";

    private void Open(double seconds, long memory)
    {
        _host = new LuaHost { ScriptTimeLimitSeconds = seconds, MemoryLimitBytes = memory };
        _host.Open();
        _host.DoString("""
            function Arithmetic() local s = 0 for i = 1, 200000 do s = s + (i % 7) * 2 - (i & 3) end return s end
            function Allocation() local t = {} for i = 1, 20000 do t[i] = { i, tostring(i) .. "x" } end return #t end
            """);
        _loop = _host.GetFunction(Work)!;
    }

    [GlobalSetup(Target = nameof(NoHook))]
    public void SetupNoHook() => Open(0, 0);

    [GlobalSetup(Target = nameof(Watchdog))]
    public void SetupWatchdog() => Open(5, 0);

    [GlobalSetup(Target = nameof(WatchdogAndMemoryLimit))]
    public void SetupBoth() => Open(5, 1L << 30);

    [GlobalCleanup]
    public void Cleanup() => _host.Close();

    [Benchmark(Baseline = true)]
    public object? NoHook() => _loop.Call()![0];

    [Benchmark]
    public object? Watchdog() => _loop.Call()![0];

    [Benchmark]
    public object? WatchdogAndMemoryLimit() => _loop.Call()![0];
}
