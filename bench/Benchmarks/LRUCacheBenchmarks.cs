/*
 * Times a cache filled to its entry count with keys 0 to Entries - 1. One running counter, shared
 * by the three benchmarks, picks each key.
 */
using BenchmarkDotNet.Attributes;
using ClientFramework;

namespace Benchmarks;

/// <summary>Lookup with move-to-front and store stay flat from 100 to 100 000 entries; the trim costs one step per eviction.</summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
[MemoryDiagnoser]
public class LRUCacheBenchmarks
{
    [Params(100, 100_000)]
    public int Entries;

    private LRUCache<int, object?> _cache = null!;
    private readonly object _value = new();
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _cache = new LRUCache<int, object?>(Entries);
        for (int i = 0; i < Entries; i++) _cache.Set(i, _value, false);
        // Starting at Entries makes the first wrapped key 0, the oldest one, while the unwrapped
        // counter gives StoreThenTrimOne a key not yet stored.
        _next = Entries;
    }

    [Benchmark]
    public object? GetMovesToFront() => _cache.Get(_next++ % Entries);

    [Benchmark]
    public object? StoreKnownKey() => _cache.Set(_next++ % Entries, _value, false);

    [Benchmark]
    public int StoreThenTrimOne()
    {
        _cache.Set(_next++, _value, false);
        return _cache.Check().Count;
    }
}
