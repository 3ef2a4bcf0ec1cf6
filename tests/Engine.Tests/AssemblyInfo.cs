// The engine runtime is process-wide: tests in one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
