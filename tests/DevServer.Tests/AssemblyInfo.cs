// Servers bind real loopback ports; one test at a time keeps the machine's port use small.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
