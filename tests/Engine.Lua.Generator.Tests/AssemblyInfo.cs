// The engine keeps one runtime per process, so tests in an assembly run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
