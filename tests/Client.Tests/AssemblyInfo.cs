// The engine keeps one runtime per process, so tests in an assembly run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

// The battle repeat of the benchmarks drives the client through this harness.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Benchmarks")]
